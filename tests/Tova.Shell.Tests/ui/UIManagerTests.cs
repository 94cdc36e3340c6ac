/*
 * Runs the UI manager against a stepped world with a canvas of named layers and window bundles
 * written by the tests. `UIManager.instance` attaches itself to the scene object named "Canvas"
 * when it is first read, so a test has to make the canvas before that. `CreateWindow` only starts
 * a load: the tests put the bundle in place first, request the window, then step frames until the
 * window or an error appears. The results are read from the scene, the log, the asset manager's
 * lists and the calls that reached the UI facade.
 */
using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Bundles;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.UI;

namespace Tova.Shell.Tests.ui;

/// <summary>The UI manager: its canvas and layers, windows made from real bundles, and its failures.</summary>
public sealed class UIManagerTests : IDisposable
{
    private readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Collects the objects of that name directly under the canvas's first three children, and is
    /// empty while a window is still loading. The scene is searched anew on each call, so it can
    /// serve as a condition for stepping. It counts on three layers being there; the tests that
    /// leave out or destroy one judge by the log and the facade calls instead.
    /// </summary>
    private List<GameObject> Windows(string name) =>
        Enumerable.Range(0, 3).SelectMany(i => _w.World.Find("Canvas")!.Transform.GetChild(i).Children)
            .Select(t => t.GameObject).Where(g => g.Name == name).ToList();

    [Fact]
    public void The_manager_takes_the_canvas_scales_it_to_one_keeps_it_over_scene_loads_and_maps_layer_indexes_to_children_1_2_3()
    {
        var canvas = _w.MakeCanvas();
        // Set before the manager is first read, so that its reset of the scale to one can be seen.
        canvas.Transform.LocalScale = new Vector3(2, 2, 2);
        var ui = UIManager.instance;

        Assert.Same(canvas, ui.GameObject);
        Assert.Equal(Vector3.One, canvas.Transform.LocalScale);
        Assert.Same(canvas.GetComponent<Canvas>(), ui.Canvas);
        Assert.Same(canvas.GetComponent<CanvasScaler>(), ui.CanvasScaler);

        for (var i = 0; i < 3; i++)
        {
            var item = new GameObject(_w.World, "item" + i);
            // Neither value is the one expected after the move, so the check shows that adding to
            // a layer resets both position and scale.
            item.Transform.LocalPosition = new Vector3(5, 6, 7);
            item.Transform.LocalScale = new Vector3(3, 3, 3);
            ui.AddPerfabToLayer(item, i);
            // Layer indexes start at 0 and names at 1: index 0 goes to "layer1" and index 2 to
            // "layer3".
            Assert.Equal("layer" + (i + 1), item.Transform.Parent!.GameObject.Name);
            Assert.Equal((Vector3.Zero, Vector3.One), (item.Transform.LocalPosition, item.Transform.LocalScale));
        }

        _w.World.LoadScene();
        Assert.True(EngineObject.IsPresent(canvas));
        Assert.Same(ui, UIManager.instance);
        UIManager.instance.pass();
        // Reading `instance` again after the scene load has to find the existing manager, not add
        // a second one to the canvas.
        Assert.Single(canvas.GetComponents<UIManager>());
    }

    /// <summary>
    /// No canvas is made here. The failure must show twice: as an exception to the caller and as an
    /// error in the log.
    /// </summary>
    [Fact]
    public void Without_a_canvas_the_manager_cannot_be_made_and_says_why()
    {
        var e = Assert.Throws<InvalidOperationException>(() => UIManager.instance);
        Assert.Contains("\"Canvas\"", e.Message);
        Assert.True(_w.Log.Contains("no active scene object named \"Canvas\"", LogLevel.Error));
    }

    [Fact]
    public void A_destroyed_manager_is_made_again_on_the_same_canvas()
    {
        var canvas = _w.MakeCanvas();
        var first = UIManager.instance;
        // Destroys only the manager component. The canvas stays, so the next read of `instance`
        // has something to attach a new manager to.
        EngineObject.DestroyImmediate(first);

        var second = UIManager.instance;
        Assert.NotSame(first, second);
        Assert.Same(canvas, second.GameObject);
        Assert.Single(canvas.GetComponents<UIManager>());
    }

