/*
 * Drives the asset manager's typed loaders against small bundles written for each test. A test
 * adds bundles to _packaged, calls Ready to write the manifest and initialise the manager, starts
 * loads and then settles the world until a condition holds. Results are read from the callbacks,
 * from the manager's lists of loading and loaded records, and from captured error messages
 * beginning with "asset load:". Bundles are recorded under hashed names, hence the calls to
 * AssetWorld.Hashed.
 */
using Tova.Engine.Assets;
using Tova.Engine.Bundles;
using Tova.Engine.Core;
using Tova.Engine.Logging;

namespace Tova.Shell.Tests.assets;

/// <summary>The typed loaders: which bundle a name loads, what reaches the callback, and the atlas request.</summary>
public sealed class AssetLoaderTests : IDisposable
{
    private readonly AssetWorld _w = new();
    private readonly LogCapture _log = Log.Capture();
    private readonly Content _packaged;

    /// <summary>
    /// Set in the constructor because a field initializer cannot refer to another instance field,
    /// here _w.
    /// </summary>
    public AssetLoaderTests() => _packaged = new Content(_w.PackagedBundles);

    public void Dispose()
    {
        // Capture ends first, so messages logged while the world closes are not collected.
        _log.Dispose();
        _w.Dispose();
    }

    private AssetManager M => _w.Manager;

    /// <summary>Writes the manifest over what was added and waits for it.</summary>
    private void Ready()
    {
        // Call this after the last bundle has been added and before the first load.
        _packaged.WriteManifest();
        M.StartTask(M.loadAssetBundles());
        _w.Settle(() => M.IsInit);
    }

    /// <summary>
    /// The asset inside gets the bundle's logical name. Text starts with "text of " because Load
    /// looks for that prefix, and "atlas" is handled by the default case.
    /// </summary>
    private void AddOfKind(string kind, string logicalName) => _packaged.Add(logicalName, w =>
    {
        switch (kind)
        {
            case "skeleton": w.AddSkeletonData(logicalName, Content.Skeleton); break;
            case "text": w.AddText(logicalName, "text of " + logicalName); break;
            case "object": w.AddTemplate(logicalName, Content.Template); break;
            default: w.AddSpriteAtlas(logicalName, Content.Png(16, 8), Content.Sprites); break;
        }
    });

    /// <summary>Runs one loader with <paramref name="arg"/>; the returned function tells whether it delivered something.</summary>
    private Func<bool> Load(string kind, string arg)
    {
        // The callback sets this captured variable and the returned function reads it afresh, so a
        // delivery in a later frame is seen. It stays false both when the callback never runs and
        // when it receives null.
        var delivered = false;
        switch (kind)
        {
            case "skeleton": M.LoadAssetSkeletonDataAsync("any effect", arg, d => delivered = d is not null); break;
            case "text": M.LoadTextAssetSync(arg, t => delivered = t.StartsWith("text of ")); break;
            case "object": M.LoadGameObjectAsync(arg, o => delivered = o is not null); break;
            // This loader returns a task body that has to be started; the others are plain calls.
            case "atlas": M.StartTask(M.DownloadAtlasAsync(arg, a => delivered = a is not null)); break;
            default: M.LoadAssetSpriteAsync(arg, "btn", s => delivered = s?.Name == "btn"); break;
        }
        return () => delivered;
    }

    /// <summary>
    /// Skeleton names gain "_SkeletonData" and text names lose ".json", even when repeated, both
    /// keeping their case. Object, atlas and sprite names are lowered: "PANEL" finds "panel", while
    /// the text name "Notes" does not find "notes".
    /// </summary>
    public static TheoryData<string, string, string, bool> NameRules => new()
    {
        // loader, name given, logical name of the bundle that exists, delivered
        { "skeleton", "Hero", "Hero_SkeletonData", true },
        { "skeleton", "hero", "Hero_SkeletonData", false },   // letter case kept
        { "text", "Config.json", "Config", true },
        { "text", "a.json.json", "a", true },
        { "text", "Notes", "notes", false },                   // letter case kept
        { "object", "Panel", "panel", true },
        { "object", "PANEL", "panel", true },
        { "atlas", "UI_Common", "ui_common", true },
        { "sprite", "UI_Common", "ui_common", true },
    };

