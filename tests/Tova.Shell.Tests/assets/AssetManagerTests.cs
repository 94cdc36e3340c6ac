/*
 * Checks how the asset manager gets its manifest and how bundle loads behave before it arrives,
 * with it and without it. Tests that need bundles write them into the packaged folder through
 * Content, run loadAssetBundles as a task, and step frames with Settle until the manager or a load
 * reaches the expected state. Bundles and manifest have to be on disk before the task starts,
 * since the fetch reads what is there. The log is captured throughout, because silence is as much
 * a result here as a particular message.
 */
using Tova.Engine.Bundles;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;

namespace Tova.Shell.Tests.assets;

/// <summary>The manifest: its start-up stage, dependency lists, and what happens when it is late or broken.</summary>
public sealed class AssetManagerTests : IDisposable
{
    private readonly AssetWorld _w = new();
    private readonly LogCapture _log = Log.Capture();
    private readonly Content _packaged;

    /// <summary>
    /// Content needs the folder of _w, and a field initialiser cannot read another instance field,
    /// so this one is set here, after _w exists.
    /// </summary>
    public AssetManagerTests() => _packaged = new Content(_w.PackagedBundles);

    public void Dispose()
    {
        _log.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Returns the stage's task, so that a test can tell the end of the stage apart from the
    /// arrival of the manifest.
    /// </summary>
    private FrameTask StartManifest() => _w.Manager.StartTask(_w.Manager.loadAssetBundles());

    [Fact]
    public void The_start_up_stage_ends_after_one_frame_and_the_manifest_arrives_when_its_fetch_ends()
    {
        _packaged.Text("w", "w");
        _packaged.WriteManifest();
        var m = _w.Manager;
        var stage = StartManifest();
        Assert.False(stage.IsDone);
        Assert.True(m.ManifestPending);

        // One frame of zero seconds ends the stage even if the fetch is still running, so the
        // manifest itself has to be awaited separately below.
        _w.World.Step(0);
        Assert.True(stage.IsDone);
        _w.Settle(() => m.IsInit);
        Assert.NotNull(m.Manifest);
        Assert.False(m.ManifestPending);

        Assert.True(StartManifest().IsDone); // with the manifest in place the stage ends at once
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Dependencies_come_from_the_manifest_under_hashed_names()
    {
        // After name and text come the names a bundle depends on: w needs a and b, and a needs c.
        _packaged.Text("c", "c");
        _packaged.Text("a", "a", "c");
        _packaged.Text("b", "b");
        _packaged.Text("w", "w", "a", "b");
        _packaged.WriteManifest();
        var m = _w.Manager;
        StartManifest();
        _w.Settle(() => m.IsInit);

        // With true the name is logical and gets hashed first; with false it is looked up as
        // given, so passing the hash with false yields the same list.
        var hashed = m.GetAllDependencies("w", true);
        Assert.Matches("^[0-9a-f]{32}$", hashed[0]);
        Assert.Equal(AssetWorld.Hashed("w"), hashed[0]);
        Assert.Equal(new[] { "w", "b", "a", "c" }.Select(AssetWorld.Hashed), hashed); // each before what it needs
        Assert.Equal(hashed, m.GetAllDependencies(AssetWorld.Hashed("w"), false));
        Assert.Equal(new[] { "w" }, m.GetAllDependencies("w", false)); // the plain name is no bundle of the set
        Assert.Equal(new[] { AssetWorld.Hashed("c") }, m.GetAllDependencies("c", true));
        Assert.NotEqual(m.GetAllDependencies("W", true)[0], hashed[0]);
    }

    /// <summary>
    /// "missing" has no branch in the test, so no manifest file is written for it; "garbage" is
    /// checked only up to the bracket, leaving the reason open.
    /// </summary>
    public static TheoryData<string, string> BrokenManifests => new()
    {
        { "missing", "could not be loaded (file not found:" },
        { "garbage", "could not be loaded (" },
        { "no manifest", "holds no manifest named \"manifest\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenManifests))]
    public void Without_a_manifest_bundles_load_alone_and_the_log_says_why(string manifest, string error)
    {
        _packaged.Text("dep", "dep");
        _packaged.Text("w", "the text", "dep");
        if (manifest == "garbage")
            _w.PutPackaged("data", "this is not a bundle"u8.ToArray());
        else if (manifest == "no manifest")
            _w.PutPackaged("data", new BundleWriter("data").AddText("readme", "nothing here").ToArray());
        var m = _w.Manager;

        var stage = StartManifest();
        // IsInit stays false in these cases, so waiting for it would run out of frames;
        // ManifestPending drops on failure too.
        _w.Settle(() => !m.ManifestPending);
        Assert.True(stage.IsDone);
        Assert.False(m.IsInit);
        Assert.Null(m.Manifest);
        Assert.Contains(_log.Messages(LogLevel.Error), e => e.StartsWith("asset manifest: bundle \"data\"") && e.Contains(error));

        string? text = null;
        m.LoadTextAssetSync("w", t => text = t);
        _w.Settle(() => text is not null);
        Assert.Equal("the text", text);
        Assert.True(_log.Contains($"asset manifest is not loaded: bundle {AssetWorld.Hashed("w")} is loaded without its dependencies", LogLevel.Warning));
        Assert.DoesNotContain(m.mAssetsLoaded, r => r.assetUrl == AssetWorld.Hashed("dep"));
    }

    [Fact]
    public void A_load_asked_for_while_the_manifest_is_on_its_way_waits_for_it_and_gets_its_dependencies()
    {
        _packaged.Text("dep", "dep");
        _packaged.Text("w", "the text", "dep");
        _packaged.WriteManifest();
        var m = _w.Manager;
        StartManifest();
        string? text = null;
        m.LoadTextAssetSync("w", t => text = t);
        Assert.False(m.IsInit);

        _w.Settle(() => text is not null);
        Assert.Equal("the text", text);
        Assert.Contains(m.mAssetsLoaded, r => r.assetUrl == AssetWorld.Hashed("dep"));
        // No warning means the load did not take the path that goes on without dependencies.
        Assert.Empty(_log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_manager_lives_on_its_own_object_that_survives_a_scene_load()
    {
        var m = _w.Manager;
        Assert.Same(m, AssetManager.instance);
        Assert.Equal("AssetManager", m.GameObject.Name);
        _w.World.LoadScene();
        Assert.Same(m, AssetManager.instance);

        // Once its object is gone, the next read of instance makes a new manager, which starts
        // without a manifest and needs loadAssetBundles run again.
        EngineObject.DestroyImmediate(m.GameObject);
        var fresh = AssetManager.instance;
        Assert.NotSame(m, fresh);
        Assert.True(EngineObject.IsPresent(fresh));
        Assert.False(fresh.IsInit);
    }
}
