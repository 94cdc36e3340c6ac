/*
 * Checks how an update copes with a server that sends wrong, endless, slow or broken answers, and
 * with too little disk space. The constructor stores set 1.0 through one start; a test then
 * usually publishes 1.1 with ServeNewer, installs a Fault handler for one path and runs another
 * start. A handler returns true when it has answered the request itself and false to let the
 * server send the file. Handlers run on the server's threads while the test runs the start, so the
 * counters they share use Interlocked or a lock. Timeouts and back-offs follow the start's own
 * clock, which moves when a test advances it.
 */
using System.IO.Compression;
using System.Text;
using Microsoft.AspNetCore.Http;
using Tova.Cli.Serve;
using Tova.Engine.Logging;
using Tova.TestShared;

namespace Tova.Shell.Tests.update;

/// <summary>
/// What arrives is checked, bounded, retried and resumed: a server that alters, cuts, trickles or
/// fails, and a volume without room, against a static host that misbehaves on purpose.
/// </summary>
public sealed class UpdateTransferTests : IDisposable
{
    private const int BigSize = 256 * 1024;

    private readonly UpdateRig _rig = new();
    private readonly Dictionary<string, byte[]> _package = ResourceSet.Make(10, seed: 5);
    private readonly HoldingServer _server;
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2 _cert;

    /// <summary>
    /// Package and server both hold 1.0, and the start at the end, which is given no update
    /// address, stores it. Tests therefore begin with a data folder that is already filled.
    /// </summary>
    public UpdateTransferTests()
    {
        ResourceSet.Write(_rig.Packaged, "1.0", _package);
        ResourceSet.Write(_rig.ServerSet, "1.0", _package);
        _cert = DevServer.LoadOrCreateCertificate(_rig.CertificateFolder);
        _server = new HoldingServer(Path.Combine(_rig.Root, "site"), _cert);
        using var start = _rig.Begin();
        start.RunStartLoad();
    }

    public void Dispose()
    {
        _server.Dispose();
        _cert.Dispose();
        _rig.Dispose();
    }

    /// <summary>The server's set 1.1: the first <paramref name="changed"/> files replaced, the first of them <see cref="BigSize"/> bytes.</summary>
    private Dictionary<string, byte[]> ServeNewer(int changed = 3)
    {
        // A copy, so that _package keeps describing the stored set 1.0.
        var server = new Dictionary<string, byte[]>(_package, StringComparer.Ordinal);
        // The fixed seed gives the same replacement bytes in each run, so a failure can be
        // repeated.
        var random = new Random(17);
        foreach (var name in _package.Keys.Take(changed))
        {
            // With the default of three changed files the download is 262144 + 2 * 5000 = 272144
            // bytes.
            var bytes = new byte[name == Big ? BigSize : 5000];
            random.NextBytes(bytes);
            server[name] = bytes;
        }
        ResourceSet.Write(_rig.ServerSet, "1.1", server);
        return server;
    }

    /// <summary>
    /// The first key in the order that ServeNewer also walks, so it is among the replaced files as
    /// soon as one is replaced.
    /// </summary>
    private string Big => _package.Keys.First();

    private GameStart Begin(Func<ShellSettings, ShellSettings>? settings = null) => _rig.Begin(updateUrl: _server.Url("android/"), settings: settings);

    /// <summary>
    /// Built anew from the data folder, so the server's handlers can look at the staged file while
    /// a start is writing it.
    /// </summary>
    private string StagedPath(string name) => new UpdateStaging(_rig.Data).StagedPath(name);

    private List<SeenRequest> SeenFor(string name) => _server.Seen.Where(r => r.Path == "/android/" + name).ToList();

    /// <summary>
    /// Sends 64 KiB at a time without announcing a length and stops when the client gives up. The
    /// limit has to come from the client.
    /// </summary>
    private static async Task Endless(HttpContext context)
    {
        var chunk = new byte[64 * 1024];
        while (!context.RequestAborted.IsCancellationRequested)
            await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
    }

