/*
 * Checks the list of commands the UI produces for a frame: their order, rectangles, colours and
 * texels, and when the list is rebuilt or reused. Most tests build a small scene, step a frame and
 * look up the commands by the component that owns them; ray tests query the same scene for what
 * lies under a point. Layout and rays count y upwards from the bottom of the screen, while drawn
 * rectangles and texels count y downwards from the top, so expected numbers are flipped between
 * the two. The last class checks that one element failing to draw does not take the others with
 * it.
 */
using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.Rendering;
using Tova.Engine.Scenes;
using Tova.Engine.Tests.UI.Text;
using Tova.Engine.UI;
using Tova.TestShared;

namespace Tova.Engine.Tests.UI;

public sealed class DrawListTests
{
    /// <summary>
    /// Shortens the many vectors below.
    /// </summary>
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Compares a whole reference screen with numbers worked out by hand. At scale 0.8 the 640 ×
    /// 360 screen is 800 × 450 canvas units, so every expected size is a canvas size times 0.8.
    /// </summary>
    [Fact]
    public void Reference_ui_draws_in_hierarchy_order_with_hand_computed_rectangles()
    {
        using var world = new World();
        world.ScreenWidth = 640;
        world.ScreenHeight = 360;
        var renderer = new HeadlessRenderer();
        world.Renderer = renderer;
        var ui = ReferenceUi.Build(world);
        world.Step();
        var list = renderer.LastFrame!;
        Assert.Equal(0.8f, ui.Canvas.ScaleFactor, 4);
        var c = list.Commands;

        Assert.Equal(DrawCommandKind.FilledRect, c[0].Kind);
        Approx.Equal(new PixelRect(0, 0, 640, 360), c[0].Quad.Bounds);
        // Three panels, each in its own layer, later layers over earlier ones.
        var expectedPanels = new[] { new PixelRect(32, 128, 208, 136), new PixelRect(88, 88, 208, 136), new PixelRect(144, 48, 208, 136) };
        // Command 0 is the background, so panel i is command 1 + i. Each lies 56 to the right of
        // and 40 above the one before, which is 70 and 50 canvas units.
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(ui.Panels[i], c[1 + i].Owner);
            Approx.Equal(expectedPanels[i], c[1 + i].Quad.Bounds);
        }

        var icon = Assert.Single(list.By(ui.Icon));
        Assert.Equal(DrawCommandKind.TexturedQuad, icon.Kind);
        Assert.Same(ui.Atlas.Texture, icon.Texture);
        Approx.Equal(new PixelRect(0, 0, 32, 32), icon.Source);
        Approx.Equal(new PixelRect(556.8f, 24, 51.2f, 51.2f), icon.Quad.Bounds);

        // The nine pieces come row by row from the bottom left: 0 is the bottom-left corner, 4 the
        // centre, 6 the top-left corner and 8 the top-right one.
        var slices = list.By(ui.Sliced).ToList();
        Assert.Equal(9, slices.Count);
        Approx.Equal(new PixelRect(32, 0, 8, 8), slices[6].Source); // top-left corner texels
        // Borders of 8 texels become 8 × 0.8 = 6.4 pixels. The centre then loses 12.8 in each
        // direction and is 179.2 × 91.2.
        Approx.Equal(new PixelRect(416, 160, 6.4f, 6.4f), slices[6].Quad.Bounds);
        Approx.Equal(new PixelRect(40, 8, 16, 16), slices[4].Source); // the centre
        Approx.Equal(new PixelRect(416 + 6.4f, 160 + 6.4f, 192 - 12.8f, 104 - 12.8f), slices[4].Quad.Bounds);

