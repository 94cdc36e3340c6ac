/*
 * Exercises the ways an update can stop, and checks after each what the data folder holds. Package
 * and server start out with the same ten files at 1.0; a test then damages one side, or swaps the
 * server for one that stays silent. Most tests take a snapshot after a completed first run and
 * compare it once the failed start ends. Snapshots leave out the update's own folder, so staged
 * files do not count as a change. Silence is passed by stepping the world's fake time, not by
 * waiting.
 */
using System.Net.Sockets;
using System.Net;
using System.Text;
using Tova.Cli.Serve;
using Tova.Engine.Logging;
using Tova.TestShared;

namespace Tova.Shell.Tests.update;

/// <summary>What the flow refuses or gives up on: unsafe list names, names that collide with the stored set, silent servers, a damaged package.</summary>
public sealed class UpdateRefusalTests : IDisposable
{
    private readonly UpdateRig _rig = new();
    private readonly Dictionary<string, byte[]> _package = ResourceSet.Make(10, seed: 3);

    public UpdateRefusalTests()
    {
        ResourceSet.Write(_rig.Packaged, "1.0", _package);
        ResourceSet.Write(_rig.ServerSet, "1.0", _package);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Leaves a complete 1.0 set in the data folder and closes the game, so the next Begin is a
    /// later start, not a first one.
    /// </summary>
    private void FirstRun()
    {
        using var start = _rig.Begin();
        start.RunStartLoad();
    }

    /// <summary>A server list 1.1: a changed "tova_hot" first, then the given line, then the rest.</summary>
    private void ServerListWith(string line)
    {
        // The changed file stands ahead of the inserted line, so a flow that fetched entries while
        // still reading the list would show up in the request log.
        var server = new Dictionary<string, byte[]>(_package, StringComparer.Ordinal) { ["tova_hot"] = "changed"u8.ToArray() };
        ResourceSet.Write(_rig.ServerSet, "1.1", server);
        var list = ResourceSet.List(server).Split('\n').ToList();
        list.Insert(1, line);
        // Overwrites the list that Write has just made, so this has to come after it.
        File.WriteAllText(Path.Combine(_rig.ServerSet, "files.txt"), string.Join('\n', list));
    }

    public static TheoryData<string, string> UnsafeNames => new()
    {
        // the list line, how the log names the entry
        { "../escape|1|1", "\"../escape\"" },
        { "data/../../escape|1|1", "\"data/../../escape\"" },
        { "/tmp/tova-absolute|1|1", "\"/tmp/tova-absolute\"" },
        { "data\\..\\..\\escape|1|1", "\"data\\..\\..\\escape\"" },
        { "C:escape|1|1", "\"C:escape\"" },
        { "a\0b|1|1", "\"a\\x00b\"" },
        { "|1|1", "\"\"" },
        { ".update/journal.txt|1|1", "\".update/journal.txt\"" },
        { ".update/staging/tova_hot|1|1", "\".update/staging/tova_hot\"" },
        { "data//x|1|1", "\"data//x\"" },
    };

    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void A_list_with_an_unsafe_name_is_refused_whole_before_anything_is_fetched(string line, string named)
    {
        FirstRun();
        ServerListWith(line);
        var before = ResourceSet.Snapshot(_rig.Data);
        // Where the climbing names would land: "../escape" and "data/../../escape", taken from the
        // data folder, both end at "escape" in the rig's root. The snapshot does not cover that
        // place.
        var outside = Path.Combine(_rig.Root, "escape");

        using var start = _rig.Begin();
        start.RunStartLoad();

        Assert.Equal(UpdateView.DownloadFailedText, start.Desc);
        Assert.True(start.Shown("Panel/update"));
        Assert.Contains(start.Log.Messages(LogLevel.Error), m => m.Contains("refused file list entry " + named, StringComparison.Ordinal));
        ResourceSet.AssertSame(before, ResourceSet.Snapshot(_rig.Data));
        Assert.False(File.Exists(outside));
        Assert.False(File.Exists("/tmp/tova-absolute"));
        // Begin clears the request log, so these are the requests of the second start alone:
        // version, list, and no resource.
        Assert.Equal(new[] { "/android/version.txt", "/android/files.txt" }, _rig.Fetched());
    }

    /// <summary>Empties the server's folder and puts exactly these files and this list there, version 1.1.</summary>
    private void ServeOnly(IEnumerable<string> listLines, IReadOnlyDictionary<string, byte[]> files)
    {
        // Clears the old set first, because a file named "data" or a folder named "tova_hot" could
        // not be written beside it.
        Directory.Delete(_rig.ServerSet, recursive: true);
        foreach (var (name, bytes) in files)
            ShellWorld.Write(_rig.ServerSet, name, bytes);
        ShellWorld.Write(_rig.ServerSet, "files.txt", Encoding.UTF8.GetBytes(string.Join('\n', listLines) + "\n"));
        ShellWorld.Write(_rig.ServerSet, "version.txt", "1.1"u8.ToArray());
    }

    [Theory]
    [InlineData("data", "names a folder of the stored set")]
    [InlineData("tova_hot/inner", "lies under the stored file tova_hot")]
    public void A_name_that_cannot_be_moved_into_place_stops_the_phase_before_any_move(string name, string why)
    {
        FirstRun();
        // A changed file comes first in the list, so a commit that moved it before meeting the
        // colliding name would leave a new file under the old version.
        var changed = name == "data" ? "tova_hot" : _package.Keys.First(k => k.StartsWith("data/", StringComparison.Ordinal));
        // The changed file is picked to avoid the colliding name: the server folder cannot hold a
        // file "data" along with "data/..." files, nor a file "tova_hot" along with
        // "tova_hot/inner".
        var lines = ResourceSet.List(_package).TrimEnd('\n').Split('\n').Where(l => !l.StartsWith(changed + "|", StringComparison.Ordinal)).ToList();
        // Stamp and size match the served bytes ("changed" is 7 long, "x" is 1), so both downloads
        // are valid and only the name can stop the phase.
        lines.Insert(0, $"{changed}|{ResourceSet.Stamp("changed"u8.ToArray())}|7");
        lines.Add($"{name}|{ResourceSet.Stamp("x"u8.ToArray())}|1");
        ServeOnly(lines, new Dictionary<string, byte[]> { [changed] = "changed"u8.ToArray(), [name] = "x"u8.ToArray() });
        var before = ResourceSet.Snapshot(_rig.Data);

        using (var start = _rig.Begin())
        {
            start.RunStartLoad();
            Assert.Equal(UpdateView.DownloadFailedText, start.Desc);
            Assert.Contains(start.Log.Messages(LogLevel.Error), m => m.Contains(name, StringComparison.Ordinal) && m.Contains(why, StringComparison.Ordinal));
            // Shows that the phase got as far as downloading, so the unchanged snapshot below is
            // not due to an early stop.
            Assert.Contains("/android/" + changed, _rig.Fetched());
            ResourceSet.AssertSame(before, ResourceSet.Snapshot(_rig.Data));
        }
        // Nothing is left for the next start to finish.
        Assert.Null(new UpdateStaging(_rig.Data).Recover());
        // Compared again because recovery works on the same data folder and could itself have
        // moved staged files into place.
        ResourceSet.AssertSame(before, ResourceSet.Snapshot(_rig.Data));
    }

    [Fact]
    public void A_package_without_its_file_list_stops_the_first_run_copy_visibly_and_writes_nothing()
    {
        // Only the package loses its list; the server still has its own, which must not stand in
        // for it.
        File.Delete(Path.Combine(_rig.Packaged, "files.txt"));
        using var start = _rig.Begin();
        start.RunStartLoad();
        Assert.Equal(UpdateView.CopyFailedText, start.Desc);
        Assert.Contains(start.Log.Messages(LogLevel.Error), m => m.Contains("files.txt", StringComparison.Ordinal) && m.Contains("file not found", StringComparison.Ordinal));
        Assert.Empty(ResourceSet.Snapshot(_rig.Data));
    }

    [Fact]
    public void A_file_missing_from_the_package_stops_the_copy_and_the_next_start_copies_again()
    {
        // The sixth of ten names, so the list has good entries both before and after the missing
        // one.
        var missing = _package.Keys.ElementAt(5);
        File.Delete(Path.Combine(_rig.Packaged, missing));
        using (var start = _rig.Begin())
        {
            start.RunStartLoad();
            Assert.Equal(UpdateView.CopyFailedText, start.Desc);
            Assert.Contains(start.Log.Messages(LogLevel.Error), m => m.Contains(missing, StringComparison.Ordinal) && m.Contains("file not found", StringComparison.Ordinal));
            // Files that could be copied must not appear in the set either, or a later start could
            // take a partial set for a whole one.
            Assert.Empty(ResourceSet.Snapshot(_rig.Data));
        }
        File.WriteAllBytes(Path.Combine(_rig.Packaged, missing), _package[missing]);
        using (var next = _rig.Begin())
        {
            next.RunStartLoad();
            // Twelve is the ten resources plus files.txt and version.txt.
            Assert.Equal("12/12", next.Counts[^1]);
            Assert.Equal(12, ResourceSet.Snapshot(_rig.Data).Count);
        }
    }

    /// <summary>Accepts connections and never sends a byte.</summary>
    private sealed class SilentListener : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which Port reads back once the listener has
        /// started.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<Socket> _accepted = new();

        public SilentListener()
        {
            _listener.Start();
            // The task is not awaited: it accepts in the background until Dispose stops the
            // listener.
            _ = Accept();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        private async Task Accept()
        {
            try
            {
                while (true)
                {
                    var s = await _listener.AcceptSocketAsync();
                    // Holding the sockets keeps the connections open, so the client meets silence
                    // and not a closed connection. The lock is there because accepts may continue
                    // on another thread than the one that disposes.
                    lock (_accepted)
                        _accepted.Add(s);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            // Stopping comes first: it ends the pending accept with an exception that the loop
            // swallows, and then the held sockets are closed.
            _listener.Stop();
            lock (_accepted)
                _accepted.ForEach(s => s.Dispose());
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_that_cannot_be_reached_or_says_nothing_does_not_hold_up_the_first_run(bool silent)
    {
        using var listener = silent ? new SilentListener() : null;
        // FreePort closes its probe listener before returning, so normally nothing listens on that
        // port and the connection is refused.
        var port = listener?.Port ?? UpdateRig.FreePort();
        using var start = _rig.Begin(updateUrl: $"https://localhost:{port}/android/", settings: s => s with { UpdateStallSeconds = 3 });
        // Stays null until the counter first reads "12/12", then records whether the server's
        // failure was still unlogged. It is asserted for the silent server only, since a refused
        // connection may fail before or after the copy ends.
        bool? copiedBeforeTheServerWasGivenUp = null;
        start.RunStartLoad(() =>
        {
            if (copiedBeforeTheServerWasGivenUp is null && start.Count == "12/12")
            {
                copiedBeforeTheServerWasGivenUp = !start.Log.Contains("could not be fetched");
                // The copy is done; the silent server's quiet time passes in one step.
                start.World.Step(3);
            }
        });

        Assert.Equal("12/12", start.Counts[^1]);
        // The copy does not wait for the server's answer.
        if (silent)
            Assert.True(copiedBeforeTheServerWasGivenUp);
        Assert.Equal(UpdateView.ServerUnreachableText, start.Desc);
        Assert.True(start.Shown("Panel/update"));
        // An update that gives up on the server logs no state line.
        Assert.False(start.Log.Contains("StartLoad state:"));
        Assert.Equal(12, ResourceSet.Snapshot(_rig.Data).Count);
        // Only silence runs into the quiet time, here the 3 seconds set above.
        if (silent)
            Assert.Contains(start.Log.Messages(LogLevel.Warning), m => m.Contains(UpdateFetcher.SilenceText(3), StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_the_server_never_answers_fails_the_phase_after_the_quiet_time_and_the_others_are_not_cut_off()
    {
        // The set has to be installed first, so that this start is a download of four changed
        // files and not a copy.
        FirstRun();
        var server = new Dictionary<string, byte[]>(_package, StringComparer.Ordinal);
        foreach (var name in _package.Keys.Take(4))
            server[name] = Encoding.UTF8.GetBytes("changed " + name);
        ResourceSet.Write(_rig.ServerSet, "1.1", server);
        var before = ResourceSet.Snapshot(_rig.Data);
        // Loaded from the rig's certificate folder, so the client's trust also covers this second
        // server.
        using var cert = DevServer.LoadOrCreateCertificate(_rig.CertificateFolder);
        using var holding = new HoldingServer(Path.Combine(_rig.Root, "site"), cert);
        // Index 2 lies within the four changed files, so the held file is sure to be one the
        // update asks for.
        var stuck = _package.Keys.ElementAt(2);
        holding.Hold("android/" + stuck);

        using var start = _rig.Begin(updateUrl: holding.Url("android/"), settings: s => s with { UpdateStallSeconds = 1.5, UpdateMinBytesPerSecond = 0 }); // the quiet time alone, not the rate
        // Makes the jump happen once; the counter stays at "5/6" on later frames, and each would
        // otherwise add another 1.5 seconds.
        var quiet = false;
        start.RunStartLoad(() =>
        {
            // Every file but the held one has arrived: from here the server says nothing.
            if (!quiet && start.Count == "5/6")
            {
                quiet = true;
                start.World.Step(1.5);
            }
        });

        Assert.Equal(UpdateView.DownloadFailedText, start.Desc);
        Assert.Contains(start.Log.Messages(LogLevel.Error), m => m.Contains(stuck, StringComparison.Ordinal) && m.Contains(UpdateFetcher.SilenceText(1.5), StringComparison.Ordinal));
        // The files that answered were written (into the staging folder) and counted; the stuck one was not.
        Assert.Equal("5/6", start.Counts[^1]);
        // Three changed files arrived, yet none may reach the stored set while the fourth is
        // missing.
        ResourceSet.AssertSame(before, ResourceSet.Snapshot(_rig.Data));
    }
}