    public static TheoryData<string> Alterations => new() { "one byte", "truncated", "longer", "longer, unannounced", "endless", "gzip bomb" };

    [Theory]
    [MemberData(nameof(Alterations))]
    public void A_file_altered_in_transit_is_refused_and_nothing_of_the_phase_is_committed(string how)
    {
        var server = ServeNewer();
        var bytes = server[Big];
        var stamp = ResourceSet.Stamp(bytes);
        var changedByte = (byte[])bytes.Clone();
        // Flips one bit in the middle. The length stays the same, so size checks pass and the MD5
        // has to catch it.
        changedByte[BigSize / 2] ^= 0x40;
        // The last arm serves both cases without an announced length. There the excess shows while
        // reading, so the message tells where the transfer was cut off.
        string expected = how switch
        {
            "one byte" => $"MD5 {ResourceSet.Stamp(changedByte)}, expected {stamp}",
            "truncated" => $"size {BigSize - 10} bytes, expected {BigSize}",
            "longer" => $"size {BigSize + 10} bytes, expected {BigSize}",
            "gzip bomb" => "sent with Content-Encoding gzip, expected identity",
            _ => $"size over {BigSize} bytes (cut off at ",
        };
        _server.Fault("android/" + Big, async (context, file) =>
        {
            var body = context.Response.Body;
            switch (how)
            {
                case "one byte":
                    context.Response.ContentLength = changedByte.Length;
                    await body.WriteAsync(changedByte);
                    break;
                case "truncated":
                    // The shortened length is announced, which makes the answer complete as HTTP.
                    // What reveals the loss is the size in the list.
                    context.Response.ContentLength = file.Length - 10;
                    await body.WriteAsync(file.AsMemory(0, file.Length - 10));
                    break;
                case "longer":
                    context.Response.ContentLength = file.Length + 10;
                    await body.WriteAsync(file);
                    await body.WriteAsync(new byte[10]);
                    break;
                case "longer, unannounced":
                    // No length is set, so the client cannot refuse from the headers and has to
                    // count what arrives.
                    await body.WriteAsync(file);
                    await body.WriteAsync(new byte[10]);
                    break;
                case "endless":
                    await Endless(context);
                    break;
                case "gzip bomb":
                    // 64 MiB of zeros in a few kilobytes, offered as the file's encoding.
                    var packed = new MemoryStream();
                    // The block must end before packed is read, because GZipStream writes its last
                    // bytes when disposed; leaveOpen keeps the memory stream usable after that.
                    using (var gz = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
                    {
                        var zeros = new byte[1 << 20];
                        for (var i = 0; i < 64; i++)
                            gz.Write(zeros);
                    }
                    context.Response.Headers.ContentEncoding = "gzip";
                    context.Response.ContentLength = packed.Length;
                    await body.WriteAsync(packed.ToArray());
                    break;
            }
            return true;
        });
        var before = ResourceSet.Snapshot(_rig.Data);

        using var start = Begin();
        start.RunStartLoad();

        Assert.Equal(UpdateView.DownloadFailedText, start.Desc);
        Assert.Contains(start.Log.Messages(LogLevel.Error), m => m.Contains($"fetching {Big} failed: {expected}", StringComparison.Ordinal));
        ResourceSet.AssertSame(before, ResourceSet.Snapshot(_rig.Data));
        // Unlike a file that was cut off, a refused one has wrong content, and resuming would
        // build on it.
        Assert.False(File.Exists(StagedPath(Big)), "a refused file is not kept for a resume");
        Assert.Single(SeenFor(Big)); // a refusal is not retried
        // The stored set stays in force, and the panel and the asset manager say so.
        Assert.Equal("1.0", AssetManager.instance.versionInfo);
        Assert.Equal("version：v1.0", start.VersionLabel);
    }

    [Theory]
    [InlineData("one byte")]
    [InlineData("longer")]
    public void A_packaged_file_that_differs_from_its_entry_stops_the_first_run_copy(string how)
    {
        // Without a data folder the next start is a first run again and copies from the package.
        Directory.Delete(_rig.Data, recursive: true);
        var name = _package.Keys.ElementAt(3);
        var bytes = (byte[])_package[name].Clone();
        // A flipped bit keeps the size and is found by the MD5; an added byte is already found by
        // the size, so the expected messages differ.
        if (how == "one byte")
            bytes[7] ^= 1;
        else
            bytes = [.. bytes, 0];
        File.WriteAllBytes(Path.Combine(_rig.Packaged, name), bytes);

        using var start = Begin();
        start.RunStartLoad();

        Assert.Equal(UpdateView.CopyFailedText, start.Desc);
        var expected = how == "one byte"
            ? $"MD5 {ResourceSet.Stamp(bytes)}, expected {ResourceSet.Stamp(_package[name])}"
            : $"size {bytes.Length} bytes, expected {_package[name].Length}";
        Assert.Contains(start.Log.Messages(LogLevel.Error), m => m.Contains($"fetching {name} failed: {expected}", StringComparison.Ordinal));
        // The other packaged files are sound, yet none may be left in place: a first run stores
        // the whole set or nothing.
        Assert.Empty(ResourceSet.Snapshot(_rig.Data));
    }

    [Theory]
    [InlineData("files.txt")]
    [InlineData("version.txt")]
    public void An_endless_version_file_or_list_fails_at_its_limit(string name)
    {
        ServeNewer();
        _server.Fault("android/" + name, async (context, _) =>
        {
            await Endless(context);
            return true;
        });
        var before = ResourceSet.Snapshot(_rig.Data);

        using var start = Begin();
        start.RunStartLoad();

        var limit = name == "files.txt" ? UpdateView.FileListLimit : UpdateView.VersionFileLimit;
        Assert.Contains(start.Log.Messages(), m => m.Contains($"longer than the {limit}-byte limit", StringComparison.Ordinal));
        // Without a version the start cannot tell whether there is an update and treats the server
        // as unreachable. When the list fails, the download has already been decided on and counts
        // as failed.
        Assert.Equal(name == "files.txt" ? UpdateView.DownloadFailedText : UpdateView.ServerUnreachableText, start.Desc);
        ResourceSet.AssertSame(before, ResourceSet.Snapshot(_rig.Data));
        Assert.Equal("1.0", AssetManager.instance.versionInfo);
    }

    public static TheoryData<string, string> Resumes => new()
    {
        // how the first try ends, how the server answers the resume
        { "cut", "range" },
        { "held, next start", "range" },
        { "cut", "whole" },
        { "cut", "range from 0" },
        { "cut", "range of another total" },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void A_file_cut_off_at_a_random_byte_resumes_and_ends_with_the_right_bytes(string cut, string answer)
    {
        var server = ServeNewer();
        var bytes = server[Big];
        // The upper bound is exclusive, so the cut falls between byte 1 and BigSize - 2 and
        // neither part is empty. The value is random in each run and goes into an assertion
        // message below.
        var at = Random.Shared.Next(1, BigSize - 1);
        var etag = HoldingServer.ETagOf(bytes);
        long sent = 0;
        long rest = 0;
        _server.Fault("android/" + Big, async (context, file) =>
        {
            var range = context.Request.Headers.Range.ToString();
            var body = context.Response.Body;
            // A request without a range is either the first try or a restart after a useless
            // resume answer; sent tells them apart.
            if (range.Length == 0)
            {
                if (Interlocked.Read(ref sent) > 0)
                    return false; // a restart: the whole file
                // The client has to keep this tag and send it back as If-Range, so that a resume
                // does not join two different files.
                context.Response.Headers.ETag = etag;
                context.Response.ContentLength = file.Length;
                await body.WriteAsync(file.AsMemory(0, at));
                await body.FlushAsync();
                Interlocked.Add(ref sent, at);
                // The cut comes once the bytes have reached the staged file, so that it falls at that byte.
                var staged = StagedPath(Big);
                // Waits up to 2000 * 5 ms, about 10 s of real time, for the bytes to be written to
                // disk.
                for (var i = 0; i < 2000 && !(File.Exists(staged) && new FileInfo(staged).Length == at); i++)
                    await Task.Delay(5);
                // Abort breaks the connection at once. In the other case the server stays silent
                // until the client's own timeout ends the request.
                if (cut == "cut")
                    context.Abort();
                else
                    await Task.Delay(Timeout.Infinite, context.RequestAborted);
                return true;
            }
            switch (answer)
            {
                case "whole":
                    context.Response.ContentLength = file.Length;
                    await body.WriteAsync(file);
                    return true;
                // A partial answer that starts at 0 instead of at the cut. Appending it would
                // repeat the first bytes, so the client has to notice the start and begin again.
                case "range from 0":
                    context.Response.StatusCode = 206;
                    context.Response.Headers.ContentRange = $"bytes 0-{file.Length - 1}/{file.Length}";
                    context.Response.ContentLength = file.Length;
                    await body.WriteAsync(file);
                    return true;
                // The range starts at the right byte, but the total is 5 too large, so the client
                // must take it for another file.
                case "range of another total":
                    context.Response.StatusCode = 206;
                    context.Response.Headers.ContentRange = $"bytes {at}-{file.Length - 1}/{file.Length + 5}";
                    context.Response.ContentLength = file.Length - at;
                    await body.WriteAsync(file.AsMemory(at));
                    return true;
                default:
                    // Strips "bytes=" and the closing dash: "bytes=1000-" gives 1000, and 262144 -
                    // 1000 = 261144 bytes are left. Returning false lets the server answer the
                    // range itself.
                    Interlocked.Exchange(ref rest, file.Length - long.Parse(range[6..^1]));
                    return false;
            }
        });

        if (cut != "cut")
        {
            // The clock moves just while the staged file has the expected length, so the 2 s of
            // silence run out after the bytes have been stored. The failed start must keep them
            // for the next one.
            using var first = Begin(s => s with { UpdateStallSeconds = 2 });
            first.RunStartLoad(() =>
            {
                if (File.Exists(StagedPath(Big)) && new FileInfo(StagedPath(Big)).Length == at)
                    first.Time.Advance(TimeSpan.FromMilliseconds(250));
            });
            Assert.Equal(UpdateView.DownloadFailedText, first.Desc);
            Assert.Equal(at, new FileInfo(StagedPath(Big)).Length);
        }
        using var start = Begin();
        // The clock has to move here, or the back-off before the second try would not end.
        start.RunStartLoad(() => start.Time.Advance(TimeSpan.FromMilliseconds(100)));

        var context = $"cut at byte {at}";
        Assert.True(start.Log.Contains("StartLoad state: 2"), context);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_rig.Data, Big)));
        Assert.Equal("1.1", File.ReadAllText(Path.Combine(_rig.Data, "version.txt")));
        var seen = SeenFor(Big);
        var resume = seen.First(r => r.Range.Length > 0);
        var from = long.Parse(resume.Range["bytes=".Length..^1]);
        Assert.Equal(at, from);
        Assert.Equal(etag, resume.IfRange);
        if (answer == "range")
        {
            // Only the rest was fetched.
            Assert.Equal(BigSize - from, Interlocked.Read(ref rest));
            Assert.Equal(2, seen.Count);
        }
        else
        {
            // A whole file sent in reply to the range request is used as it comes, which makes 2
            // requests. The two unusable partial answers cost a third request without a range.
            Assert.Equal(answer == "whole" ? 2 : 3, seen.Count);
        }
    }

    public static TheoryData<int, int, bool> Retries => new()
    {
        // the status, how many times it is sent before the file, whether the phase succeeds
        { 503, 2, true },
        { 500, 3, true },
        { 502, 4, false },
        { 404, 1, false },
        { 403, 1, false },
    };

    [Theory]
    [MemberData(nameof(Retries))]
    public void Server_errors_are_tried_again_after_a_growing_back_off_and_client_errors_are_not(int status, int times, bool succeeds)
    {
        var server = ServeNewer();
        var name = _package.Keys.ElementAt(1);
        // Declared before the handler, which reads the start's clock; it is assigned before the
        // first request can arrive.
        GameStart? start = null;
        var when = new List<DateTimeOffset>();
        _server.Fault("android/" + name, (context, _) =>
        {
            lock (when)
            {
                when.Add(start!.Time.GetUtcNow());
                // The failing answers come first: with times = 2, requests 1 and 2 get the status
                // and request 3 gets the file.
                if (when.Count > times)
                    return Task.FromResult(false);
            }
            context.Response.StatusCode = status;
            return Task.FromResult(true);
        });
        // The clock moves in steps of 50 ms, hence the tolerance of 0.05 s in the checks below.
        var step = TimeSpan.FromMilliseconds(50);
        using (start = Begin())
        {
            start.RunStartLoad(() => start.Time.Advance(step));

            // Four failures with 502 exceed the retries, while three with 500 still succeed, so
            // the rows expect 4 tries at most. A status below 500 ends the file after the first
            // one.
            var tries = status >= 500 ? Math.Min(times + 1, UpdateFetcher.Retries + 1) : 1;
            Assert.Equal(tries, when.Count);
            // The back-off is 1, 2, 4 s ±20 %, and no try comes before its back-off has passed.
            var waits = start.Log.Messages(LogLevel.Warning).Where(m => m.Contains("trying again in ", StringComparison.Ordinal))
                .Select(m => double.Parse(m.Split("trying again in ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // One warning goes with each further try; the first try has none.
            Assert.Equal(tries - 1, waits.Count);
            for (var i = 1; i < when.Count; i++)
            {
                // Doubles from 1: 1, 2, 4. For the third wait the range is 0.8 * 4 - 0.05 = 3.15
                // to 1.2 * 4 + 0.05 = 4.85 s.
                var backoff = 1 << (i - 1);
                Assert.InRange(waits[i - 1], 0.8 * backoff - 0.05, 1.2 * backoff + 0.05);
                Assert.True((when[i] - when[i - 1]).TotalSeconds >= waits[i - 1] - 0.05, $"try {i + 1} came {(when[i] - when[i - 1]).TotalSeconds} s after the one before, not {waits[i - 1]} s");
            }
            if (succeeds)
            {
                Assert.Equal(server[name], File.ReadAllBytes(Path.Combine(_rig.Data, name)));
                Assert.Equal("1.1", AssetManager.instance.versionInfo);
            }
            else
            {
                Assert.Equal(UpdateView.DownloadFailedText, start.Desc);
                Assert.Contains(start.Log.Messages(LogLevel.Error), m => m.Contains($"fetching {name} failed: {status} ", StringComparison.Ordinal));
                Assert.Equal("1.0", File.ReadAllText(Path.Combine(_rig.Data, "version.txt")));
            }
        }
    }

    [Fact]
    public void A_server_that_trickles_is_cut_off_when_it_brings_less_than_the_minimum_rate()
    {
        ServeNewer();
        long sent = 0;
        _server.Fault("android/" + Big, async (context, file) =>
        {
            context.Response.ContentLength = file.Length;
            // Each byte is flushed on its own, so the client gets a steady drip instead of one
            // buffered block.
            for (var i = 0; i < file.Length; i++)
            {
                await context.Response.Body.WriteAsync(file.AsMemory(i, 1), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                Interlocked.Increment(ref sent);
                await Task.Delay(5, context.RequestAborted);
            }
            return true;
        });
        var before = ResourceSet.Snapshot(_rig.Data);

        using var start = Begin(s => s with { UpdateStallSeconds = 5 });
        long seen = 0;
        // One second passes for every byte that arrives, so the server is never silent for the quiet time.
        start.RunStartLoad(() =>
        {
            var now = Interlocked.Read(ref sent);
            // Without a new byte the clock stands still. However slowly the test machine runs, the
            // client therefore sees no long silence.
            if (now > seen)
            {
                seen = now;
                start.Time.Advance(TimeSpan.FromSeconds(1));
            }
        });

        Assert.Equal(UpdateView.DownloadFailedText, start.Desc);
        Assert.Contains(start.Log.Messages(LogLevel.Error), m => m.Contains($"fetching {Big} failed: the update server sent ", StringComparison.Ordinal)
            && m.Contains("less than 1024 bytes/s", StringComparison.Ordinal));
        // The failure has to come from the minimum rate; the message for a silent server would
        // mean that the wrong limit had cut it off.
        Assert.False(start.Log.Contains(UpdateFetcher.SilenceText(5)));
        ResourceSet.AssertSame(before, ResourceSet.Snapshot(_rig.Data));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_volume_without_room_for_the_phase_is_refused_before_anything_is_fetched(bool firstRun)
    {
        ServeNewer();
        if (firstRun)
            Directory.Delete(_rig.Data, recursive: true);
        var before = ResourceSet.Snapshot(_rig.Data);
        using var start = Begin();
        // A first run needs room for the whole package. An update here needs BigSize and two files
        // of 5000 bytes, so BigSize - 1 is too little as well.
        var needed = firstRun ? _package.Values.Sum(b => (long)b.Length) : BigSize;
        start.View.FreeSpace = path =>
        {
            // The question must be about the data folder's volume, even on a first run, when that
            // folder has been deleted.
            Assert.Equal(Path.GetFullPath(_rig.Data), Path.GetFullPath(path));
            return needed - 1;
        };
        start.RunStartLoad();

        Assert.Equal(UpdateView.NoSpaceText, start.Desc);
        Assert.Contains(start.Log.Messages(LogLevel.Error), m => m.Contains("are free on the data folder's volume", StringComparison.Ordinal));
        // The package's list is local, so a first run may ask the server for its version at most.
        // An update needs the server's list to know how much room it takes, but must stop there.
        if (firstRun)
            Assert.All(_server.Requests, r => Assert.Equal("/android/version.txt", r));
        else
            Assert.Equal(new[] { "/android/files.txt", "/android/version.txt" }, _server.Requests.Order(StringComparer.Ordinal));
        ResourceSet.AssertSame(before, ResourceSet.Snapshot(_rig.Data));
        Assert.Empty(start.Counts); // nothing was counted: the phase never started
    }

    [Fact]
    public void Without_a_server_the_asset_manager_names_the_stored_version()
    {
        // The port is expected to have no listener, so the connection is refused at once instead
        // of running into a timeout.
        using var start = _rig.Begin(updateUrl: $"https://localhost:{UpdateRig.FreePort()}/android/");
        start.RunStartLoad(() => start.Time.Advance(TimeSpan.FromMilliseconds(100)));
        Assert.Equal(UpdateView.ServerUnreachableText, start.Desc);
        Assert.Equal("1.0", AssetManager.instance.versionInfo);
        // Nothing listens there: not tried again, so an offline start goes on at once.
        Assert.DoesNotContain(start.Log.Messages(LogLevel.Warning), m => m.Contains("trying again", StringComparison.Ordinal));
    }

    [Fact]
    public void Listed_names_are_escaped_segment_by_segment_and_fetch_only_themselves()
    {
        // These names change their meaning in an address: "?" starts a query, "#" a fragment, and
        // "%2e%2e" reads as the parent folder. As listed names they are plain characters and must
        // be sent escaped.
        var server = new Dictionary<string, byte[]>(_package, StringComparer.Ordinal)
        {
            ["%2e%2e/pct"] = "percent"u8.ToArray(),
            ["data/a?b"] = "question"u8.ToArray(),
            ["data/c#d"] = "hash"u8.ToArray(),
            ["data/sp ace"] = "space"u8.ToArray(),
        };
        ResourceSet.Write(_rig.ServerSet, "1.1", server);
        // What an unescaped name would reach instead.
        ShellWorld.Write(Path.Combine(_rig.Root, "site"), "pct", "outside"u8.ToArray());
        ShellWorld.Write(_rig.ServerSet, "data/a", "another resource"u8.ToArray());
        ShellWorld.Write(_rig.ServerSet, "data/c", "another resource"u8.ToArray());

        using var start = Begin();
        start.RunStartLoad();

        Assert.True(start.Log.Contains("StartLoad state: 2"));
        foreach (var name in new[] { "%2e%2e/pct", "data/a?b", "data/c#d", "data/sp ace" })
        {
            Assert.Equal(server[name], File.ReadAllBytes(Path.Combine(_rig.Data, name)));
            // The recorded path has been decoded by the server, so it equals the listed name if
            // the escaping was right.
            Assert.Contains("/android/" + name, _server.Requests);
        }
        Assert.DoesNotContain("/pct", _server.Requests);
        Assert.DoesNotContain("/android/data/a", _server.Requests);
        Assert.DoesNotContain("/android/data/c", _server.Requests);
    }

    /// <summary>
    /// The total alone picks the unit: 524288 bytes done read as 0.5 MB because the total is 3 MB.
    /// In kilobytes the values are rounded to whole numbers, 1536 / 1024 = 1.5 giving 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "0 / 0 KB  0 KB/s")]
    [InlineData(1536, 10240, 2048, "2 / 10 KB  2 KB/s")]
    [InlineData(524288, 3 << 20, 1.5 * (1 << 20), "0.5 / 3.0 MB  1.5 MB/s")]
    public void The_bytes_label_reads_in_kilobytes_until_the_total_reaches_a_megabyte(long done, long total, double speed, string text)
    {
        Assert.Equal(text, UpdateView.BytesText(done, total, speed));
    }

    [Fact]
    public void No_more_files_than_the_parallel_setting_are_in_flight_and_the_panel_shows_bytes_and_speed()
    {
        var server = ServeNewer(changed: 10);
        var inFlight = 0;
        var most = 0;
        foreach (var name in server.Keys)
        {
            _server.Fault("android/" + name, async (context, file) =>
            {
                // Counted on entry and released in the finally block, so that an aborted transfer
                // does not stay in the count.
                var now = Interlocked.Increment(ref inFlight);
                lock (server)
                    most = Math.Max(most, now);
                try
                {
                    // The pause keeps requests open long enough to overlap; without it a broken
                    // limit could go unseen.
                    await Task.Delay(20);
                    // The handler sends the file itself so that the transfer falls inside the
                    // count. Returning false would release the count before the file was sent.
                    await HoldingServer.ServeFile(context, file);
                }
                finally
                {
                    Interlocked.Decrement(ref inFlight);
                }
                return true;
            });
        }
        using var start = Begin(s => s with { UpdateParallel = 3 });
        var shown = new List<string>();
        var bytes = start.Element<Tova.Engine.UI.Label>("Panel/update/bytes");
        start.RunStartLoad(() =>
        {
            start.Time.Advance(TimeSpan.FromMilliseconds(100));
            // Keeps a text when it differs from the last one, so shown is the sequence of changes
            // on the label.
            if (shown.Count == 0 || shown[^1] != bytes.Text)
                shown.Add(bytes.Text);
        });

        Assert.True(start.Log.Contains("StartLoad state: 2"));
        Assert.InRange(most, 1, 3);
        // The pattern below expects kilobytes, so the served set has to stay under one megabyte in
        // total.
        var total = Math.Round(server.Values.Sum(b => (long)b.Length) / 1024.0);
        var texts = shown.Where(t => t.Length > 0).ToList();
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.Matches($@"^\d+ / {total} KB  \d+(\.\d)? [KM]B/s$", t));
        // The bytes done only grow.
        var done = texts.Select(t => int.Parse(t.Split(' ')[0])).ToList();
        // The sequence equals its sorted self, so the number may stand still but not fall.
        Assert.Equal(done.Order(), done);
    }
}