        // The outline adds four copies before the text itself, so the real text is the last of
        // five and lies on top.
        var title = list.By(ui.Title).ToList();
        Assert.Equal(5, title.Count);
        Assert.All(title, t => Assert.Equal(DrawCommandKind.Text, t.Kind));
        Assert.All(title.Take(4), t => Assert.Equal(ui.TitleOutline.EffectColor, t.Color));
        Assert.Equal(ui.Title.Color, title[4].Color);
        Assert.Equal("资源更新中... Tova", title[4].Text!.Text);
        Assert.Equal(36, title[4].Text!.FontSize);
        // 36 × 0.8 is 28.8, so glyphs are made at 29 pixels while the font size stays 36.
        Assert.Equal((int)MathF.Round(36 * 0.8f), title[4].Text!.PixelSize);
        // Every character but the space has a glyph: the Chinese ones included.
        Assert.Equal("资源更新中...Tova".Length, title[4].Text!.Glyphs.Count);

        var bar = Assert.Single(list.By(ui.Bar));
        Assert.Equal(DrawCommandKind.FilledRect, bar.Kind);
        // A width of 716 canvas units, filled to 0.6 and scaled by 0.8, is 343.68 pixels. The
        // product carries some rounding, hence the wider tolerance.
        Approx.Equal(new PixelRect(33.6f, 307.2f, 716 * 0.6f * 0.8f, 19.2f), bar.Quad.Bounds, 0.02f);

