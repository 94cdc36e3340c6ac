using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tova.TestShared;

namespace Tova.Engine.Tests.Web;

/// <summary>
/// An HTTPS file host on 127.0.0.1 with a self-signed certificate made for the test, valid for the
/// name "localhost" and the address 127.0.0.1. Serves <see cref="Files"/> by path; anything else is 404.
/// Stops when disposed.
/// </summary>
public sealed class LocalHttpsServer : IAsyncDisposable
{
    private readonly LoopbackServer _server;
    // The server's own certificate with its key, in use until the server stops.
    private readonly X509Certificate2 _withKey = TestCertificates.Localhost();

    private LocalHttpsServer()
    {
        var withKey = _withKey;
        Certificate = X509CertificateLoader.LoadCertificate(withKey.RawData);
        _server = new LoopbackServer(app => app.Run(async ctx =>
        {
            if (Files.TryGetValue(ctx.Request.Path.Value ?? "", out var body))
            {
                ctx.Response.ContentType = "application/octet-stream";
                await ctx.Response.Body.WriteAsync(body);
                return;
            }
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
        }), withKey);
    }

    public Dictionary<string, byte[]> Files { get; } = new();

    /// <summary>The server's certificate without its private key: what a client may trust.</summary>
    public X509Certificate2 Certificate { get; }

    public int Port => _server.Port;

    public string Url(string host, string path) => $"https://{host}:{Port}/{path.TrimStart('/')}";

    public static Task<LocalHttpsServer> StartAsync() => Task.FromResult(new LocalHttpsServer());

    public ValueTask DisposeAsync()
    {
        _server.Dispose();
        _withKey.Dispose();
        return ValueTask.CompletedTask;
    }
}