    [Theory]
    [MemberData(nameof(NameRules))]
    public void Each_loader_derives_its_bundle_name_by_its_own_rule(string loader, string name, string bundle, bool delivered)
    {
        // Sprites are taken out of an atlas, so the sprite loader needs an atlas bundle.
        AddOfKind(loader == "sprite" ? "atlas" : loader, bundle);
        Ready();
        var got = Load(loader, name);
        // Stops at a delivery or at the first load error, so rows that expect no delivery also end
        // promptly.
        _w.Settle(() => got() || _log.Contains("asset load:", LogLevel.Error));
        Assert.Equal(delivered, got());
        // Checks the record of the expected bundle, so a delivery from some other bundle would not
        // pass.
        Assert.Equal(delivered, M.mAssetsLoaded.Any(r => r.assetUrl == AssetWorld.Hashed(bundle) && r.Loaded));
        if (!delivered)
            Assert.Contains(_log.Messages(LogLevel.Error), e => e.StartsWith("asset load:"));
    }

    [Fact]
    public void Two_loads_of_one_object_in_a_frame_share_the_fetches_and_deliver_two_copies()
    {
        _packaged.Add("panel", w => w.AddTemplate("panel", Content.Template), "common");
        _packaged.Add("common", w => w.AddSpriteAtlas("Common", Content.Png(16, 8), Content.Sprites));
        Ready();
        var copies = new List<GameObject?>();
        M.LoadGameObjectAsync("Panel", copies.Add);
        M.LoadGameObjectAsync("panel", copies.Add);
        // Two loads of a bundle with one dependency could make four records; sharing leaves one
        // for panel and one for common.
        Assert.Equal(2, M.mAssetsLoading.Count);

        _w.Settle(() => copies.Count == 2);
        Assert.Equal(new[] { AssetWorld.Hashed("panel"), AssetWorld.Hashed("common"), AssetBundleManifest.BundleName }.Order(),
            M.mAssetsLoaded.Select(r => r.assetUrl).Order());
        Assert.NotSame(copies[0], copies[1]);
        Assert.All(copies, c =>
        {
            Assert.True(EngineObject.IsPresent(c));
            // The second load asked for "panel" and its copy is still called "Panel", so the name
            // does not come from the request.
            Assert.Equal("Panel", c!.Name);
            Assert.NotNull(c.Transform.Find("Body"));
        });
        Assert.True(M.mAssetsLoaded.All(r => r.Loaded || r.assetUrl == AssetBundleManifest.BundleName)); // dependencies loaded too
    }

