using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tova.Cli.Serve;

/// <summary>
/// The development update server: serves a directory over HTTPS on loopback with a self-signed
/// certificate for localhost and 127.0.0.1 that it makes once and keeps. The private key stays in the
/// certificate folder; the client trusts the certificate file through its updateServerCertificate setting.
/// Like any static host it sends an ETag and Last-Modified and answers range requests (with If-Range),
/// so that a cut download resumes.
/// </summary>
public sealed class DevServer : IAsyncDisposable
{
    public const int DefaultPort = 8443;
    public const string CertificateFile = "cert.pem";
    public const string KeyFile = "key.pem";

    private readonly WebApplication _app;

    private DevServer(WebApplication app, string certificatePath)
    {
        _app = app;
        CertificatePath = certificatePath;
    }

    public string CertificatePath { get; }

    /// <summary>The addresses the server listens on, once started.</summary>
    public IReadOnlyList<string> Urls => _app.Urls.ToArray();

    /// <summary>The default folder of the certificate and key: $XDG_DATA_HOME/tova-serve or the user's data folder.</summary>
    public static string DefaultCertificateFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(root, "tova-serve");
    }

    public static async Task<DevServer> StartAsync(string directory, int port, string certificateFolder, Action<string>? log = null)
    {
        var root = Path.GetFullPath(directory);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"nothing to serve: {root} is not a directory");
        var cert = LoadOrCreateCertificate(certificateFolder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port, l => l.UseHttps(cert));
            k.Listen(IPAddress.IPv6Loopback, port, l => l.UseHttps(cert));
        });
        var app = builder.Build();
        var types = new FileExtensionContentTypeProvider();
        app.Use(async (ctx, next) =>
        {
            await next();
            var range = ctx.Request.Headers.Range.ToString();
            log?.Invoke($"{ctx.Response.StatusCode} {ctx.Request.Method} {ctx.Request.Path}{(range.Length > 0 ? $" ({range})" : "")}");
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ContentTypeProvider = types,
            // Bundles and the hot-fix assembly have no extension.
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        await app.StartAsync();
        return new DevServer(app, Path.Combine(Path.GetFullPath(certificateFolder), CertificateFile));
    }

    /// <summary>Loads the kept certificate, or makes a new one (valid for localhost, 127.0.0.1 and ::1) and keeps it.</summary>
    public static X509Certificate2 LoadOrCreateCertificate(string folder)
    {
        Directory.CreateDirectory(folder);
        var certPath = Path.Combine(folder, CertificateFile);
        var keyPath = Path.Combine(folder, KeyFile);
        if (File.Exists(certPath) && File.Exists(keyPath))
        {
            using var pem = X509Certificate2.CreateFromPemFile(certPath, keyPath);
            if (pem.NotAfter > DateTime.UtcNow.AddDays(1))
                return Exportable(pem);
        }
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        san.AddIpAddress(IPAddress.Loopback);
        san.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddYears(2));
        File.WriteAllText(certPath, made.ExportCertificatePem());
        WritePrivate(keyPath, rsa.ExportPkcs8PrivateKeyPem());
        return Exportable(made);
    }

    private static void WritePrivate(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var fs = new FileStream(path, options);
        using var w = new StreamWriter(fs);
        w.Write(text);
    }

    // Kestrel on some platforms needs a certificate whose key is not ephemeral.
    private static X509Certificate2 Exportable(X509Certificate2 c) =>
        X509CertificateLoader.LoadPkcs12(c.Export(X509ContentType.Pkcs12), null);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
