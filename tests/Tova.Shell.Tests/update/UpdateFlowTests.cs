/*
 * Runs the start-up update from package copy to download and checks what the player sees, what is
 * requested from the server and what ends up on disk. Each test writes a packaged and a server set
 * through the rig, often completes a first run, changes the server and then begins the start under
 * test. The decision is read from the log as "StartLoad state": 0 for nothing to do, 1 for a newer
 * package needed, 2 for a download and 3 for a first-run copy. Failure cases compare snapshots of
 * the data folder taken before and after, as a failed update must leave the stored set as it was.
 */
using System.Text;
using Tova.Engine.Logging;
using Tova.Engine.Web;

namespace Tova.Shell.Tests.update;

/// <summary>The update flow on the executable's first scene against the development server over HTTPS, with files on disk.</summary>
public sealed class UpdateFlowTests : IDisposable
{
    /// <summary>
    /// One rig per test case holds the server, the folders and the certificate. Starts begun on it
    /// one after another share its data folder, which is how a later start sees what an earlier one
    /// stored.
    /// </summary>
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static string Text(IDictionary<string, byte[]> set, string name) => Encoding.UTF8.GetString(set[name]);

    /// <summary>Package 1.0 with ten files; the server has the same set.</summary>
    private Dictionary<string, byte[]> PackageAndSameServer()
    {
        var package = ResourceSet.Make(10, seed: 1);
        ResourceSet.Write(_rig.Packaged, "1.0", package);
        ResourceSet.Write(_rig.ServerSet, "1.0", package);
        return package;
    }

