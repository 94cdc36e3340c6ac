using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tova.TestShared;

/// <summary>
/// nginx as a plain static host on 127.0.0.1: a configuration written into a folder of its own, a
/// certificate and key given by the test, an access log of "STATUS METHOD PATH RANGE" lines. Started by
/// the constructor (nginx returns once it listens), stopped by <see cref="Dispose"/> through its own pid
/// file. While the file <see cref="ThrottleFlag"/> exists every answer is sent at 32 KiB/s.
/// </summary>
public sealed class NginxHost : IDisposable
{
    private readonly string _config;

    public NginxHost(string site, string certificatePem, string keyPem)
    {
        Prefix = Directory.CreateTempSubdirectory("tova-nginx-").FullName;
        Directory.CreateDirectory(Path.Combine(Prefix, "tmp"));
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            Port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        _config = Path.Combine(Prefix, "nginx.conf");
        var tmp = Path.Combine(Prefix, "tmp");
        // Run as root (a container), the workers would drop to "nobody" and could not read the test's folders.
        var user = Environment.UserName == "root" ? "user root;\n" : "";
        File.WriteAllText(_config, $$"""
            {{user}}worker_processes 1;
            pid {{Prefix}}/nginx.pid;
            error_log {{Prefix}}/error.log warn;
            events { worker_connections 128; }
            http {
                log_format ranges '$status $request_method $uri "$http_range"';
                access_log {{Prefix}}/access.log ranges;
                client_body_temp_path {{tmp}};
                proxy_temp_path {{tmp}};
                fastcgi_temp_path {{tmp}};
                uwsgi_temp_path {{tmp}};
                scgi_temp_path {{tmp}};
                default_type application/octet-stream;
                types { }
                server {
                    listen 127.0.0.1:{{Port}} ssl;
                    ssl_certificate {{certificatePem}};
                    ssl_certificate_key {{keyPem}};
                    root {{site}};
                    location / {
                        if (-f {{ThrottleFlag}}) {
                            set $limit_rate 32k;
                        }
                    }
                }
            }
            """);
        var (code, output) = Nginx();
        if (code != 0)
            throw new InvalidOperationException($"nginx did not start ({code}): {output}");
    }

    /// <summary>Whether nginx is installed (tools/install-deps.sh installs it).</summary>
    public static bool Installed => File.Exists("/usr/sbin/nginx") || File.Exists("/usr/bin/nginx");

    public string Prefix { get; }

    public int Port { get; }

    public string ThrottleFlag => Path.Combine(Prefix, "throttle");

    public string Url(string path = "") => $"https://localhost:{Port}/{path}";

    /// <summary>The access log so far: "206 GET /android/x "bytes=100-"".</summary>
    public string[] AccessLog()
    {
        var path = Path.Combine(Prefix, "access.log");
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    private (int Code, string Output) Nginx(params string[] more)
    {
        var psi = new ProcessStartInfo(File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "nginx")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-p", Prefix, "-e", Path.Combine(Prefix, "error.log"), "-c", _config }.Concat(more))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result + errors);
    }

    public void Dispose()
    {
        // "-s stop" signals the master named in this host's own pid file, and only it.
        if (File.Exists(Path.Combine(Prefix, "nginx.pid")))
            Nginx("-s", "stop");
        try
        {
            Directory.Delete(Prefix, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
