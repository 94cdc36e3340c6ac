using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tova.Engine.Web;
using Tova.TestShared;

namespace Tova.Attack.Update;

/// <summary>
/// A real HTTPS server (Kestrel on loopback, its own certificate for localhost) serving one server
/// set under "/android/" that the harness swaps between runs. A path that names no file of the set
/// gets <see cref="Payload"/>: whatever URL the client makes of a hostile name, it is answered with the
/// bytes the list promised for it.
/// </summary>
public sealed class SetServer : IDisposable
{
    private readonly LoopbackServer _server;
    private volatile Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public SetServer(X509Certificate2? certificate = null)
    {
        Certificate = certificate ?? TestCertificates.Localhost();
        _server = new LoopbackServer(app => app.Run(Answer), Certificate);
    }

    public X509Certificate2 Certificate { get; }

    public byte[] Payload { get; set; } = [];

    /// <summary>Every request's path as it arrived, escapes and all.</summary>
    public List<string> Requests { get; } = new();

    public string Url => $"https://localhost:{_server.Port}/android/";

    public int Port => _server.Port;

    /// <summary>A client that trusts this server's certificate for localhost, as the game does with its update server's.</summary>
    public HttpService Client() => new("localhost", X509CertificateLoader.LoadCertificate(Certificate.RawData));

    /// <summary>Serves <paramref name="files"/> (by their names: the request's decoded path below "/android/") with the version and the list.</summary>
    public void Serve(IReadOnlyDictionary<string, byte[]> files, string version, string list)
    {
        var all = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["version.txt"] = Encoding.UTF8.GetBytes(version),
            ["files.txt"] = Encoding.UTF8.GetBytes(list),
        };
        foreach (var (name, bytes) in files)
            all[name] = bytes;
        _files = all;
        lock (Requests)
            Requests.Clear();
    }

    private async Task Answer(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        lock (Requests)
            Requests.Add(ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? path);
        if (!path.StartsWith("/android/", StringComparison.Ordinal))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var body = _files.TryGetValue(path["/android/".Length..], out var b) ? b : Payload;
        ctx.Response.ContentLength = body.Length;
        ctx.Response.ContentType = "application/octet-stream";
        await ctx.Response.Body.WriteAsync(body);
    }

    public void Dispose() => _server.Dispose();
}
