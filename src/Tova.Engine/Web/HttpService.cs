using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Tova.Engine.Web;

/// <summary>
/// The one HTTP client every fetch and request shares. Certificates are always validated against
/// the system's roots; one extra certificate may be trusted as an anchor for one host only (a local
/// update server). There is no way to switch validation off.
/// </summary>
public sealed class HttpService : IDisposable
{
    private readonly Lazy<HttpClient> _client;
    private readonly Lazy<HttpClient> _rawClient;

    public HttpService(string? anchorHost = null, X509Certificate2? anchor = null)
    {
        if ((anchorHost is null) != (anchor is null))
            throw new ArgumentException("an extra trust anchor needs both a host and a certificate");
        AnchorHost = anchorHost;
        Anchor = anchor;
        _client = new Lazy<HttpClient>(() => Create(System.Net.DecompressionMethods.All));
        _rawClient = new Lazy<HttpClient>(() => Create(System.Net.DecompressionMethods.None));
    }

    public string? AnchorHost { get; }

    public X509Certificate2? Anchor { get; }

    /// <summary>The shared client. It has no time-out of its own: long downloads are not cut off.</summary>
    public HttpClient Client => _client.Value;

    /// <summary>
    /// The same validation and limits, but bodies arrive as sent: nothing is decompressed, so a small
    /// compressed body cannot grow into a large one behind a length check. Downloads use it.
    /// </summary>
    public HttpClient RawClient => _rawClient.Value;

    private HttpClient Create(System.Net.DecompressionMethods decompression)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = decompression,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxConnectionsPerServer = 16,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = Validate;
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>System validation first; the extra anchor only for its own host and only for an untrusted chain.</summary>
    internal bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        if (Anchor is null || certificate is null || errors != SslPolicyErrors.RemoteCertificateChainErrors)
            return false;
        var host = sender is SslStream ssl ? ssl.TargetHostName : null;
        if (host is null || !string.Equals(host, AnchorHost, StringComparison.OrdinalIgnoreCase))
            return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(Anchor);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return custom.Build(leaf);
    }

    /// <summary>Loads the first certificate of a PEM file.</summary>
    public static X509Certificate2 LoadPem(string path) => X509Certificate2.CreateFromPem(File.ReadAllText(path));

    public void Dispose()
    {
        if (_client.IsValueCreated)
            _client.Value.Dispose();
        if (_rawClient.IsValueCreated)
            _rawClient.Value.Dispose();
    }
}