    [Fact]
    public void CreateWindow_returns_before_the_window_exists_then_places_an_active_copy_with_one_bridge_in_the_layer()
    {
        _w.MakeCanvas();
        _w.PutWindowBundle("Login", UiWorld.BoxWindow);

        UIManager.instance.CreateWindow("Login", 2);
        // No frame has been stepped since the request, so a caller can't expect the window to be
        // there when `CreateWindow` returns.
        Assert.Empty(Windows("Login"));

        _w.StepUntil(() => Windows("Login").Count == 1);
        var window = Windows("Login")[0];
        Assert.Equal("layer3", window.Transform.Parent!.GameObject.Name);
        Assert.Equal(Vector3.Zero, window.Transform.LocalPosition);
        Assert.Equal(Vector3.One, window.Transform.LocalScale);
        Assert.True(window.ActiveInHierarchy);
        Assert.Single(window.GetComponents<UILuaBehaviour>());
        Assert.NotNull(window.Transform.Find("Box")?.GameObject.GetComponent<Image>());

        // One more frame passes before the facade calls are read. Awake must come before show, and
        // each exactly once.
        _w.World.Step();
        Assert.Equal(["UIAwake:@Login", "UIShow:Login"], _w.UiCalls());
    }

    /// <summary>
    /// The second request arrives while the first is still unanswered, so both must be served by
    /// the same load: two separate copies in the scene, but one entry for the bundle.
    /// </summary>
    [Fact]
    public void Two_requests_for_one_name_make_two_windows_of_that_name_from_one_fetch()
    {
        _w.MakeCanvas();
        _w.PutWindowBundle("Bag", UiWorld.BoxWindow);
        UIManager.instance.CreateWindow("Bag", 0);
        UIManager.instance.CreateWindow("Bag", 0);

        _w.StepUntil(() => Windows("Bag").Count == 2);
        Assert.NotSame(Windows("Bag")[0], Windows("Bag")[1]);
        Assert.Single(AssetManager.instance.mAssetsLoaded, r => r.assetUrl == UiWorld.Hashed("Bag"));
    }

    [Fact]
    public void A_template_that_is_inactive_in_its_bundle_is_activated()
    {
        _w.MakeCanvas();
        // The searched text must match the template character for character. `Replace` returns the
        // string unchanged when it finds nothing, and the template would then stay active.
        _w.PutWindowBundle("Shop", UiWorld.BoxWindow.Replace("\"name\": \"BoxWindow\",", "\"name\": \"BoxWindow\", \"active\": false,", StringComparison.Ordinal));
        UIManager.instance.CreateWindow("Shop", 1);

        _w.StepUntil(() => Windows("Shop").Count == 1);
        Assert.True(Windows("Shop")[0].ActiveSelf);
        _w.World.Step();
        Assert.Equal(["UIAwake:@Shop", "UIShow:Shop"], _w.UiCalls());
    }

    [Fact]
    public void A_window_waits_for_the_manifest_and_loads_the_bundles_it_depends_on()
    {
        _w.MakeCanvas();
        var own = UiWorld.Hashed("Hero");
        var dep = UiWorld.Hashed("common");
        _w.PutWindowBundle("Hero", UiWorld.BoxWindow);
        // The dependency holds only a short text, as the test asks whether it is loaded, not what
        // the window does with it.
        _w.PutBundle(dep, new BundleWriter("common").AddText("note", "shared"));
        var manifest = AssetBundleManifest.Create(new Dictionary<string, IReadOnlyList<string>>
        {
            [own] = [dep],
            [dep] = [],
        });
        _w.PutBundle(AssetBundleManifest.BundleName, new BundleWriter("data").AddManifest(manifest));

        var assets = AssetManager.instance;
        // The manifest's load is started and the window requested without a frame between them, so
        // the request comes before the manifest can say which bundles "Hero" needs.
        assets.StartTask(assets.loadAssetBundles());
        UIManager.instance.CreateWindow("Hero", 0);

        _w.StepUntil(() => Windows("Hero").Count == 1);
        Assert.Contains(assets.mAssetsLoaded, r => r.assetUrl == dep);
        Assert.False(_w.Log.Contains("loaded without its dependencies"));
    }

