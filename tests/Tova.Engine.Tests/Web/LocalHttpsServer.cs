using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tova.Engine.Tests.Web;

/// <summary>
/// An HTTPS file host on 127.0.0.1 with a self-signed certificate made for the test, valid for the
/// name "localhost" and the address 127.0.0.1. Serves <see cref="Files"/> by path; anything else is 404.
/// Stops when disposed.
/// </summary>
public sealed class LocalHttpsServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LocalHttpsServer(WebApplication app, X509Certificate2 publicCertificate, int port)
    {
        _app = app;
        Certificate = publicCertificate;
        Port = port;
    }

    public Dictionary<string, byte[]> Files { get; } = new();

    /// <summary>The server's certificate without its private key: what a client may trust.</summary>
    public X509Certificate2 Certificate { get; }

    public int Port { get; }

    public string Url(string host, string path) => $"https://{host}:{Port}/{path.TrimStart('/')}";

    public static async Task<LocalHttpsServer> StartAsync()
    {
        var withKey = MakeCertificate();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(withKey)));
        var app = builder.Build();
        LocalHttpsServer? server = null;
        app.Run(async ctx =>
        {
            if (server!.Files.TryGetValue(ctx.Request.Path.Value ?? "", out var body))
            {
                ctx.Response.ContentType = "application/octet-stream";
                await ctx.Response.Body.WriteAsync(body);
                return;
            }
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        server = new LocalHttpsServer(app, X509CertificateLoader.LoadCertificate(withKey.RawData), new Uri(address).Port);
        return server;
    }

    public static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(1));
        // Through a PFX so the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
