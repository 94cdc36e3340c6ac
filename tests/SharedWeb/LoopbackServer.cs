using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Tova.TestShared;

/// <summary>
/// The one web server of the tests: Kestrel on 127.0.0.1 at a free port, plain http or, with a
/// certificate, https, with no logging; <paramref name="routes"/> maps what it answers. Started when
/// made, stopped when disposed.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly WebApplication _app;

    public LoopbackServer(Action<WebApplication> routes, X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, l =>
        {
            if (certificate is not null)
                l.UseHttps(certificate);
        }));
        _app = builder.Build();
        routes(_app);
        // Test set-up, not product code: a constructor cannot await.
        _app.StartAsync().GetAwaiter().GetResult();
        var address = new Uri(_app.Urls.First());
        Port = address.Port;
        Url = $"{address.Scheme}://127.0.0.1:{Port}";
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port" (or https), no trailing slash.</summary>
    public string Url { get; }

    public void Dispose()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        _app.StopAsync(stop.Token).GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}

/// <summary>The one maker of test certificates.</summary>
public static class TestCertificates
{
    /// <summary>A self-signed server certificate for "localhost" and 127.0.0.1, valid for a day, with its private key.</summary>
    public static X509Certificate2 Localhost()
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
}