    /// <summary>
    /// Each row arranges the bundle of window "W" and names the error to wait for: no bundle at
    /// all, a bundle holding plain text where a template belongs, and a template with an unknown
    /// component. The misspelled "Imgae" is the input of that last case and must stay misspelled.
    /// </summary>
    public static TheoryData<string, Action<UiWorld>, string> FailedWindows => new()
    {
        { "no bundle", w => { }, "could not be loaded" },
        { "not a template", w => w.PutBundle(UiWorld.Hashed("W"), new BundleWriter("W").AddText("window", "{}")), "is not a scene-object template" },
        { "bad template", w => w.PutWindowBundle("W", UiWorld.BoxWindow.Replace("\"Image\"", "\"Imgae\"", StringComparison.Ordinal)), "unknown component type 'Imgae'" },
    };

    [Theory]
    [MemberData(nameof(FailedWindows))]
    public void A_window_that_cannot_be_made_is_logged_and_nothing_reaches_the_facade(string _, Action<UiWorld> arrange, string logged)
    {
        _w.MakeCanvas();
        arrange(_w);
        // Counted after the canvas is made and before the request, so a half-built window left at
        // the top of the scene would raise the later count.
        var before = _w.World.Roots.Count;
        UIManager.instance.CreateWindow("W", 0);

        _w.StepUntil(() => _w.Log.Contains(logged, LogLevel.Error));
        // Stepping goes on after the error, so that a window or facade call arriving late would
        // still be noticed.
        _w.World.StepFrames(2);
        Assert.Empty(Windows("W"));
        Assert.Equal(before + 1, _w.World.Roots.Count); // only the asset manager's object is new
        Assert.Empty(_w.UiCalls());
    }

    [Theory]
    [InlineData(-1, "layer -1 is not 0, 1 or 2")]
    [InlineData(3, "layer 3 is not 0, 1 or 2")]
    [InlineData(1, "has no child \"layer2\"")]
    public void A_bad_layer_makes_no_window_and_leaves_an_added_object_where_it_was(int layer, string logged)
    {
        // The canvas has a second child, but it is "layer3". Index 1 must still fail, which shows
        // that layers are found by name and not by child position.
        _w.MakeCanvas("layer1", "layer3"); // the second layer is missing
        _w.PutWindowBundle("W", UiWorld.BoxWindow);
        var ui = UIManager.instance;
        var holder = new GameObject(_w.World, "Holder");
        var item = new GameObject(_w.World, "Item");
        // The parent and the odd local position give the item something to lose: a refused layer
        // must change neither.
        item.Transform.SetParent(holder.Transform, false);
        item.Transform.LocalPosition = new Vector3(1, 2, 3);

        ui.AddPerfabToLayer(item, layer);
        Assert.Same(holder.Transform, item.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), item.Transform.LocalPosition);