    /// <summary>Runs a first start to its end so that the data folder holds the packaged set.</summary>
    private void FirstRun()
    {
        // Disposed at the end of the method, so the start is closed before the test changes files
        // or begins the next one.
        using var start = _rig.Begin();
        start.RunStartLoad();
        Assert.True(File.Exists(Path.Combine(_rig.Data, "version.txt")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void First_run_copies_the_package_to_12_of_12_and_decides_3(bool debugLog)
    {
        // The sets have to be on disk before the start begins.
        var package = PackageAndSameServer();
        using var start = _rig.Begin(settings: s => s with { DebugLog = debugLog });
        var stagedAtEachCount = new List<(string Count, int Staged)>();
        // This instance serves only to learn the folder's path; the start under test does its own
        // staging.
        var staging = new UpdateStaging(_rig.Data).StagingFolder;
        start.RunStartLoad(() =>
        {
            // Keeps one sample per counter text, taken when the text is first seen. A staging
            // folder that does not exist is recorded as -1, which no range below accepts.
            if (stagedAtEachCount.Count == 0 || stagedAtEachCount[^1].Count != start.Count)
                stagedAtEachCount.Add((start.Count, Directory.Exists(staging) ? Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories).Count() : -1));
        });

        // Ten package files plus version.txt and files.txt make 12.
        Assert.Equal("12/12", start.Counts[^1]);
        Assert.Equal(1f, start.Fill);
        // Each step of the counter is a file already written into the staging folder, and no more files
        // than the parallel limit are being written beside the counted ones.
        foreach (var (count, staged) in stagedAtEachCount.Where(c => c.Count is not ("" or "12/12")))
            Assert.InRange(staged, int.Parse(count.Split('/')[0]), int.Parse(count.Split('/')[0]) + new ShellSettings().UpdateParallel);
        Assert.True(start.Log.Contains("StartLoad state: 3", LogLevel.Info));
        // A first run still shows v0.0 and leaves versionInfo null although 1.0 has just been
        // stored; the following start is the one that reports 1.0.
        Assert.Equal("version：v0.0", start.VersionLabel);
        Assert.Equal("资源初始化中(此过程不消耗流量)", start.Desc);
        Assert.True(start.Shown("Panel"));
        Assert.False(start.Shown("Panel/update"));
        Assert.False(start.Shown("Panel/download"));
        Assert.Null(AssetManager.instance.versionInfo);
        // The copy message is logged only with DebugLog on, while the rest of the test must hold
        // for both settings.
        Assert.Equal(debugLog, start.Log.Contains("[update] begin copy file ===========", LogLevel.Info));

        var expected = new SortedDictionary<string, byte[]>(package, StringComparer.Ordinal)
        {
            ["files.txt"] = File.ReadAllBytes(Path.Combine(_rig.Packaged, "files.txt")),
            ["version.txt"] = "1.0"u8.ToArray(),
        };
        ResourceSet.AssertSame(expected, ResourceSet.Snapshot(_rig.Data));
        // The version is asked for even on a first run, but as it equals the packaged one, neither
        // the list nor a file is fetched.
        Assert.Equal(new[] { "/android/version.txt" }, _rig.Fetched());
    }

    [Fact]
    public void A_later_start_with_nothing_new_decides_0_and_writes_nothing()
    {
        PackageAndSameServer();
        FirstRun();
        var before = ResourceSet.Snapshot(_rig.Data);
        // Comparing contents would miss a file rewritten with the same bytes, so the write times
        // are kept as well.
        var times = Directory.EnumerateFiles(_rig.Data, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        using var start = _rig.Begin();
        start.RunStartLoad();
        Assert.True(start.Log.Contains("StartLoad state: 0", LogLevel.Info));
        Assert.Equal("1.0", AssetManager.instance.versionInfo);
        Assert.Equal("version：v1.0", start.VersionLabel);
        // The counter never appears, because no copy or download phase ran.
        Assert.Empty(start.Counts);
        Assert.False(start.Shown("Panel/update"));
        // Covers this start only: the first run made the same request, yet one entry is expected.
        Assert.Equal(new[] { "/android/version.txt" }, _rig.Fetched());
        ResourceSet.AssertSame(before, ResourceSet.Snapshot(_rig.Data));
        Assert.All(times, t => Assert.Equal(t.Value, File.GetLastWriteTimeUtc(t.Key)));
    }

    [Fact]
    public void A_newer_set_is_downloaded_after_the_first_run_copy_and_the_counter_shows_running_sums()
    {
        var package = ResourceSet.Make(10, seed: 1);
        ResourceSet.Write(_rig.Packaged, "1.0", package);
        // The server changes two files, adds one and no longer lists one.
        var names = package.Keys.ToList();
        // Starts as a copy of the package, so the files not touched below stay identical and must
        // not be downloaded.
        var server = new Dictionary<string, byte[]>(package, StringComparer.Ordinal);
        server[names[0]] = "new game logic"u8.ToArray();
        server[names[4]] = "new bundle 4"u8.ToArray();
        server["data/extra"] = "an added bundle"u8.ToArray();
        server.Remove(names[9]);
        ResourceSet.Write(_rig.ServerSet, "1.1", server);

        // No first run comes before this, so one start does both the copy and the download.
        using var start = _rig.Begin();
        var staging = new UpdateStaging(_rig.Data).StagingFolder;
        var seenDuringDownload = new List<(int Current, int Staged)>();
        start.RunStartLoad(() =>
        {
            var parts = start.Count.Split('/');
            // Takes samples of the download phase only, recognised by its total of 17. The final
            // "17/17" is left out, because by then the files may have moved out of the staging
            // folder.
            if (parts is [var c, "17"] && int.Parse(c) is var current and < 17 && Directory.Exists(staging))
                seenDuringDownload.Add((current, Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories).Count()));
        });

        Assert.True(start.Log.Contains("StartLoad state: 2", LogLevel.Info));
        Assert.Equal("0/12", start.Counts[0]);
        // The total grows instead of starting again: 12 copied files plus two changed, one added
        // and the two version files make 17. The counter therefore goes on from "12/12" to
        // "12/17".
        Assert.Equal("12/17", start.Counts[start.Counts.IndexOf("12/12") + 1]);
        Assert.Equal("17/17", start.Counts[^1]);
        // Subtracts the 12 files of the copy, which are no longer in staging. At "14/17" there
        // must be at least 2 staged files, and at most 2 plus the parallel limit, for those still
        // being written.
        Assert.All(seenDuringDownload, s => Assert.InRange(s.Staged, s.Current - 12, s.Current - 12 + new ShellSettings().UpdateParallel));
        Assert.Equal("资源更新中...", start.Desc);
        Assert.Equal("version：v1.1", start.VersionLabel);
        Assert.Equal("1.1", AssetManager.instance.versionInfo);
        Assert.False(start.Shown("Panel/update"));
        Assert.True(start.Shown("Panel"));

        var data = ResourceSet.Snapshot(_rig.Data);
        foreach (var (name, bytes) in server)
            Assert.Equal(bytes, data[name]);
        Assert.Equal(package[names[9]], data[names[9]]); // a file the new list no longer names stays
        Assert.Equal("1.1", Text(data, "version.txt"));
        Assert.Equal(File.ReadAllText(Path.Combine(_rig.ServerSet, "files.txt")), Text(data, "files.txt"));
        // Only what changed came from the server.
        Assert.Equal(
            new[] { "/android/data/extra", "/android/files.txt", $"/android/{names[0]}", $"/android/{names[4]}", "/android/version.txt" }.Order(StringComparer.Ordinal),
            _rig.Fetched().Distinct().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_server_list_equal_to_the_stored_one_writes_the_two_version_files_only()
    {
        var package = PackageAndSameServer();
        FirstRun();
        // Only the version text changes. The server's files.txt stays equal to the stored one, so
        // comparing the lists finds no file to fetch.
        File.WriteAllText(Path.Combine(_rig.ServerSet, "version.txt"), "1.1");

        using var start = _rig.Begin();
        start.RunStartLoad();
        Assert.True(start.Log.Contains("StartLoad state: 2", LogLevel.Info));
        // Both are written in the frame their fetch ends.
        Assert.Equal(new[] { "0/2", "2/2" }, start.Counts);
        Assert.Equal("1.1", File.ReadAllText(Path.Combine(_rig.Data, "version.txt")));
        // Compares by ending, because a requested path is the file's name behind the "/android/"
        // prefix.
        Assert.DoesNotContain(_rig.Fetched(), p => package.Keys.Any(n => p.EndsWith(n, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_server_that_needs_a_newer_package_shows_the_prompt_whose_buttons_open_the_store_and_quit()
    {
        PackageAndSameServer();
        FirstRun();
        // A change of the first number, 1.0 to 2.0, asks for a new package; the step to 1.1 in the
        // other tests leads to a download.
        File.WriteAllText(Path.Combine(_rig.ServerSet, "version.txt"), "2.0");
        var before = ResourceSet.Snapshot(_rig.Data);

        using var start = _rig.Begin();
        start.RunStartLoad();
        Assert.True(start.Log.Contains("StartLoad state: 1", LogLevel.Info));
        Assert.True(start.View.needReDownload);
        Assert.True(start.Shown("Panel"));
        Assert.True(start.Shown("Panel/download"));
        Assert.False(start.Shown("Panel/update"));
        // The decision rests on version.txt alone; the file list is not requested.
        Assert.Equal(new[] { "/android/version.txt" }, _rig.Fetched());
        ResourceSet.AssertSame(before, ResourceSet.Snapshot(_rig.Data));

        Assert.Empty(start.Opened);
        start.Element<Tova.Engine.UI.Button>("Panel/download/btnOk").Press();
        Assert.Equal(new[] { new Uri(GameStart.StoreUrl) }, start.Opened);
        // Checked between the two presses, to show that opening the store does not quit as well.
        Assert.False(start.World.Application.QuitRequested);
        start.Element<Tova.Engine.UI.Button>("Panel/download/btnCancel").Press();
        Assert.True(start.World.Application.QuitRequested);
    }

    [Fact]
    public void A_file_missing_on_the_server_overwrites_nothing_start_up_goes_on_and_the_next_start_repeats_the_phase()
    {
        var package = PackageAndSameServer();
        FirstRun();
        var names = package.Keys.ToList();
        var server = new Dictionary<string, byte[]>(package, StringComparer.Ordinal)
        {
            [names[1]] = "changed 1"u8.ToArray(),
            [names[2]] = "changed 2"u8.ToArray(),
            [names[3]] = "changed 3"u8.ToArray(),
        };
        // The list is written while all files are there, so it still names the one deleted below,
        // and the download runs into a 404.
        ResourceSet.Write(_rig.ServerSet, "1.1", server);
        var missing = Path.Combine(_rig.ServerSet, names[2]);
        // Kept so that the same bytes can be put back for the second start, matching the list.
        var kept = File.ReadAllBytes(missing);
        File.Delete(missing);
        var before = ResourceSet.Snapshot(_rig.Data);

        // Uses the full start-up instead of RunStartLoad, to show that the failed update does not
        // keep the hot-fix "Main" from being called. The block closes this start before the next
        // one uses the same data folder.
        using (var start = _rig.Begin(startUp: true))
        {
            start.StepUntil(() => start.Log.Contains("StartLoad end: ", LogLevel.Info));
            start.StepUntil(() => start.Domain.Calls.Any(c => c.Method == "Main"));

            Assert.Equal(UpdateView.DownloadFailedText, start.Desc);
            Assert.True(start.Shown("Panel/update"));
            Assert.Contains(start.Log.Messages(LogLevel.Error), m => m.Contains(names[2], StringComparison.Ordinal) && m.Contains("404 Not Found", StringComparison.Ordinal));
            // The other two files could be fetched, but a phase with one failure commits none of
            // them.
            ResourceSet.AssertSame(before, ResourceSet.Snapshot(_rig.Data));
        }

        File.WriteAllBytes(missing, kept);
        using (var next = _rig.Begin())
        {
            next.RunStartLoad();
            Assert.True(next.Log.Contains("StartLoad state: 2", LogLevel.Info));
            // Three changed files plus the two version files. No package copy precedes them, so
            // the count starts from zero.
            Assert.Equal("5/5", next.Counts[^1]);
            // The files staged by the failed try are checked on disk and not fetched again.
            Assert.Contains("/android/" + names[2], _rig.Fetched());
            // Holds only if the failed try fetched this file even though a neighbour was missing,
            // and left it in staging for this start.
            Assert.DoesNotContain("/android/" + names[1], _rig.Fetched());
            Assert.DoesNotContain("/android/" + names[3], _rig.Fetched());
            var data = ResourceSet.Snapshot(_rig.Data);
            foreach (var (name, bytes) in server)
                Assert.Equal(bytes, data[name]);
            Assert.Equal("1.1", Text(data, "version.txt"));
        }
    }

    /// <summary>
    /// The ways in which the client's trust does not fit the server: no certificate given, the
    /// right one bound to another host, or a different one for the right host.
    /// </summary>
    public enum Trust
    {
        None,
        OtherHost,
        OtherCertificate,
    }

    [Theory]
    [InlineData(Trust.None)]
    [InlineData(Trust.OtherHost)]
    [InlineData(Trust.OtherCertificate)]
    public void A_server_whose_certificate_is_not_trusted_is_refused_and_nothing_is_written(Trust trust)
    {
        var package = PackageAndSameServer();
        FirstRun();
        // The content differs and the version is newer, so an accepted connection would lead to a
        // download and show up in the snapshot.
        var server = new Dictionary<string, byte[]>(package, StringComparer.Ordinal) { ["tova_hot"] = "evil"u8.ToArray() };
        ResourceSet.Write(_rig.ServerSet, "1.1", server);
        var before = ResourceSet.Snapshot(_rig.Data);

        // The last arm stands for OtherCertificate. Its certificate is created in a folder of its
        // own, so it is not the one the server presents.
        var http = trust switch
        {
            Trust.None => new HttpService(),
            // The server's own certificate, trusted for another host name than the one the update URL uses.
            Trust.OtherHost => new HttpService("127.0.0.1", HttpService.LoadPem(_rig.CertificatePath)),
            _ => new HttpService("localhost", Tova.Cli.Serve.DevServer.LoadOrCreateCertificate(Path.Combine(_rig.Root, "other-certs"))),
        };
        using var start = _rig.Begin(http: http);
        start.RunStartLoad();

        // A failed version request is reported to the player through the update panel and as a
        // warning that names the URL. No state is decided, because there is no server version to
        // compare.
        Assert.Equal(UpdateView.ServerUnreachableText, start.Desc);
        Assert.True(start.Shown("Panel/update"));
        Assert.Contains(start.Log.Messages(LogLevel.Warning), m => m.Contains(_rig.UpdateUrl + "version.txt", StringComparison.Ordinal));
        Assert.False(start.Log.Contains("StartLoad state:"));
        Assert.Empty(_rig.Fetched()); // the handshake failed: no request reached the server
        ResourceSet.AssertSame(before, ResourceSet.Snapshot(_rig.Data));
    }

    [Fact]
    public void An_update_url_that_is_not_https_is_never_fetched()
    {
        PackageAndSameServer();
        // Host, port and path lead to the running server, so the scheme is the reason for the
        // refusal, and the empty request list shows that nothing was sent.
        using var start = _rig.Begin(updateUrl: $"http://localhost:{_rig.Port}/android/");
        start.RunStartLoad();
        Assert.Contains(start.Log.Messages(LogLevel.Error), m => m.Contains("must be an https:// URL", StringComparison.Ordinal));
        Assert.Equal("12/12", start.Counts[^1]); // the first-run copy still ran
        Assert.Equal(UpdateView.ServerUnreachableText, start.Desc);
        Assert.Empty(_rig.Fetched());
    }

    /// <summary>
    /// "server" puts the text into the server's version.txt, "stored" into the one in the data
    /// folder. A single number, as in "1", counts as unparsable too.
    /// </summary>
    public static TheoryData<string, string> UnparsableVersions => new()
    {
        // which file, its text
        { "server", "1.x" },
        { "server", "" },
        { "server", "<html>not found</html>" },
        { "stored", "1" },
        { "stored", "one.two" },
    };

    [Theory]
    [MemberData(nameof(UnparsableVersions))]
    public void A_version_text_that_does_not_parse_stops_the_update_with_an_error_and_keeps_the_stored_set(string which, string text)
    {
        var package = PackageAndSameServer();
        FirstRun();
        var server = new Dictionary<string, byte[]>(package, StringComparer.Ordinal) { ["tova_hot"] = "newer"u8.ToArray() };
        // For a bad stored text the server offers a valid 1.1, so only the stored side can stop
        // the update.
        ResourceSet.Write(_rig.ServerSet, which == "server" ? text : "1.1", server);
        if (which == "stored")
            File.WriteAllText(Path.Combine(_rig.Data, "version.txt"), text);
        // Taken after the bad text is written, so that text is part of what must remain: the start
        // may not repair or replace it.
        var before = ResourceSet.Snapshot(_rig.Data);

        using var start = _rig.Begin();
        start.RunStartLoad();
        // The message has to quote the offending text, so a reader of the log can see what was
        // received.
        Assert.Contains(start.Log.Messages(LogLevel.Error), m => m.Contains("update stopped", StringComparison.Ordinal) && m.Contains($"\"{text}\"", StringComparison.Ordinal));
        Assert.False(start.Log.Contains("StartLoad state:"));
        // Unlike an unreachable server, an unparsable version does not open the update panel; it
        // is visible in the log only.
        Assert.False(start.Shown("Panel/update"));
        ResourceSet.AssertSame(before, ResourceSet.Snapshot(_rig.Data));
    }
}
