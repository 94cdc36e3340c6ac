/*
 * Runs the sample content through the whole chain, from the content builder over the manifest and
 * the text, skeleton, sprite and atlas loaders to a window instantiated on a canvas. The order
 * matters: the build has to finish before the manifest is loaded, the manifest has to be in place
 * before dependencies are listed, and the window's batch has to be loaded before the window is
 * copied. Errors and warnings are collected over the full run and checked last.
 */
using Tova.Cli.Content;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.Scenes;
using Tova.Engine.Skeletal;
using Tova.Engine.UI;

namespace Tova.Shell.Tests.assets;

/// <summary>The sample content, built by the content builder into the packaged folder, through the loaders.</summary>
public sealed class BuiltContentTests : IDisposable
{
    private readonly AssetWorld _w = new();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Climbs from the test's output folder to the first one holding both the solution file and
    /// samples/content, so a samples folder elsewhere does not match. Above the root Parent is
    /// null, which ends the loop and leads to the exception.
    /// </summary>
    private static string SampleContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "content");
            if (File.Exists(Path.Combine(dir.FullName, "Tova.slnx")) && Directory.Exists(candidate))
                return candidate;
        }
        throw new InvalidOperationException("samples/content not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_loader_finds_what_the_builder_wrote_under_the_names_the_game_asks_for()
    {
        // The builder is given the folder above "data", which is where the manager then looks for
        // the bundles.
        ContentBuilder.Build(SampleContent(), Path.GetDirectoryName(_w.PackagedBundles)!, "1.0");
        var m = _w.Manager;
        m.StartTask(m.loadAssetBundles());
        _w.Settle(() => m.IsInit);

        string? config = null;
        SkeletonData? hero = null;
        Sprite? coin = null;
        m.LoadTextAssetSync("config.json", t => config = t);
        m.LoadAssetSkeletonDataAsync("effect", "Hero", d => hero = d);
        m.LoadAssetSpriteAsync("Items", "coin", s => coin = s);
        // Asking for a sprite of an atlas not yet loaded returns null but sets off its loading, so
        // the wait below can end and the same call succeeds afterwards.
        Assert.Null(_w.World.Atlases.GetSprite("common", "icon"));
        _w.Settle(() => config is not null && hero is not null && coin is not null && _w.World.Atlases.Get("common") is not null);

        Assert.Contains("dailyReward", config);
        Assert.Equal("coin", coin!.Name);
        Assert.NotNull(_w.World.Atlases.GetSprite("common", "icon"));

        // The list starts with the window's own bundle, hence the Skip below and GetAsset(0) for
        // the template. Its names are already hashed and go to the batch as they are.
        var window = m.GetAllDependencies("MainWindow", true);
        Assert.Contains(AssetWorld.Hashed("common"), window.Skip(1));
        var batch = m.LoadBatchAsset(window, AssetPathType.Type_RunAssets, null, AssetType.Default);
        _w.Settle(() => batch.isDone);
        Assert.False(batch.isError);
        batch.LoadAll();
        var template = Assert.IsType<GameObjectTemplate>(batch.GetAsset(0)!.LoadAll()![0]);

        // The window's hero names its skeleton data by bundle; a copy of the window finds it among the
        // loaded bundles, starts its idle, and its parts arrive with their atlas on request.
        ShellComponents.Register();
        // Has to be set before Instantiate, since the copy looks up its skeleton data through it.
        _w.World.AssetResolver = new BundleAssetResolver(_w.World);
        var canvas = new GameObject(_w.World, "Canvas").AddComponent<Canvas>();
        var copy = EngineObject.Instantiate(template, canvas.Transform);
        var view = GameObjectUtil.GetChildComponent<SkeletonView>(copy, "Hero")!;
        Assert.Equal("Hero_SkeletonData", view.SkeletonData!.Name);
        _w.Settle(() => _w.World.Atlases.Get("hero") is not null);
        Assert.Equal("idle", view.Player!.Current(0)!.Animation.Name);
        // Sorted by ordinal, as the order of the dictionary's keys is not something to rely on.
        Assert.Equal(["cheer", "idle", "walk"], view.SkeletonData.Model.Animations.Keys.Order(StringComparer.Ordinal));
        Assert.Empty(_log.Messages(LogLevel.Error));
        Assert.Empty(_log.Messages(LogLevel.Warning));
    }
}