        var group = Assert.Single(list.By(ui.GroupImage));
        // The group's alpha reaches both the image and the label below it, and the label must come
        // after the image so that it is not covered.
        Assert.Equal(0.5f, group.Color.A, 4);
        var groupText = Assert.Single(list.By(ui.GroupLabel));
        Assert.Equal(0.5f, groupText.Color.A, 4);
        Assert.True(c.ToList().FindIndex(x => ReferenceEquals(x.Owner, ui.GroupLabel)) > c.ToList().FindIndex(x => ReferenceEquals(x.Owner, ui.GroupImage)));
    }

    /// <summary>
    /// Drawing goes depth first, a parent before its children, so moving b to the front takes its
    /// child along.
    /// </summary>
    [Fact]
    public void Sibling_order_and_active_state_decide_what_draws_and_in_which_order()
    {
        using var ui = new UiScene();
        var a = ui.Add<Image>("a");
        var b = ui.Add<Image>("b");
        var child = ui.Add<Image>("child", b.Transform);
        Assert.Equal(new Component[] { a, b, child }, ui.Frame().Commands.Select(x => x.Owner));

        b.Transform.SetAsFirstSibling();
        Assert.Equal(new Component[] { b, child, a }, ui.Frame().Commands.Select(x => x.Owner));

        // Deactivating an object also removes its children from the drawing, whereas disabling a
        // component, as done to the child below, removes only that component.
        b.GameObject.SetActive(false);
        Assert.Equal(new Component[] { a }, ui.Frame().Commands.Select(x => x.Owner));

        b.GameObject.SetActive(true);
        child.Enabled = false;
        Assert.Equal(new Component[] { b, a }, ui.Frame().Commands.Select(x => x.Owner));
    }

    /// <summary>
    /// Sorting order decides first; canvases with equal order follow the hierarchy, not the order
    /// they were created in.
    /// </summary>
    [Fact]
    public void Root_canvases_draw_by_sorting_order_then_in_scene_order_at_any_depth()
    {
        using var world = new World { ScreenWidth = 100, ScreenHeight = 100 };
        // Makes a canvas with a single image on a child object, so each canvas shows up as exactly
        // one command. It returns the image, because that is the owner named by the command.
        Image CanvasWithImage(string name, Transform? parent, int sortingOrder)
        {
            var go = new GameObject(world, name);
            go.ReplaceTransform<RectTransform>();
            if (parent is not null)
                go.Transform.SetParent(parent, false);
            go.AddComponent<Canvas>().SortingOrder = sortingOrder;
            var image = new GameObject(world, name + "-image").AddComponent<Image>();
            image.GameObject.ReplaceTransform<RectTransform>().SetParent(go.Transform, false);
            return image;
        }
        // Objects with neither canvas nor rectangle, used to show that a canvas below them is
        // still found and still counts as a root.
        Transform Plain(string name, Transform? parent)
        {
            var t = new GameObject(world, name).Transform;
            if (parent is not null)
                t.SetParent(parent, false);
            return t;
        }

        // Scene: a, p[q[deep], b], late (sorting order -1), top (sorting order 5).
        var a = CanvasWithImage("a", null, 0);
        var p = Plain("p", null);
        var q = Plain("q", p);
        var deep = CanvasWithImage("deep", q, 0);
        var b = CanvasWithImage("b", p, 0);
        var late = CanvasWithImage("late", null, -1);
        var top = CanvasWithImage("top", null, 5);
        world.Step();
        // late is created after the others yet draws first with −1. a, deep and b share order 0,
        // and deep comes before b because q is the first child of p.
        Assert.Equal(new Component[] { late, a, deep, b, top }, world.Ui.DrawList.Commands.Select(c => c.Owner));

        // This changes the children of p to b, q, so deep now follows b although neither canvas
        // was touched itself.
        q.SetAsLastSibling();
        top.GameObject.SetActive(false); // a change the UI sees, so the list is rebuilt
        world.Step();
        Assert.Equal(new Component[] { late, a, b, deep }, world.Ui.DrawList.Commands.Select(c => c.Owner));
    }

    /// <summary>
    /// The image's own alpha is 0.8. Nested groups give 0.8 × 0.5 × 0.5 = 0.2; ignoring the outer
    /// one gives 0.8 × 0.25 = 0.2, where counting it would give 0.1.
    /// </summary>
    public static TheoryData<string, float, float, bool, float> GroupCases => new()
    {
        // outer alpha, inner alpha, inner ignores parents, image alpha seen
        { "one group", 0.5f, 1f, false, 0.4f },
        { "nested groups multiply", 0.5f, 0.5f, false, 0.2f },
        { "inner group ignores the outer one", 0.5f, 0.25f, true, 0.2f },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void Canvas_group_alpha_multiplies_down_the_tree(string name, float outer, float inner, bool ignore, float expected)
    {
        using var ui = new UiScene();
        var outerRt = ui.Add(name);
        outerRt.GameObject.AddComponent<CanvasGroup>().Alpha = outer;
        var innerRt = ui.Add("inner", outerRt);
        var g = innerRt.GameObject.AddComponent<CanvasGroup>();
        g.Alpha = inner;
        g.IgnoreParentGroups = ignore;
        var image = innerRt.GameObject.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 0.8f);
        var cmd = Assert.Single(ui.Frame().By(image));
        Assert.Equal(expected, cmd.Color.A, 4);
        // Group alpha changes only the alpha channel; the colour is not multiplied by it.
        Assert.Equal(1f, cmd.Color.R);
    }

    /// <summary>
    /// The screen part and the texel part are cut by the same fraction at the same end. Bottom up
    /// at 0.4 keeps 20 of 50 pixels, from y 580 to 600, and 4 of 10 texels, from 6 to 10. Origin 1
    /// starts from the right or from the top.
    /// </summary>
    public static TheoryData<string, FillMethod, int, float, PixelRect, PixelRect> FillCases => new()
    {
        // the image is 100 x 50 with its bottom-left at (0,0) on a 800 x 600 screen; sprite texels (0,0,20,10)
        { "left to right", FillMethod.Horizontal, 0, 0.6f, new PixelRect(0, 550, 60, 50), new PixelRect(0, 0, 12, 10) },
        { "right to left", FillMethod.Horizontal, 1, 0.25f, new PixelRect(75, 550, 25, 50), new PixelRect(15, 0, 5, 10) },
        { "bottom up", FillMethod.Vertical, 0, 0.4f, new PixelRect(0, 580, 100, 20), new PixelRect(0, 6, 20, 4) },
        { "top down", FillMethod.Vertical, 1, 0.4f, new PixelRect(0, 550, 100, 20), new PixelRect(0, 0, 20, 4) },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Filled_image_draws_the_filled_part_of_rectangle_and_sprite(string name, FillMethod method, int origin, float amount, PixelRect screen, PixelRect source)
    {
        using var ui = new UiScene();
        var tex = UiScene.QuadrantTexture(20);
        var image = ui.Add<Image>(name, anchorMin: V(0, 0), pivot: V(0, 0), size: V(100, 50));
        image.Sprite = new Sprite("s", tex, new PixelRect(0, 0, 20, 10), new Vector2(0.5f), Vector4.Zero);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var cmd = Assert.Single(ui.Frame().By(image));
        Approx.Equal(screen, cmd.Quad.Bounds);
        Approx.Equal(source, cmd.Source);
    }

    /// <summary>
    /// Clamping happens in the setter, as the value reads back as 1 before any frame is drawn.
    /// </summary>
    [Fact]
    public void Fill_amount_is_clamped_and_zero_draws_nothing()
    {
        using var ui = new UiScene();
        var image = ui.Add<Image>("bar", anchorMin: V(0, 0), pivot: V(0, 0), size: V(100, 10));
        image.Type = ImageType.Filled;
        image.FillAmount = 1.7f;
        Assert.Equal(1f, image.FillAmount);
        Approx.Equal(new PixelRect(0, 590, 100, 10), Assert.Single(ui.Frame().By(image)).Quad.Bounds);
        // Clamped to zero, the image gives no command at all, not one with an empty rectangle.
        image.FillAmount = -1;
        Assert.Empty(ui.Frame().By(image));
    }

    [Fact]
    public void Sliced_image_keeps_corners_and_shrinks_borders_that_do_not_fit()
    {
        using var ui = new UiScene();
        var tex = UiScene.QuadrantTexture(30);
        var image = ui.Add<Image>("frame", anchorMin: V(0, 0), pivot: V(0, 0), size: V(200, 100));
        // The borders are 10 at the sides and 5 at top and bottom, different on purpose so that
        // mixing up the axes would show.
        image.Sprite = new Sprite("f", tex, new PixelRect(0, 0, 30, 30), new Vector2(0.5f), new Vector4(10, 5, 10, 5));
        image.Type = ImageType.Sliced;
        var q = ui.Frame().By(image).ToList();
        Assert.Equal(9, q.Count);
        // Bottom-left corner: 10 wide, 5 high, from the bottom-left texels.
        Approx.Equal(new PixelRect(0, 595, 10, 5), q[0].Quad.Bounds);
        // Texel rows count from the top, so the bottom 5 of 30 start at 25.
        Approx.Equal(new PixelRect(0, 25, 10, 5), q[0].Source);
        // Top-right corner.
        Approx.Equal(new PixelRect(190, 500, 10, 5), q[8].Quad.Bounds);
        Approx.Equal(new PixelRect(20, 0, 10, 5), q[8].Source);

        // Only the centre piece is left out; the eight pieces of the frame remain.
        image.FillCenter = false;
        Assert.Equal(8, ui.Frame().By(image).Count());

        image.RectTransform!.SizeDelta = V(10, 100); // narrower than the two side borders
        var narrow = ui.Frame().By(image).ToList();
        // Two side borders of 10 do not fit in a width of 10, so both shrink by half to 5. The
        // height of 100 has room, so the vertical borders stay at 5.
        Approx.Equal(new PixelRect(0, 595, 5, 5), narrow[0].Quad.Bounds);
    }

    /// <summary>
    /// Starts from an image stretched over its parent. The anchors have to be brought together, or
    /// the size would still depend on the parent and not on the 8 × 4 texels.
    /// </summary>
    [Fact]
    public void Native_size_takes_the_sprite_texels()
    {
        using var ui = new UiScene();
        var image = ui.Add<Image>("i", anchorMin: V(0, 0), anchorMax: V(1, 1), size: V(0, 0));
        image.Sprite = new Sprite("s", UiScene.QuadrantTexture(8), new PixelRect(0, 0, 8, 4), new Vector2(0.5f), Vector4.Zero);
        image.SetNativeSize();
        Assert.Equal(V(0, 0), image.RectTransform!.AnchorMax);
        Assert.Equal(V(8, 4), image.RectTransform.Size);
    }

    [Fact]
    public void Sprite_of_an_atlas_not_loaded_appears_once_the_atlas_is_registered()
    {
        using var ui = new UiScene();
        var requests = new List<string>();
        Action<SpriteAtlas>? give = null;
        // Keeps the callback instead of answering at once, so the test can look at the images
        // while the atlas is still missing.
        ui.World.Atlases.AtlasRequested += (tag, g) =>
        {
            requests.Add(tag);
            give = g;
        };
        var image = ui.Add<Image>("i");
        var other = ui.Add<Image>("j");
        image.SetSprite("late", "icon");
        other.SetSprite("late", "icon");
        // Two images wait for the same atlas, but it is requested only once, and during the call
        // that sets the sprite.
        Assert.Equal(new[] { "late" }, requests);
        Assert.Equal(("late", "icon"), image.PendingSprite);
        Assert.True(image.AwaitsSprite);
        // A waiting image draws nothing; a plain rectangle in its place would flash until the
        // atlas came.
        Assert.Empty(ui.Frame().By(image));

        var atlas = ReferenceUi.MakeAtlas();
        // Handing over one atlas must serve both waiting images.
        give!(new SpriteAtlas("late", atlas.Texture, new[] { new Sprite("icon", atlas.Texture, new PixelRect(0, 0, 32, 32), new Vector2(0.5f), Vector4.Zero) }));
        var list = ui.Frame();
        Assert.Equal(DrawCommandKind.TexturedQuad, Assert.Single(list.By(image)).Kind);
        Assert.Equal(DrawCommandKind.TexturedQuad, Assert.Single(list.By(other)).Kind);
        Assert.Null(image.PendingSprite);
    }

    /// <summary>
    /// The ways in which the wait of the original image can end; the test runs once for each.
    /// </summary>
    public enum SpriteArrival
    {
        /// <summary>The atlas arrives with the sprite.</summary>
        WithTheSprite,

        /// <summary>The atlas arrives without it: the image is drawn as one whose sprite was missing (plain colour).</summary>
        WithoutTheSprite,

        /// <summary>Code sets another sprite before the atlas comes.</summary>
        SetByCode,
    }

    [Theory]
    [InlineData(SpriteArrival.WithTheSprite)]
    [InlineData(SpriteArrival.WithoutTheSprite)]
    [InlineData(SpriteArrival.SetByCode)]
    public void An_image_from_scene_data_and_its_copy_draw_nothing_while_their_sprite_is_on_its_way(SpriteArrival arrival)
    {
        using var ui = new UiScene();
        var registry = EngineComponents.Register(new ComponentRegistry());
        var doc = SceneDocument.Parse("""
            { "format": "tova-template", "version": 1, "objects": [ { "name": "coin", "components": [
                { "type": "RectTransform", "fields": { "sizeDelta": [ 32, 32 ] } },
                { "type": "Image", "fields": { "sprite": { "atlas": "late", "sprite": "icon" } } } ] } ] }
            """, "coin", registry);
        // The copy is made while the sprite is still missing, so the wait itself has to be copied
        // and not just a finished sprite.
        var image = doc.Build(ui.World, ui.Root)[0].GetComponent<Image>()!;
        var copy = EngineObject.Instantiate(image, ui.Root);
        var list = ui.Frame();
        Assert.True(image.AwaitsSprite && copy.AwaitsSprite);
        Assert.Empty(list.By(image));
        Assert.Empty(list.By(copy));
        // Looks at the whole list, so a plain rectangle drawn under another owner would be noticed
        // too.
        Assert.DoesNotContain(list.Commands, c => c.Kind == DrawCommandKind.FilledRect);

        var texture = ReferenceUi.MakeAtlas().Texture;
        var direct = new Sprite("direct", UiScene.QuadrantTexture(4), new PixelRect(0, 0, 4, 4), new Vector2(0.5f), Vector4.Zero);
        // Takes up what is logged from here on, while the atlas arrives.
        using var log = Log.Capture();
        switch (arrival)
        {
            case SpriteArrival.WithTheSprite:
                ui.World.Atlases.Register(new SpriteAtlas("late", texture, [new Sprite("icon", texture, new PixelRect(0, 0, 32, 32), new Vector2(0.5f), Vector4.Zero)]));
                break;
            case SpriteArrival.WithoutTheSprite:
                ui.World.Atlases.Register(new SpriteAtlas("late", texture, Array.Empty<Sprite>()));
                break;
            default:
                image.Sprite = direct;
                break;
        }
        // Waits are filled after this frame's layout: the sprite shows from the next one.
        ui.Frame();
        list = ui.Frame();

        // Without the sprite the wait still ends: the image turns into a plain rectangle with no
        // texture instead of staying invisible.
        var (expected, expectedTexture) = arrival switch
        {
            SpriteArrival.WithTheSprite => (DrawCommandKind.TexturedQuad, texture),
            SpriteArrival.WithoutTheSprite => (DrawCommandKind.FilledRect, null),
            _ => (DrawCommandKind.TexturedQuad, direct.Texture),
        };
        var drawn = Assert.Single(list.By(image));
        Assert.Equal((expected, expectedTexture), (drawn.Kind, drawn.Texture));
        Assert.False(image.AwaitsSprite);
        // The copy waits on its own: it is still on its way while only the original was given a sprite.
        if (arrival == SpriteArrival.SetByCode)
            Assert.Empty(list.By(copy));
        else
            Assert.Equal(expected, Assert.Single(list.By(copy)).Kind);
    }

    /// <summary>
    /// The atlas registered later holds no sprites. Were the old request still alive, its arrival
    /// would be handled as a missing sprite and could replace the one set directly.
    /// </summary>
    [Fact]
    public void A_sprite_set_directly_cancels_the_pending_one()
    {
        using var ui = new UiScene();
        var image = ui.Add<Image>("i");
        using (Log.Capture())
            image.SetSprite("never", "x");
        var direct = new Sprite("d", UiScene.QuadrantTexture(4), new PixelRect(0, 0, 4, 4), new Vector2(0.5f), Vector4.Zero);
        image.Sprite = direct;
        ui.World.Atlases.Register(new SpriteAtlas("never", direct.Texture, Array.Empty<Sprite>()));
        ui.Frame();
        Assert.Same(direct, image.Sprite);
    }

    /// <summary>
    /// With the atlas already loaded there is nothing to wait for: the warning comes from the call
    /// itself, and the image is drawn as a plain rectangle instead of being held back.
    /// </summary>
    [Fact]
    public void Missing_sprite_in_a_loaded_atlas_is_logged_and_draws_plain()
    {
        using var ui = new UiScene();
        ui.World.Atlases.Register(ReferenceUi.MakeAtlas());
        var image = ui.Add<Image>("i");
        using var log = Log.Capture();
        image.SetSprite("reference", "nope");
        Assert.True(log.Contains("no sprite 'nope'", LogLevel.Warning));
        Assert.Equal(DrawCommandKind.FilledRect, Assert.Single(ui.Frame().By(image)).Kind);
    }

    [Fact]
    public void An_unchanged_frame_reuses_the_draw_list_and_any_change_rebuilds_it()
    {
        using var world = new World { ScreenWidth = 640, ScreenHeight = 360 };
        var ui = ReferenceUi.Build(world);
        world.Step();
        // Taken after the first step, so the initial build is not counted.
        var rebuilds = world.Ui.Rebuilds;
        world.StepFrames(3);
        Assert.Equal(rebuilds, world.Ui.Rebuilds);

        // The changes run one after another on the same world and are not undone, so each has to
        // differ from the state left by those before it. The bar, for example, goes from 0.6 to
        // 0.7.
        var changes = new (string What, Action Change)[]
        {
            ("colour", () => ui.Panels[0].Color = new Color(1, 0, 0)),
            ("anchored position", () => ui.Panels[1].RectTransform!.AnchoredPosition += V(1, 0)),
            ("local scale through the plain transform", () => ui.Icon.Transform.LocalScale = new Vector3(3, 3, 1)),
            ("rotation", () => ui.Icon.Transform.LocalEulerAngles = new Vector3(0, 0, 10)),
            ("group alpha", () => ui.Group.Alpha = 0.25f),
            ("fill amount", () => ui.Bar.FillAmount = 0.7f),
            ("text", () => ui.Title.Text = "版本比对中"),
            ("outline colour", () => ui.TitleOutline.EffectColor = new Color(1, 1, 1)),
            ("deactivate", () => ui.Panels[2].GameObject.SetActive(false)),
            ("sibling order", () => ui.Panels[0].Transform.Parent!.SetAsLastSibling()),
            ("screen size", () => world.ScreenWidth = 800),
            ("new element", () => new GameObject(world, "x").AddComponent<Image>().Transform.SetParent(ui.Canvas.Transform, false)),
        };
        foreach (var (what, change) in changes)
        {
            var before = world.Ui.Rebuilds;
            change();
            world.Step();
            // Exactly one rebuild is required, even where a change consists of several operations,
            // such as creating an object, adding an image and setting its parent.
            Assert.True(world.Ui.Rebuilds == before + 1, $"no rebuild after a change of {what}");
            // A second step without a change shows that the change was marked as handled;
            // otherwise the list would be rebuilt in every frame.
            world.Step();
            Assert.True(world.Ui.Rebuilds == before + 1, $"rebuilt again without a change after {what}");
        }
    }

    /// <summary>
    /// Also checks the outline's alpha, which is multiplied by the text's unless told otherwise.
    /// </summary>
    [Fact]
    public void Outline_draws_four_shifted_copies_beneath_the_text()
    {
        using var ui = new UiScene();
        var label = ui.Add<Label>("t", size: V(200, 40));
        label.Text = "中A";
        label.FontSize = 20;
        label.Color = new Color(1, 1, 1, 0.5f);
        var o = label.GameObject.AddComponent<Outline>();
        o.EffectColor = new Color(0, 0, 1, 1);
        o.EffectDistance = V(3, -2);
        var runs = ui.Frame().By(label).ToList();
        Assert.Equal(5, runs.Count);
        var main = runs[4].TextToScreen.Translation;
        // Distances are taken from the main run, so the result does not depend on where the label
        // lies. A set is used because the order of the four copies does not matter.
        var shifts = runs.Take(4).Select(r => r.TextToScreen.Translation - main).ToHashSet();
        // Local (±3, ±2) becomes screen (±3, ∓2): y flips.
        Assert.Equal(new HashSet<Vector2> { V(3, 2), V(3, -2), V(-3, 2), V(-3, -2) }, shifts);
        // The effect's alpha of 1 times the label's 0.5 gives 0.5. With the option off, the effect
        // keeps its own 1.
        Assert.All(runs.Take(4), r => Assert.Equal(new Color(0, 0, 1, 0.5f), r.Color));
        o.UseGraphicAlpha = false;
        Assert.All(ui.Frame().By(label).Take(4), r => Assert.Equal(1f, r.Color.A));
    }

    /// <summary>
    /// The clip must be closed before the next sibling is drawn, or that one would be cut as well.
    /// </summary>
    [Fact]
    public void Clip_rect_wraps_its_children_and_stops_rays_outside_it()
    {
        using var ui = new UiScene();
        var view = ui.Add("view", anchorMin: V(0, 0), pivot: V(0, 0), size: V(100, 100));
        view.GameObject.AddComponent<ClipRect>();
        // Three times as wide as the view, so that part of the image lies outside the clip.
        var inner = ui.Add("inner", view, anchorMin: V(0, 0), pivot: V(0, 0), size: V(300, 50), pos: V(0, 10));
        var image = inner.GameObject.AddComponent<Image>();
        var after = ui.Add<Image>("after", anchorMin: V(1, 1), pivot: V(1, 1), size: V(10, 10));
        var kinds = ui.Frame().Commands.Select(c => c.Kind).ToList();
        Assert.Equal(new[] { DrawCommandKind.PushClip, DrawCommandKind.FilledRect, DrawCommandKind.PopClip, DrawCommandKind.FilledRect }, kinds);
        // 100 high from the bottom of a 600 high screen is y 500 to 600 when counted from the top.
        Approx.Equal(new PixelRect(0, 500, 100, 100), ui.Renderer.LastFrame!.Commands[0].Clip);
        Assert.Same(image, ui.World.Ui.Raycast(V(50, 30)));
        // x 200 is inside the image, which reaches to 300, but outside the clip, which ends at
        // 100.
        Assert.Null(ui.World.Ui.Raycast(V(200, 30)));
        Assert.Same(after, ui.World.Ui.Raycast(V(795, 595)));
    }

    /// <summary>
    /// Hits come top-most first, the reverse of the drawing order. Each change is followed by a
    /// frame before the next query.
    /// </summary>
    [Fact]
    public void Rays_find_the_top_most_target_and_pass_where_groups_do_not_block()
    {
        using var ui = new UiScene();
        var below = ui.Add<Image>("below", size: V(200, 200));
        var above = ui.Add<Image>("above", size: V(100, 100));
        var p = V(400, 300);
        ui.Frame();
        Assert.Equal(new Graphic[] { above, below }, ui.World.Ui.RaycastAll(p));

        var group = above.GameObject.AddComponent<CanvasGroup>();
        // The ray passes through the group to what lies beneath instead of ending there.
        group.BlocksRaycasts = false;
        ui.Frame();
        Assert.Equal(new Graphic[] { below }, ui.World.Ui.RaycastAll(p));

        group.BlocksRaycasts = true;
        group.Alpha = 0; // invisible still takes rays
        // Taken out so that above is the only possible hit, which shows that an alpha of 0 does
        // not make it pass rays.
        below.RaycastTarget = false;
        ui.Frame();
        Assert.Equal(new Graphic[] { above }, ui.World.Ui.RaycastAll(p));
        // The larger image covers x 300 to 500 and y 200 to 400, so this point hits nothing.
        Assert.Empty(ui.World.Ui.RaycastAll(V(10, 10)));
    }
}

