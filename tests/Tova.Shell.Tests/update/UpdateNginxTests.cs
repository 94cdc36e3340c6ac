/*
 * Runs one update against a real nginx process in two tries, the first cut off partway and the
 * second resuming it. The constructor gives package and server the same 1.0 set, and an opening
 * start fills the data folder from it. The server's set then moves to 1.1, and nginx serves that
 * folder. Both tries share the data folder, where the staged bytes of the first wait for the
 * second.
 */
using Tova.TestShared;

namespace Tova.Shell.Tests.update;

/// <summary>The update against nginx serving the set as plain files: any static host serves an update, and resumes work on it.</summary>
public sealed class UpdateNginxTests : IDisposable
{
    private const int BigSize = 1 << 20;

    private readonly UpdateRig _rig = new();
    private readonly Dictionary<string, byte[]> _package = ResourceSet.Make(10, seed: 9);

    public UpdateNginxTests()
    {
        ResourceSet.Write(_rig.Packaged, "1.0", _package);
        ResourceSet.Write(_rig.ServerSet, "1.0", _package);
    }

    public void Dispose() => _rig.Dispose();

    [SlowFact]
    public void A_newer_set_comes_down_from_nginx_and_a_file_cut_off_resumes_with_a_range()
    {
        Assert.True(NginxHost.Installed, "nginx is not installed: run tools/install-deps.sh");
        using (var first = _rig.Begin())
            first.RunStartLoad();
        // Copies the dictionary, so the seven names not replaced below keep their bytes and need
        // no download.
        var server = new Dictionary<string, byte[]>(_package, StringComparer.Ordinal);
        var big = _package.Keys.First();
        var random = new Random(4);
        foreach (var name in _package.Keys.Take(3))
        {
            // The first name gets 1 MiB, long enough to be cut off midway; the next two get 5000
            // bytes each.
            var bytes = new byte[name == big ? BigSize : 5000];
            random.NextBytes(bytes);
            server[name] = bytes;
        }
        ResourceSet.Write(_rig.ServerSet, "1.1", server);
        // Uses the certificate the rig's own server keeps in this folder, because the HTTP service
        // made by Begin trusts that one for localhost.
        using var nginx = new NginxHost(Path.Combine(_rig.Root, "site"),
            Path.Combine(_rig.CertificateFolder, Tova.Cli.Serve.DevServer.CertificateFile), Path.Combine(_rig.CertificateFolder, Tova.Cli.Serve.DevServer.KeyFile));
        var url = nginx.Url("android/");
        var staged = new UpdateStaging(_rig.Data).StagedPath(big);

        // A throttled answer, cut off by the rate watch once some of it is staged.
        File.WriteAllText(nginx.ThrottleFlag, "");
        long kept;
        // Asks for 100 MiB per second, which a throttled answer cannot reach, so the rate watch
        // gives up once time passes.
        using (var cut = _rig.Begin(updateUrl: url, settings: s => s with { UpdateStallSeconds = 2, UpdateMinBytesPerSecond = 100 << 20 }))
        {
            cut.RunStartLoad(() =>
            {
                if (File.Exists(staged) && new FileInfo(staged).Length >= 64 * 1024)
                    cut.Time.Advance(TimeSpan.FromMilliseconds(100));
            }, maxFrames: 100_000);
            Assert.Equal(UpdateView.DownloadFailedText, cut.Desc);
            kept = new FileInfo(staged).Length;
            // The upper bound matters too: a whole file of 1048576 bytes would leave nothing to
            // resume.
            Assert.InRange(kept, 64 * 1024, BigSize - 1);
        }
        File.Delete(nginx.ThrottleFlag);

        using var start = _rig.Begin(updateUrl: url);
        start.RunStartLoad(maxFrames: 100_000);

        Assert.True(start.Log.Contains("StartLoad state: 2"));
        var data = ResourceSet.Snapshot(_rig.Data);
        foreach (var (name, bytes) in server)
            Assert.Equal(bytes, data[name]);
        Assert.Equal("1.1", System.Text.Encoding.UTF8.GetString(data["version.txt"]));
        var log = nginx.AccessLog();
        // With 70000 bytes kept, the line to find would be a 206 for "bytes=70000-".
        Assert.Contains($"206 GET /android/{big} \"bytes={kept}-\"", log);
        // The files the cut try had staged whole were not fetched again.
        Assert.Single(log, l => l.Contains($"/android/{_package.Keys.ElementAt(1)} ", StringComparison.Ordinal));
    }
}
