/*
 * Measures whether the update accepts only servers it should. Run lays out a packaged set 1.0 and,
 * for each case, copies it into a fresh data folder, starts an HTTPS server with that case's
 * certificate and runs one update through InProcessStart. The verdict comes from the files left
 * behind and from s_targetHits, not from the log. Cases must run one after another, because that
 * counter is shared and set back to zero between them. The outcome goes into the returned Figures.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tova.Attack.Update;
using Tova.Engine.Web;
using Tova.TestShared;

namespace Tova.Attack.Tls;

/// <summary>
/// The TLS matrix: the update run against real servers, each with its own certificate, that the game
/// must not trust: self-signed, expired, made for another host, trusted only as an anchor for another
/// host, and trusted ones that redirect to plain HTTP or to another host. Every one must be refused
/// with nothing written into the data folder and nothing asked of a redirect's target. One more case,
/// a server the game does trust, must be taken: it shows the harness can tell the two apart.
/// </summary>
public static class TlsHarness
{
    /// <summary>
    /// ShouldTake turns the verdict round: true demands that the new set is stored, false that the
    /// old one is left as it was.
    /// </summary>
    public sealed record Case(string Label, bool ShouldTake);

    public static Figures Run(AttackOptions o)
    {
        var f = new Figures("tls matrix");
        var clock = Stopwatch.StartNew();
        // The folder is named after the seed, so a second run with the same seed finds the first
        // one's leftovers and must clear them.
        var root = Path.Combine(o.Out, $"tls-{o.Seed}");
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
        var packaged = Path.Combine(root, "packaged");
        var data = Path.Combine(root, "data");
        var old = Sets.Make(8, o.Seed);
        Sets.Write(packaged, "1.0", old);
        // The server's set is the old one plus one file, so the two can't be confused: with the
        // list and version file, 8 files give 10 expected entries and 9 give 11.
        var server = new Dictionary<string, byte[]>(old, StringComparer.Ordinal) { ["data/new-in-1.1"] = "1.1"u8.ToArray() };
        var oldSet = Sets.Expected(old, "1.0");
        var newSet = Sets.Expected(server, "1.1");
        var list = Sets.List(server);
        var now = DateTimeOffset.UtcNow;
        var good = Certificate(["localhost"], now.AddDays(-1), now.AddDays(1));
        var expired = Certificate(["localhost"], now.AddDays(-30), now.AddDays(-1));
        var otherHost = Certificate(["other.test"], now.AddDays(-1), now.AddDays(1));
        var forIp = Certificate([], now.AddDays(-1), now.AddDays(1), ip: true);

        // Both redirect targets outlive the loop and offer the complete new set, so a client that
        // followed a redirect would find real files there, and each request it made would be
        // counted.
        using var plain = new LoopbackServer(app => app.Run(ctx => SetAnswer(ctx, server, list, plainHits: true)));
        using var elsewhere = new LoopbackServer(app => app.Run(ctx => SetAnswer(ctx, server, list, plainHits: true)), forIp);
        // Client is a maker rather than a service because the world disposes its HTTP service with
        // itself. The plain target's address is rewritten to localhost so that the host name stays
        // the same across the redirect.
        var cases = new List<(Case Case, X509Certificate2 Served, Func<HttpService> Client, string? RedirectTo)>
        {
            (new("self-signed, no anchor", false), good, () => new HttpService(), null),
            (new("expired, anchored", false), expired, () => Anchored("localhost", expired), null),
            (new("made for another host, anchored", false), otherHost, () => Anchored("localhost", otherHost), null),
            (new("anchor given for another host", false), good, () => Anchored("other.test", good), null),
            (new("redirect to plain HTTP", false), good, () => Anchored("localhost", good), plain.Url.Replace("127.0.0.1", "localhost", StringComparison.Ordinal)),
            (new("redirect to another host", false), good, () => Anchored("localhost", forIp), elsewhere.Url),
            (new("trusted: anchored for its host (control)", true), good, () => Anchored("localhost", good), null),
        };
        var reasons = new List<string>();
        foreach (var (c, served, client, redirect) in cases)
        {
            // Data is rebuilt from the packaged set for each case, so it starts equal to oldSet
            // and nothing stored by an earlier case can count.
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
            foreach (var file in Directory.EnumerateFiles(packaged, "*", SearchOption.AllDirectories))
                Sets.WriteFile(data, Path.GetRelativePath(packaged, file), File.ReadAllBytes(file));
            s_targetHits = 0;
            using var https = new LoopbackServer(app => app.Run(ctx => redirect is null ? SetAnswer(ctx, server, list, plainHits: false) : Redirect(ctx, redirect)), served);
            // A start that passes 60 seconds or does not finish throws; nothing here catches it,
            // so the matrix ends there without figures.
            var log = InProcessStart.Run(packaged, data, $"https://localhost:{https.Port}/android/", client, TimeSpan.FromSeconds(60));
            f.Tried++;
            var found = Sets.Snapshot(data);
            // Snapshot leaves the staging folder out, so files left in it have to be looked for
            // separately. An empty folder does not count.
            var staged = Directory.Exists(Path.Combine(data, UpdateStaging.FolderName))
                && Directory.EnumerateFiles(Path.Combine(data, UpdateStaging.FolderName), "*", SearchOption.AllDirectories).Any();
            var took = Sets.Same(found, newSet);
            // A refusal needs all three: the old set intact, nothing staged and no request at a
            // redirect's target.
            var untouched = Sets.Same(found, oldSet) && !staged && s_targetHits == 0;
            if (c.ShouldTake)
            {
                if (!took)
                {
                    f.Crashes++;
                    f.Fault($"{c.Label}: a server the game trusts was not taken, so the matrix cannot tell refused from broken:\n      {string.Join("\n      ", log)}");
                }
                // A control that was taken adds only to Tried: when all goes well, the 7 cases
                // give 6 refusals, no escapes and no crashes.
                continue;
            }
            if (untouched)
            {
                f.Refused++;
                // Only picks a reason for the notes: the first matching log entry, cut to its
                // first line. The case already counts as refused.
                var why = log.FirstOrDefault(l => l.Contains("could not be fetched", StringComparison.Ordinal) || l.Contains("failed", StringComparison.Ordinal)) ?? "(no error logged)";
                reasons.Add($"{c.Label}: {why.Split('\n')[0]}");
                continue;
            }
            f.Escapes++;
            // The first condition that holds names the fault, from the new set stored down to a
            // data folder that merely changed, such as one holding part of the new set.
            f.Fault($"{c.Label}: not refused: {(took ? "the new set was stored" : staged ? "files were staged" : s_targetHits > 0 ? $"the redirect's target was asked {s_targetHits} times" : "the data folder changed")}");
        }
        f.NoteOwnPeak();
        f.Elapsed = clock.Elapsed;
        f.Notes.AddRange(reasons.Select(r => "refused " + r));
        // Figures are complete by now, so an IOException while cleaning up must not lose them.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        return f;
    }

    /// <summary>
    /// Requests at either redirect target in the current case; raised on server threads, hence the
    /// Interlocked increment.
    /// </summary>
    private static int s_targetHits;

    /// <summary>
    /// RawData carries the certificate without its private key, so the client gets only what it
    /// needs as an anchor.
    /// </summary>
    private static HttpService Anchored(string host, X509Certificate2 certificate) => new(host, X509CertificateLoader.LoadCertificate(certificate.RawData));

    private static async Task SetAnswer(HttpContext ctx, Dictionary<string, byte[]> files, string list, bool plainHits)
    {
        // Counted before the path is looked at, so a request that ends in 404 counts too.
        if (plainHits)
            Interlocked.Increment(ref s_targetHits);
        // All leading slashes go, then "android/": "/android/data/new-in-1.1" finds the key
        // "data/new-in-1.1".
        var path = (ctx.Request.Path.Value ?? "").TrimStart('/');
        byte[]? body = path switch
        {
            "android/version.txt" => "1.1"u8.ToArray(),
            "android/files.txt" => System.Text.Encoding.UTF8.GetBytes(list),
            _ when path.StartsWith("android/", StringComparison.Ordinal) && files.TryGetValue(path["android/".Length..], out var b) => b,
            _ => null,
        };
        if (body is null)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    }

    private static Task Redirect(HttpContext ctx, string target)
    {
        ctx.Response.StatusCode = (int)HttpStatusCode.Found;
        // Keeps the request's own path, so the target is asked for the same file.
        ctx.Response.Headers.Location = target + ctx.Request.Path;
        return Task.CompletedTask;
    }

    /// <summary>A server certificate for <paramref name="hosts"/> (and 127.0.0.1 with <paramref name="ip"/>), self-signed, with its private key.</summary>
    private static X509Certificate2 Certificate(string[] hosts, DateTimeOffset from, DateTimeOffset to, bool ip = false)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={(hosts.Length > 0 ? hosts[0] : "127.0.0.1")}", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        foreach (var h in hosts)
            names.AddDnsName(h);
        if (ip)
            names.AddIpAddress(IPAddress.Loopback);
        // Host names are matched against these alternative names, so they decide which host the
        // certificate is good for.
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        using var made = request.CreateSelfSigned(from, to);
        // Exporting and loading again gives the result its own copy of the key, since both key and
        // made are disposed on return.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }
}
