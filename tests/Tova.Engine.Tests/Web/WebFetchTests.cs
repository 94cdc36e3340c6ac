/*
 * Exercises the world's web operations end to end against real loopback servers and a temporary
 * folder: certificate trust, HTTP errors, file URLs, large bodies, release, and the moment at
 * which a fetch becomes done. Work proceeds off the main thread, but a result becomes visible only
 * when a frame runs the fetches phase, so tests must step the world after starting a fetch. Most
 * go through Run, which does both; tests about timing start the fetch themselves and look at it
 * between steps.
 */
using System.Security.Cryptography.X509Certificates;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Threading;
using Tova.Engine.Web;
using Tova.TestShared;

namespace Tova.Engine.Tests.Web;

public sealed class WebFetchTests : IAsyncLifetime
{
    private static readonly byte[] Hello = "hello over tls"u8.ToArray();

    private LocalHttpsServer _server = null!;
    private World _world = null!;
    private string _dir = null!;

    public async Task InitializeAsync()
    {
        // xUnit creates a new instance for each test case, so the server, world and folder set up
        // here are not shared between cases.
        _server = await LocalHttpsServer.StartAsync();
        _server.Files["/hello.txt"] = Hello;
        _world = new World();
        _dir = Path.Combine(Path.GetTempPath(), "tova-fetch-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_dir);
    }

    public async Task DisposeAsync()
    {
        // The world goes first, since its fetches use the server and the folder that are torn down
        // after it.
        _world.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Steps frames until the fetch is done; bounded (about 20 s of wall time).</summary>
    private WebFetch Run(string url, FetchKind kind = FetchKind.Bytes)
    {
        var fetch = _world.Fetch(url, kind);
        _world.StepUntil(() => fetch.IsDone, maxFrames: 2000, why: () => $"{url} did not finish");
        return fetch;
    }

    public enum Anchor
    {
        None,
        ServerCertificate,
        OtherCertificate,
    }

    /// <summary>
    /// A fetch succeeds only if the URL's host equals the anchor host, ignoring case, and the
    /// server presents the anchored certificate. Being named in the certificate is not enough, as
    /// the third row shows.
    /// </summary>
    public static TheoryData<string?, Anchor, string, bool> Trust => new()
    {
        // anchor host, anchor certificate, host in the URL, fetch succeeds
        { "localhost", Anchor.ServerCertificate, "localhost", true },
        { null, Anchor.None, "localhost", false },
        { "localhost", Anchor.ServerCertificate, "127.0.0.1", false }, // the certificate names that address too
        { "LOCALHOST", Anchor.ServerCertificate, "localhost", true },
        { "localhost", Anchor.OtherCertificate, "localhost", false },
        { "127.0.0.1", Anchor.ServerCertificate, "127.0.0.1", true },
    };

    [Theory]
    [MemberData(nameof(Trust))]
    public void Https_fetches_succeed_only_for_the_trusted_certificate_on_its_own_host(string? anchorHost, Anchor anchor, string urlHost, bool succeeds)
    {
        // OtherCertificate comes from the same factory as the server's and covers the same host,
        // so that row can fail only because the certificate itself differs. Loading from RawData
        // leaves the private key out.
        X509Certificate2? cert = anchor switch
        {
            Anchor.ServerCertificate => _server.Certificate,
            Anchor.OtherCertificate => X509CertificateLoader.LoadCertificate(TestCertificates.Localhost().RawData),
            _ => null,
        };
        _world.Http = new HttpService(anchorHost, cert);

        var fetch = Run(_server.Url(urlHost, "hello.txt"));

        if (succeeds)
        {
            Assert.Equal("", fetch.Error);
            Assert.Equal(Hello, fetch.Bytes);
            Assert.Equal("hello over tls", fetch.Text);
        }
        else
        {
            // Only the presence of an error is checked, because the wording of a TLS failure
            // depends on the platform.
            Assert.NotEqual("", fetch.Error);
            Assert.Null(fetch.Bytes);
        }
    }

    [Fact]
    public void A_missing_http_file_gives_the_status_text_and_no_bytes()
    {
        // The server's certificate is trusted here so that the request gets past TLS and the error
        // seen is the 404.
        _world.Http = new HttpService("localhost", _server.Certificate);

        var fetch = Run(_server.Url("localhost", "nope.txt"));

        Assert.Equal("404 Not Found", fetch.Error);
        Assert.Null(fetch.Bytes);
        Assert.Equal("", fetch.Text);
    }

    /// <summary>
    /// The first two responses end their status line with an empty reason, which must be filled in
    /// from the code. The third carries its own reason, which must be kept and not replaced by "Not
    /// Found".
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 404 \r\nContent-Length: 0\r\nConnection: close\r\n\r\n", "404 Not Found")]
    [InlineData("HTTP/1.1 503 \r\nContent-Length: 0\r\nConnection: close\r\n\r\n", "503 Service Unavailable")]
    [InlineData("HTTP/1.1 404 Gone Fishing\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", "404 Gone Fishing")]
    public void A_status_line_without_a_reason_gets_the_standard_one(string response, string error)
    {
        using var raw = new RawHttpServer(response);

        var fetch = Run(raw.Url("x"));

        Assert.Equal(error, fetch.Error);
        Assert.Null(fetch.Bytes);
    }

    [Fact]
    public void Text_read_before_completion_does_not_stick()
    {
        File.WriteAllBytes(Path.Combine(_dir, "a.txt"), "on disk"u8.ToArray());
        var fetch = _world.Fetch(Path.Combine(_dir, "a.txt"));
        // This early read is the point of the test: if Text cached its empty result here, the read
        // after completion would still return "".
        Assert.Equal("", fetch.Text);

        _world.StepUntil(() => fetch.IsDone, maxFrames: 2000);

        Assert.Equal("on disk", fetch.Text);
    }

    [Fact]
    public void A_large_http_body_arrives_whole()
    {
        // The odd length is no multiple of a power-of-two buffer, so a lost partial last read
        // would show up. The fixed seed gives the same bytes on each run.
        var big = new byte[3_000_001];
        new Random(7).NextBytes(big);
        _server.Files["/big.bin"] = big;
        _world.Http = new HttpService("localhost", _server.Certificate);

        var fetch = Run(_server.Url("localhost", "big.bin"));

        Assert.Equal("", fetch.Error);
        Assert.Equal(big, fetch.Bytes);
        Assert.Equal(big.Length, fetch.BytesReceived);
    }

    public static TheoryData<string, string?> Files => new()
    {
        // URL pattern ({0} = the folder), expected error ({0} likewise; null: success)
        { "file://{0}/a.txt", null },
        { "{0}/a.txt", null },
        { "file://{0}/missing.txt", "file not found: {0}/missing.txt" },
        { "{0}/missing.txt", "file not found: {0}/missing.txt" },
        { "file://{0}", "file not found: {0}" }, // a folder is no file
        { "relative/a.txt", "unsupported URL: relative/a.txt" },
        { "file://relative/a.txt", "unsupported URL: file://relative/a.txt" }, // never relative to the working folder
        { "ftp://example.invalid/a.txt", "unsupported URL: ftp://example.invalid/a.txt" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void File_urls_and_plain_paths_read_from_disk(string pattern, string? error)
    {
        // The file is written for every row, so the failing rows fail because of their URL and not
        // because the folder is empty.
        File.WriteAllBytes(Path.Combine(_dir, "a.txt"), "on disk"u8.ToArray());

        var fetch = Run(string.Format(pattern, _dir));

        if (error is null)
        {
            Assert.Equal("", fetch.Error);
            Assert.Equal("on disk", fetch.Text);
        }
        else
        {
            Assert.Equal(string.Format(error, _dir), fetch.Error);
            Assert.Null(fetch.Bytes);
        }
    }

    [Fact]
    public void A_fetch_is_done_only_after_a_frame_has_run_its_fetch_phase()
    {
        File.WriteAllBytes(Path.Combine(_dir, "a.txt"), "on disk"u8.ToArray());
        var seenInTicks = new List<bool>();
        var fetch = _world.Fetch(Path.Combine(_dir, "a.txt"));
        // The probe runs in the same frame, just ahead of the fetches phase, and records whether
        // the fetch was already done by then.
        _world.Phases.InsertBefore(FramePhases.Fetches, "probe-before", () => seenInTicks.Add(fetch.IsDone));

        // The file is read well before any frame runs; it still is not done.
        Assert.True(_world.Web.WaitForArrival(TimeSpan.FromSeconds(10)), "the file was not read");
        // "on disk" is 7 bytes. The count already shows the arrived data while IsDone and Bytes
        // still hold back the result.
        Assert.Equal(7, fetch.BytesReceived);
        Assert.False(fetch.IsDone);
        Assert.Null(fetch.Bytes);

        _world.Step();

        // A single false means the probe ran once and found the fetch unfinished, so completion
        // fell between the probe and the end of that step.
        Assert.Equal(new[] { false }, seenInTicks);
        Assert.True(fetch.IsDone);
        Assert.Equal("on disk", fetch.Text);
    }

    public enum Started
    {
        Fetch,
        FileFetch,
        Download,
        Request,
    }

    // The program's main thread has the world's context installed, so that awaits in game logic come
    // back to it; the network's work must not come back with them.
    [Theory]
    [InlineData(Started.Fetch)]
    [InlineData(Started.FileFetch)]
    [InlineData(Started.Download)]
    [InlineData(Started.Request)]
    public void Work_started_on_the_main_thread_runs_off_it_and_posts_nothing_to_its_continuations(Started kind)
    {
        // The current context belongs to the thread, which the test runner uses again, so it is
        // put back in the finally block.
        var previous = SynchronizationContext.Current;
        var context = _world.MainThreadContext;
        context.Install();
        try
        {
            _world.Http = new HttpService("localhost", _server.Certificate);
            File.WriteAllBytes(Path.Combine(_dir, "a.txt"), Hello);
            var url = _server.Url("localhost", "hello.txt");
            // The operation starts once, while this switch is evaluated with the context
            // installed. Calling state() later only reads the flags of that same operation.
            Func<(bool Done, string Error)> state = kind switch
            {
                Started.Fetch => Of(_world.Fetch(url)),
                Started.FileFetch => Of(_world.Fetch(Path.Combine(_dir, "a.txt"))),
                Started.Download => Of(_world.Download(new DownloadOrder { Url = url })),
                _ => Of(_world.Send(new WebRequest(url))),
            };
            Assert.Equal(0, context.Pending);

            // Done with no frame's help: the fetches phase only hands it over.
            Assert.True(_world.Web.WaitForArrival(TimeSpan.FromSeconds(20)), $"{kind} did not finish");
            _world.StepUntil(() => state().Done, maxFrames: 2000);

            Assert.Equal("", state().Error);
            // Pending alone could miss a continuation that was posted and then run by one of the
            // frames; Ran staying at 0 rules that out too.
            Assert.Equal(0, context.Ran);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        // Done and Error are read through the concrete types, so each operation is wrapped in a
        // delegate of one common shape.
        static Func<(bool, string)> Of(IFrameWait wait) => wait switch
        {
            WebFetch f => () => (f.IsDone, f.Error),
            WebDownload d => () => (d.IsDone, d.Error),
            WebRequest r => () => (r.IsDone, r.Error),
            _ => throw new ArgumentException("not a web operation", nameof(wait)),
        };
    }

    [Fact]
    public void Release_keeps_done_and_error_and_drops_the_bytes()
    {
        _world.Http = new HttpService("localhost", _server.Certificate);
        File.WriteAllBytes(Path.Combine(_dir, "a.txt"), "on disk"u8.ToArray());

        // One success and one failure are both completed before release, to show that the outcome
        // survives in either case.
        var ok = Run(Path.Combine(_dir, "a.txt"));
        var failed = Run(_server.Url("localhost", "nope.txt"));
        ok.Release();
        failed.Release();

        Assert.True(ok.IsDone && ok.IsReleased);
        Assert.Null(ok.Bytes);
        Assert.Equal("", ok.Text);
        Assert.Equal("", ok.Error);
        Assert.True(failed.IsDone);
        Assert.Equal("404 Not Found", failed.Error);

        // Released before it completed: it still becomes done, without bytes.
        var early = _world.Fetch(_server.Url("localhost", "hello.txt"));
        early.Release();
        _world.StepUntil(() => early.IsDone, maxFrames: 2000);
        Assert.Equal("", early.Error);
        Assert.Null(early.Bytes);
    }

    [Fact]
    public void A_frame_task_waiting_on_a_fetch_resumes_in_the_frame_it_completes()
    {
        File.WriteAllBytes(Path.Combine(_dir, "a.txt"), "on disk"u8.ToArray());
        var host = new GameObject(_world, "host").AddComponent<TaskHost>();
        string? text = null;
        long resumedIn = 0;
        long doneIn = 0;
        var fetch = _world.Fetch(Path.Combine(_dir, "a.txt"));
        _world.Phases.InsertAfter(FramePhases.Fetches, "probe-after", () =>
        {
            // The zero check keeps the first frame in which the fetch was seen done; without it
            // each later frame would overwrite the number.
            if (fetch.IsDone && doneIn == 0)
                doneIn = _world.FrameCount;
        });

        System.Collections.IEnumerator Wait()
        {
            // The task is suspended here until the fetch is done, so the frame number taken below
            // is the one in which it resumed.
            yield return fetch;
            text = fetch.Text;
            resumedIn = _world.FrameCount;
        }

        host.StartTask(Wait());
        _world.StepUntil(() => text is not null, maxFrames: 2000);

        Assert.Equal("on disk", text);
        // Resuming one frame late would make resumedIn equal to doneIn + 1 and fail here.
        Assert.Equal(doneIn, resumedIn);
    }

    /// <summary>
    /// Empty on purpose: the test needs a component on an object in the world to call StartTask on.
    /// </summary>
    private sealed class TaskHost : Component
    {
    }
}