/// <summary>
/// Shows that a failure stays with the element that caused it, is reported once and ends when the
/// cause is removed.
/// </summary>
public sealed class BrokenElementTests
{
    [Fact]
    public void An_element_that_cannot_be_built_is_logged_once_and_the_rest_still_draws()
    {
        using var ui = new UiScene();
        var image = ui.Add<Image>("fine");
        var label = ui.Add<Label>("broken");
        using var log = Log.Capture();
        // A font whose glyph table is damaged after loading: drawing 'B' throws.
        var badFont = TinyFontWithBrokenGlyph();
        label.Font = badFont;
        label.Text = "B";
        var list = ui.Frame();
        Assert.Single(list.By(image));
        Assert.Empty(list.By(label));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("'broken' cannot be drawn", StringComparison.Ordinal));
        // An unrelated change forces the list to be built again, so the label fails a second time.
        // The count of errors must stay at one, or a broken element would fill the log.
        image.Color = new Color(1, 0, 0);
        ui.Frame();
        Assert.Single(log.Messages(LogLevel.Error));
        // With a working font the label draws again, so the earlier failure does not shut it out
        // for good.
        label.Font = Font.FromBytes("tiny", TinyFont.Build());
        Assert.Single(ui.Frame().By(label));
    }

    /// <summary>
    /// Damages one entry in a font's glyph offset table. The font still loads, and the error
    /// appears only when that glyph is drawn.
    /// </summary>
    private static Font TinyFontWithBrokenGlyph()
    {
        // The long form has offsets of four bytes, which the write below depends on; in the short
        // form each takes two bytes and the same position would belong to another glyph.
        var bytes = TinyFont.Build(shortLoca: false);
        // The number of tables is a big-endian 16-bit value at byte 4 of the font header.
        var count = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            // The header is 12 bytes, followed by records of 16 bytes each: a tag of four letters,
            // a checksum, the table's offset at byte 8 and its length.
            var rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(bytes, rec, 4) != "loca")
                continue;
            var off = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(rec + 8));
            // Entry n is the start of glyph n and the end of glyph n − 1. Byte 12 is entry 3, so
            // it sets where glyph 2 ends.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(off + 12), 0x00FFFFFF); // glyph 2 ends past the table
        }
        return Font.FromBytes("broken", bytes);
    }
}