        ui.CreateWindow("W", layer);
        _w.World.StepFrames(5);
        Assert.Empty(AssetManager.instance.mAssetsLoading.Concat(AssetManager.instance.mAssetsLoaded)); // nothing was even fetched
        // One error comes from adding the object and one from requesting the window, as both calls
        // check the layer.
        Assert.Equal(2, _w.Log.Messages(LogLevel.Error).Count(m => m.Contains(logged, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_layer_destroyed_while_its_window_loads_makes_no_window()
    {
        var canvas = _w.MakeCanvas();
        _w.PutWindowBundle("W", UiWorld.BoxWindow);
        UIManager.instance.CreateWindow("W", 0);
        // The layer exists when the window is requested and is gone before a frame is stepped. The
        // error can therefore only come from a second lookup, made when the loaded window is to be
        // placed.
        EngineObject.DestroyImmediate(canvas.Transform.Find("layer1")!.GameObject);

        _w.StepUntil(() => _w.Log.Contains("has no child \"layer1\"", LogLevel.Error));
        Assert.Empty(_w.UiCalls());
    }

    /// <summary>
    /// Adding an object only moves it into the layer. Activating it and attaching the bridge belong
    /// to `CreateWindow`, so no facade call may follow here.
    /// </summary>
    [Fact]
    public void An_inactive_object_added_to_a_layer_stays_inactive_and_gets_no_bridge()
    {
        _w.MakeCanvas();
        var item = new GameObject(_w.World, "Tip");
        item.SetActive(false);

        UIManager.instance.AddPerfabToLayer(item, 1);
        _w.World.StepFrames(2);

        Assert.False(item.ActiveSelf);
        Assert.Null(item.GetComponent<UILuaBehaviour>());
        Assert.Empty(_w.UiCalls());
    }

    [Fact]
    public void A_window_draws_where_its_template_puts_it_and_layers_draw_in_scene_order()
    {
        _w.MakeCanvas();
        _w.PutWindowBundle("Top", UiWorld.BoxWindow);
        _w.PutWindowBundle("Bottom", UiWorld.BoxWindow.Replace("#FF0000FF", "#00FF00FF", StringComparison.Ordinal));
        // "Top" is finished before "Bottom" is requested, so the order of creation is the reverse
        // of the expected drawing order and can't produce it by chance.
        UIManager.instance.CreateWindow("Top", 2);
        _w.StepUntil(() => Windows("Top").Count == 1);
        UIManager.instance.CreateWindow("Bottom", 0);
        _w.StepUntil(() => Windows("Bottom").Count == 1);
        _w.World.Step();

        var list = _w.World.Ui.DrawList;
        // Keeps the commands whose owner sits directly under one of the two windows, which is the
        // box in each. Commands without an owner drop out.
        var commands = list.Commands.Where(c => c.Owner?.Transform.Parent?.GameObject.Name is "Top" or "Bottom").ToList();
        Assert.Equal(2, commands.Count);
        // layer1 ("Bottom", green) draws before layer3 ("Top", red) although it was made later.
        Assert.Equal([new Color(0, 1, 0, 1), new Color(1, 0, 0, 1)], commands.Select(c => c.Color));
        // The box's centre is at x 1280 / 2 + 100 = 740 and y 720 / 2 - 50 = 310. Taking off half
        // its size, 100 and 50, gives the corner (640, 260).
        Assert.All(commands, c =>
        {
            Assert.Equal(DrawCommandKind.FilledRect, c.Kind);
            // 200 x 100 centred 100 right of and 50 above the centre of a 1280 x 720 screen (y down).
            Assert.Equal(new PixelRect(640, 260, 200, 100), c.Quad.Bounds);
        });
    }

    [Fact]
    public void SetNativeSize_sizes_an_image_to_its_sprite_and_ignores_anything_else()
    {
        var texture = new Texture2D(64, 32, new byte[64 * 32 * 4]);
        // The sprite covers 40 x 24 of a 64 x 32 texture, so the expected size shows that the
        // sprite's rectangle is used and not the whole texture.
        var sprite = new Sprite("s", texture, new PixelRect(0, 0, 40, 24), new Vector2(0.5f), Vector4.Zero);
        var go = new GameObject(_w.World, "Icon");
        go.ReplaceTransform<RectTransform>();
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;

        AssetManager.instance.SetNativeSize(image);
        Assert.Equal(new Vector2(40, 24), go.GetComponent<RectTransform>()!.SizeDelta);

        // A transform, a game object and null are all accepted and change nothing, so the size
        // stays at 100 x 100.
        var plain = new GameObject(_w.World, "Plain").ReplaceTransform<RectTransform>();
        AssetManager.instance.SetNativeSize(plain);
        AssetManager.instance.SetNativeSize(plain.GameObject);
        AssetManager.instance.SetNativeSize(null);
        Assert.Equal(new Vector2(100, 100), plain.SizeDelta);
    }
}
