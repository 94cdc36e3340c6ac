/*
 * Runs the asset manager against a packaged folder in which nearly every bundle is broken, to
 * prove that load failures end as logged errors and not as exceptions that stop frames. The test
 * writes bundles through Content, damages them on disk before the first request, then drives the
 * world until the failures are logged. Since a load reports through its callback, an empty list of
 * deliveries shows that no failed request called back.
 */
using Tova.Engine.Bundles;
using Tova.Engine.Core;
using Tova.Engine.Logging;

namespace Tova.Shell.Tests.assets;

/// <summary>A packaged set whose bundles are damaged: errors in the log, and the frame loop and the manager carry on.</summary>
public sealed class DamagedContentTests : IDisposable
{
    private readonly AssetWorld _w = new();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _w.Dispose();
    }

    private sealed class Counter : Component
    {
        public int Ticks;

        protected override void OnTick() => Ticks++;
    }

    /// <summary>Overwrites the start of the compressed pixel data of the PNG inside a bundle file.</summary>
    private static void SpoilPixels(string bundlePath)
    {
        var bytes = File.ReadAllBytes(bundlePath);
        var at = bytes.AsSpan().IndexOf("IDAT"u8);
        Assert.True(at > 0);
        // The four type bytes and the two-byte zlib header stay intact, so the PNG still looks
        // valid up to its compressed data and fails only when decoded.
        bytes.AsSpan(at + 6, 24).Fill(0xFF);
        File.WriteAllBytes(bundlePath, bytes);
    }

    [Fact]
    public void Damaged_bundles_log_errors_while_frames_keep_running_and_good_bundles_still_load()
    {
        var packaged = new Content(_w.PackagedBundles);
        var good = packaged.Text("good", "fine");
        var truncated = packaged.Text("window", "never seen", "good");
        File.WriteAllBytes(truncated, File.ReadAllBytes(truncated)[..40]);
        _w.PutPackaged(AssetWorld.Hashed("garbage"), "PK\u0003\u0004 definitely not a bundle"u8.ToArray());
        SpoilPixels(packaged.Add("badpic", w => w.AddTexture("pic", Content.Png(32, 32))));
        _w.PutPackaged("data", File.ReadAllBytes(good)[..^3]); // the manifest bundle, cut short
        var counter = new GameObject(_w.World, "counter").AddComponent<Counter>();
        var m = _w.Manager;

        var stage = m.StartTask(m.loadAssetBundles());
        var delivered = new List<object?>();
        m.LoadTextAssetSync("window", delivered.Add);
        m.LoadTextAssetSync("garbage", delivered.Add);
        m.LoadGameObjectAsync("badpic", delivered.Add);
        m.StartTask(m.DownloadAtlasAsync("garbage", delivered.Add));
        m.LoadAssetSpriteAsync("badpic", "x", delivered.Add);
        var frames = 0;
        // Waits for five errors, as many as the requests above, and counts the frames this takes,
        // so that the tick check below has an exact number.
        _w.Settle(() => _log.Messages(LogLevel.Error).Count(e => e.StartsWith("asset load:")) >= 5, () => frames++);
        _w.Advance(3, 1.0 / 60);

        Assert.True(stage.IsDone);
        Assert.Empty(delivered);
        // Three seconds at 60 frames a second are 180 frames; one frame lost to an exception would
        // leave the counter behind.
        Assert.Equal(frames + 180, counter.Ticks);
        Assert.True(_log.Contains("asset manifest: bundle \"data\" could not be loaded", LogLevel.Error));
        Assert.True(_log.Contains("image cannot be decoded", LogLevel.Error));
        Assert.DoesNotContain(_log.Messages(LogLevel.Error), e => e.Contains("frame phase"));

        // The failed records were released; a repaired copy in the persistent folder loads.
        ShellWorld.Write(_w.PersistentBundles, AssetWorld.Hashed("window"), new BundleWriter("window").AddText("window", "repaired").ToArray());
        string? text = null;
        m.LoadTextAssetSync("window", t => text = t);
        _w.Settle(() => text is not null);
        Assert.Equal("repaired", text);
    }
}
