/*
 * Runs DevServer over a small site in a temporary folder and checks it from outside, through the
 * engine's HTTP client and, for termination signals, as a child process. InitializeAsync writes
 * the site and starts a server before each test, and DisposeAsync stops it before the folder goes.
 * Clients trust the server by loading the certificate file it keeps in the certs folder. The same
 * folder is opened again to show that the certificate outlives a run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Tova.Cli.Serve;
using Tova.Engine.Core;
using Tova.Engine.Web;
using Tova.TestShared;

namespace Tova.Cli.Tests.Serve;

public sealed class DevServerTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tova-serve-").FullName;
    /// <summary>
    /// As 7 is odd, i * 7 takes each byte value once in every 256 bytes. A resumed download joined
    /// a few bytes off would therefore not compare equal.
    /// </summary>
    private static readonly byte[] Big = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
    /// <summary>
    /// Filled by the server's log callback, which can run on other threads than the test's, hence a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();
    private DevServer _server = null!;
    private int _port;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "site/android/data"));
        File.WriteAllText(Path.Combine(_dir, "site/android/version.txt"), "1.1");
        File.WriteAllBytes(Path.Combine(_dir, "site/android/data/0cc175b9c0f1b6a831c399e269772661"), new byte[] { 1, 2, 3 });
        _port = FreePort();
        File.WriteAllBytes(Path.Combine(_dir, "site/android/big"), Big);
        _server = await DevServer.StartAsync(Path.Combine(_dir, "site"), _port, Path.Combine(_dir, "certs"), _log.Enqueue);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Port 0 makes the system choose an unused port. The listener is disposed on return so that a
    /// server can bind the number.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Steps the world until the fetch is done, for at most 3000 frames. A failed fetch is done
    /// too: callers read Error, which is empty on success.
    /// </summary>
    private static WebFetch FetchAndWait(World world, string url)
    {
        var f = world.Fetch(url);
        world.StepUntil(() => f.IsDone, maxFrames: 3000, why: () => "the fetch of " + url);
        return f;
    }

    [Fact]
    public void The_game_fetches_from_it_only_when_it_trusts_its_certificate()
    {
        using (var trusting = new World())
        {
            // This world is given the server's own certificate to trust. The second world below
            // keeps its default HTTP service and must refuse the same address, without handing
            // over any bytes.
            trusting.Http = new HttpService("localhost", HttpService.LoadPem(_server.CertificatePath));
            var version = FetchAndWait(trusting, $"https://localhost:{_port}/android/version.txt");
            Assert.Equal("", version.Error);
            Assert.Equal("1.1", version.Text);
            var bundle = FetchAndWait(trusting, $"https://localhost:{_port}/android/data/0cc175b9c0f1b6a831c399e269772661");
            Assert.Equal(new byte[] { 1, 2, 3 }, bundle.Bytes);
            Assert.Equal("404 Not Found", FetchAndWait(trusting, $"https://localhost:{_port}/android/nothing").Error);
        }
        using (var plain = new World())
        {
            var refused = FetchAndWait(plain, $"https://localhost:{_port}/android/version.txt");
            Assert.NotEqual("", refused.Error);
            Assert.Null(refused.Bytes);
        }
    }

    [Fact]
    public void The_certificate_is_kept_between_runs_and_its_key_is_private()
    {
        var first = File.ReadAllText(_server.CertificatePath);
        // Opens the folder the running server already uses. Had this made a new certificate
        // instead of loading the kept one, the file's text would differ from the first reading.
        using var again = DevServer.LoadOrCreateCertificate(Path.Combine(_dir, "certs"));
        Assert.Equal(first, File.ReadAllText(_server.CertificatePath));
        Assert.DoesNotContain("PRIVATE KEY", first);
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(Path.Combine(_dir, "certs", DevServer.KeyFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
        }
    }

    [Fact]
    public void A_download_cut_off_resumes_with_a_range_and_a_stale_validator_gets_the_whole_file()
    {
        using var world = new World();
        world.Http = new HttpService("localhost", HttpService.LoadPem(_server.CertificatePath));
        var url = $"https://localhost:{_port}/android/big";
        // HEAD gives the current ETag and the range support without the body. The ETag is the
        // validator that makes the first case below resumable.
        using var head = world.Http.RawClient.Send(new HttpRequestMessage(HttpMethod.Head, url));
        var etag = head.Headers.ETag!.Tag;
        Assert.Equal("bytes", head.Headers.AcceptRanges.Single());

        // With the current ETag the download goes on from byte 40,000 and ends with status 206.
        // With a stale one it starts again from 0 with status 200.
        foreach (var (validator, resumed) in new[] { (etag, 40_000L), ("\"stale\"", 0L) })
        {
            var file = Path.Combine(_dir, "partial");
            var state = Path.Combine(_dir, "partial.state");
            // Both files are written anew in each pass, since the pass before leaves the complete
            // download and the current ETag in them.
            File.WriteAllBytes(file, Big[..40_000]);
            File.WriteAllText(state, validator);
            var order = new DownloadOrder
            {
                Url = url,
                FilePath = file,
                ExpectedLength = Big.Length,
                ExpectedHashes = [(System.Security.Cryptography.HashAlgorithmName.MD5, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Big)))],
                ResumeStatePath = state,
            };
            _log.Clear();
            var d = world.Download(order);
            var web = world.Services.Find<WebService>()!;
            world.StepUntil(() => d.IsDone, maxFrames: 3000, why: () => "the download", arrived: () => web.HasArrivals);
            Assert.Equal("", d.Error);
            Assert.Equal(resumed, d.ResumedFrom);
            Assert.Equal(resumed > 0 ? 206 : 200, d.Status);
            Assert.Equal(Big, File.ReadAllBytes(file));
            // The state file ends with the server's ETag in both cases, so a stale validator is
            // replaced and a later resume can use the new one.
            Assert.Equal(etag, File.ReadAllText(state));
            // The request asks for bytes=40000- both times. Only the status differs, so it is the
            // server that turns the stale case into a whole file.
            Assert.Contains($"{(resumed > 0 ? 206 : 200)} GET /android/big (bytes=40000-)", _log);
        }
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a process cannot handle. Testing a clean stop
    /// needs a signal of choice, so libc is called directly; it returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    public async Task The_command_stops_cleanly_on_a_termination_signal(int signal)
    {
        if (OperatingSystem.IsWindows())
            return;
        var tova = Path.Combine(AppContext.BaseDirectory, "tova.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Takes a port of its own, because the server from InitializeAsync is still running on
        // _port. The site and certificate folders are shared with it.
        foreach (var a in new[] { "exec", tova, "serve", Path.Combine(_dir, "site"), "--port", FreePort().ToString(), "--cert-dir", Path.Combine(_dir, "certs") })
            psi.ArgumentList.Add(a);
        using var serve = Process.Start(psi)!;
        try
        {
            // Ready once it has said where it serves.
            string? line;
            while ((line = serve.StandardOutput.ReadLine()) is not null && !line.StartsWith("serving ", StringComparison.Ordinal))
            {
            }
            // The loop also ends when the output does. A null line means the command quit before
            // it said that it was serving.
            Assert.NotNull(line);
            // Reading starts before the signal is sent, so the child cannot block on a full pipe
            // while stopping, and its last words are kept for the check below.
            var rest = serve.StandardOutput.ReadToEndAsync();
            Assert.Equal(0, kill(serve.Id, signal));
            // A guard against a server that never stops, not a measured time-out.
            using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await serve.WaitForExitAsync(guard.Token);
            Assert.Equal(0, serve.ExitCode);
            Assert.Contains("stopped", await rest);
        }
        finally
        {
            // Reached with the child still alive when an assertion fails or the guard runs out;
            // otherwise it would outlive the test and keep its port.
            if (!serve.HasExited)
                serve.Kill();
        }
    }
}