    [Theory]
    [InlineData("skeleton")]
    [InlineData("sprite")]
    [InlineData("object")]
    public void A_loader_without_a_callback_still_loads_its_bundle(string loader)
    {
        // The skeleton loader adds the suffix to "x" itself, so the bundle must already carry it.
        var bundle = loader == "skeleton" ? "x_SkeletonData" : "x";
        AddOfKind(loader == "sprite" ? "atlas" : loader, bundle);
        Ready();
        switch (loader)
        {
            case "skeleton": M.LoadAssetSkeletonDataAsync("", "x", null); break;
            case "sprite": M.LoadAssetSpriteAsync("x", "btn", null); break;
            default: M.LoadGameObjectAsync("x", null); break;
        }
        // With no callback to observe, the record's Loaded flag is the sign that the work was
        // done.
        _w.Settle(() => M.mAssetsLoaded.Any(r => r.assetUrl == AssetWorld.Hashed(bundle) && r.Loaded));
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// An atlas, skeleton or object loader hands null to its callback when the asset is of another
    /// kind, while the text and sprite loaders log an error and stop. "sprite-missing" has a proper
    /// atlas and asks for a sprite it lacks, which gives null.
    /// </summary>
    public static TheoryData<string, string, string> Mismatches => new()
    {
        // loader, what the bundle's first asset is, delivered ("null" or "none": the callback is not invoked)
        { "atlas", "text", "null" },
        { "skeleton", "text", "null" },
        { "object", "text", "null" },
        { "text", "atlas", "none" },
        { "sprite", "text", "none" },
        { "sprite-missing", "atlas", "null" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void An_asset_of_another_kind_is_delivered_as_null_or_stops_the_loader(string loader, string content, string outcome)
    {
        var name = loader == "skeleton" ? "x_SkeletonData" : "x";
        if (content == "text")
            _packaged.Text(name, "plain");
        else
            _packaged.Add(name, w => w.AddSpriteAtlas("x", Content.Png(16, 8), Content.Sprites));
        Ready();
        // Keeps each delivered value, so a delivered null (one entry) differs from no call at all
        // (no entries).
        var calls = new List<object?>();
        switch (loader)
        {
            case "atlas": M.StartTask(M.DownloadAtlasAsync("x", calls.Add)); break;
            case "skeleton": M.LoadAssetSkeletonDataAsync("", "x", calls.Add); break;
            case "object": M.LoadGameObjectAsync("x", calls.Add); break;
            case "text": M.LoadTextAssetSync("x", calls.Add); break;
            case "sprite": M.LoadAssetSpriteAsync("x", "btn", calls.Add); break;
            default: M.LoadAssetSpriteAsync("x", "no such sprite", calls.Add); break;
        }
        _w.Settle(() => M.mAssetsLoaded.Any(r => r.assetUrl == AssetWorld.Hashed(name) && r.Loaded));
        // The bundle is loaded by now in each case. The extra time lets a late callback arrive, so
        // an empty list means it was not called, not that it was still pending.
        _w.Advance(0.1);

        if (outcome == "none")
        {
            Assert.Empty(calls);
            Assert.Contains(_log.Messages(LogLevel.Error), e => e.StartsWith("asset load:") && e.Contains("not delivered"));
        }
        else
        {
            // Single also fails if the callback ran twice.
            Assert.Null(Assert.Single(calls));
        }
    }

    [Theory]
    [InlineData("absent")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void A_bundle_that_cannot_serve_logs_an_error_and_calls_nobody(string problem)
    {
        // "absent" matches neither branch, so no bundle called x is written.
        if (problem == "truncated")
        {
            var path = _packaged.Text("x", "text");
            var bytes = File.ReadAllBytes(path);
            // Keeps only the first half of a bundle that was valid when written.
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        }
        else if (problem == "empty")
        {
            _packaged.Add("x", _ => { });
        }
        Ready();
        var calls = 0;
        M.LoadTextAssetSync("x", _ => calls++);
        M.LoadGameObjectAsync("x", _ => calls++);
        M.LoadAssetSkeletonDataAsync("", "x", _ => calls++); // bundle x_SkeletonData is absent in every case
        M.StartTask(M.DownloadAtlasAsync("x", _ => calls++));
        // Each of the four loads must log its own error. The half second after that would expose a
        // callback made despite the error.
        _w.Settle(() => _log.Messages(LogLevel.Error).Count(e => e.StartsWith("asset load:")) == 4);
        _w.Advance(0.5);
        Assert.Equal(0, calls);
        // In the empty case the text, object and atlas loads open x and find nothing in it. The
        // skeleton load asks for another bundle that does not exist, so it fails differently and
        // the count is 3, not 4.
        Assert.Equal(problem == "empty" ? 3 : 0, _log.Messages(LogLevel.Error).Count(e => e.Contains("holds no assets")));
    }

    [Fact]
    public void An_atlas_asked_for_by_tag_is_brought_in_by_the_atlas_request()
    {
        _packaged.Add("common", w => w.AddSpriteAtlas("Common", Content.Png(16, 8), Content.Sprites));
        Ready();
        var atlases = _w.World.Atlases;

        // The lookup returns null at once because the atlas is not in yet, but the miss starts the
        // request that the settling below waits for.
        Assert.Null(atlases.GetSprite("Common", "btn"));
        Assert.Null(atlases.GetSprite("Common", "icon")); // asked once: no second load
        _w.Settle(() => atlases.Get("Common") is not null);

        var sprite = atlases.GetSprite("Common", "btn");
        Assert.NotNull(sprite);
        Assert.Equal("Common", sprite!.AtlasTag);
        Assert.Equal((8f, 8f), (sprite.Rect.Width, sprite.Rect.Height));
        // Two misses for one tag still leave a single record.
        Assert.Single(M.mAssetsLoaded, r => r.assetUrl == AssetWorld.Hashed("common"));
    }

    [Fact]
    public void LoadSpriteSprite_delivers_the_named_asset_of_the_bundle_in_a_one_element_array()
    {
        // The texture is the second asset, so a loader that simply took the first would deliver
        // the text.
        _packaged.Add("pics", w => w.AddText("first", "first").AddTexture("Star", Content.Png(4, 4)));
        Ready();
        var got = new List<EngineObject?[]>();
        M.StartTask(M.LoadSpriteSpriteForTests("PICS", "Star", got.Add));
        M.StartTask(M.LoadSpriteSpriteForTests("pics", "Moon", got.Add));
        _w.Settle(() => got.Count == 2);

        // The results are told apart by content, so the order in which the two loads finish does
        // not matter. A name the bundle lacks still gives an array of one element, holding null.
        var star = got.Single(a => a[0] is not null);
        Assert.Equal("Star", Assert.IsType<Texture2D>(Assert.Single(star)).Name);
        Assert.Null(Assert.Single(got.Single(a => a[0] is null)));
        Assert.Null(M.LoadAssetSpriteSync("anything"));
    }

    [Fact]
    public void A_released_record_unloads_its_bundle_but_what_was_taken_from_it_stays()
    {
        _packaged.Add("pics", w => w.AddTexture("pic", Content.Png(4, 4)));
        Ready();
        var batch = M.LoadBatchAsset(M.GetAllDependencies("pics", true), AssetPathType.Type_RunAssets, null, AssetType.Default);
        _w.Settle(() => batch.isDone);
        var record = batch.GetAsset(0)!;
        var bundle = record.AssetBundle!;
        var all = record.LoadAll()!;
        // The second call must return the same array and not load the assets again.
        Assert.Same(all, record.LoadAll());
        var pic = Assert.IsType<Texture2D>(Assert.Single(all));

        // The test never releases anything itself and still holds the batch and the record;
        // advancing the clock by 2 is enough for the manager to drop the record and unload its
        // bundle.
        _w.Advance(2);
        Assert.DoesNotContain(record, M.mAssetsLoaded);
        Assert.True(bundle.IsUnloaded);
        Assert.Null(record.AssetBundle);
        Assert.True(EngineObject.IsPresent(pic));
        Assert.Same(all, record.LoadAll()); // kept with the record
    }

    [Fact]
    public void A_batch_loads_only_the_records_that_have_finished()
    {
        _packaged.Text("a", "a");
        _packaged.Text("b", "b");
        Ready();
        // Finished before the batch is made, so the batch pairs this record with one that has only
        // just been requested.
        var a = M.LoadAsset(AssetWorld.Hashed("a"), AssetPathType.Type_RunAssets, null, AssetType.Default)!;
        _w.Settle(() => a.IsDone);
        var batch = M.LoadBatchAsset([AssetWorld.Hashed("b"), AssetWorld.Hashed("a")], AssetPathType.Type_RunAssets, null, AssetType.Default);
        // No frame is stepped after the request, so b at index 0 is still unfinished. LoadAll
        // passes over it without waiting and loads only a.
        batch.LoadAll();
        Assert.True(a.Loaded);
        Assert.False(batch.GetAsset(0)!.Loaded);
    }
}
