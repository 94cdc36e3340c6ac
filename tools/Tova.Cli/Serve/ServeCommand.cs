/*
 * Parses the serve options, starts a DevServer and blocks the calling thread until a signal or the
 * caller's token asks it to stop. All of these stop sources set one event, on which Run waits
 * before it disposes the server. Bad arguments return 2, a start failure caught here returns 1 and
 * a normal stop returns 0.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tova.Cli.Serve;

/// <summary>`tova serve DIR [--port N] [--cert-dir DIR]`: runs the development update server until stopped.</summary>
public static class ServeCommand
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, CancellationToken stop = default)
    {
        string? dir = null;
        var port = DevServer.DefaultPort;
        var certDir = DevServer.DefaultCertificateFolder();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Without a following value the guard fails and the option falls to the "--" case
                // below, hence "incomplete" in that message.
                case "--port" when i + 1 < args.Length:
                    // NumberStyles.None admits digits only, so "+80" and " 80" are refused. The
                    // index has already moved on, so args[i] in the message is the value, not the
                    // option.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
                    {
                        stderr.WriteLine($"tova: --port needs a number from 1 to 65535, not '{args[i]}'");
                        return 2;
                    }
                    break;
                case "--cert-dir" when i + 1 < args.Length:
                    certDir = Path.GetFullPath(args[++i]);
                    break;
                case var a when a.StartsWith("--", StringComparison.Ordinal):
                    stderr.WriteLine($"tova: unknown or incomplete option '{a}'\n{CommandLine.Usage}");
                    return 2;
                default:
                    if (dir is not null)
                    {
                        stderr.WriteLine($"tova: serve takes one directory\n{CommandLine.Usage}");
                        return 2;
                    }
                    dir = args[i];
                    break;
            }
        }
        if (dir is null)
        {
            stderr.WriteLine($"tova: serve needs a directory\n{CommandLine.Usage}");
            return 2;
        }
        // Ctrl+C (SIGINT) and SIGTERM (a service manager, a container's stop) both end it cleanly; the
        // handlers are in place before anything says the server is up.
        using var done = new ManualResetEventSlim();
        // A token that is already cancelled sets the event at once, so the server starts and then
        // stops without waiting.
        using var reg = stop.Register(done.Set);
        Action<PosixSignalContext> onSignal = context =>
        {
            // Without this the runtime would go on to end the process, and the disposal after the
            // wait might not run.
            context.Cancel = true;
            done.Set();
        };
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, onSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, onSignal);
        DevServer server;
        try
        {
            // Request lines are written to stdout through this callback, from the server's
            // threads.
            server = DevServer.StartAsync(dir, port, certDir, line => stdout.WriteLine(line)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException or System.Net.Sockets.SocketException)
        {
            stderr.WriteLine($"tova: serve: {e.Message}");
            return 1;
        }
        stdout.WriteLine($"serving {Path.GetFullPath(dir)} at https://localhost:{port}/");
        stdout.WriteLine($"certificate: {server.CertificatePath}");
        stdout.WriteLine("set \"updateServerCertificate\" in the game's settings to that path; Ctrl+C stops");
        done.Wait();
        // Waits for the server to shut down, so "stopped" is printed only once that is done.
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        stdout.WriteLine("stopped");
        return 0;
    }
}
