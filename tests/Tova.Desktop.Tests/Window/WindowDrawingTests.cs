using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Raylib;
using Tova.Engine.UI;
using Tova.TestShared;

namespace Tova.Desktop.Tests.Window;

/// <summary>How the window renderer batches the draw list, what a steady frame costs it, and the overlay.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowDrawingTests
{
    private readonly WindowFixture _window;

    public WindowDrawingTests(WindowFixture window) => _window = window;

    private static RectTransform Node(World world, string name, Transform parent, Vector2 size, Vector2 position)
    {
        var rt = new GameObject(world, name).ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, size, position);
        return rt;
    }

    /// <summary>Panels, each with a label on it, the middle third inside a clipping rectangle when asked.</summary>
    private static void PanelsAndLabels(World world, bool clipMiddle)
    {
        var canvas = new GameObject(world, "Canvas").AddComponent<Canvas>();
        Transform parent = canvas.Transform;
        for (var i = 0; i < 30; i++)
        {
            if (clipMiddle && i == 10)
            {
                var clip = Node(world, "clip", canvas.Transform, new Vector2(640, 140), new Vector2(0, 110));
                clip.GameObject.AddComponent<ClipRect>();
                parent = clip;
            }
            if (clipMiddle && i == 20)
                parent = canvas.Transform;
            var position = new Vector2(i % 6 * 100, i / 6 * 60);
            if (parent != canvas.Transform)
                position -= new Vector2(0, 110);
            Node(world, "panel" + i, parent, new Vector2(90, 50), position).GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.5f);
            var label = Node(world, "label" + i, parent, new Vector2(90, 20), position).GameObject.AddComponent<Label>();
            label.Text = "v" + i;
            label.FontSize = 14;
        }
    }

    /// <summary>Sprites and labels in turn, none touching another.</summary>
    private static void SpritesAndLabelsApart(World world)
    {
        var canvas = new GameObject(world, "Canvas").AddComponent<Canvas>();
        var texture = TwoColours();
        for (var i = 0; i < 20; i++)
        {
            var position = new Vector2(i % 5 * 120, i / 5 * 80);
            Node(world, "sprite" + i, canvas.Transform, new Vector2(40, 40), position).GameObject.AddComponent<Image>().Sprite =
                new Sprite("red", texture, new PixelRect(0, 0, 2, 2), new Vector2(0.5f), Vector4.Zero);
            var label = Node(world, "label" + i, canvas.Transform, new Vector2(60, 20), position + new Vector2(50, 0)).GameObject.AddComponent<Label>();
            label.Text = "x" + i;
            label.FontSize = 14;
        }
    }

    /// <summary>A 4 × 2 texture: red on the left half, blue on the right.</summary>
    private static Texture2D TwoColours()
    {
        var rgba = new byte[4 * 2 * 4];
        for (var i = 0; i < 8; i++)
        {
            var red = i % 4 < 2;
            rgba[i * 4] = (byte)(red ? 255 : 0);
            rgba[i * 4 + 2] = (byte)(red ? 0 : 255);
            rgba[i * 4 + 3] = 255;
        }
        return new Texture2D(4, 2, rgba);
    }

    /// <summary>
    /// Red (one texture), green over its right half (another), blue (the first texture again) over the
    /// middle of both; a second red square far away comes last in the list.
    /// </summary>
    private static void StackedTextures(World world)
    {
        var canvas = new GameObject(world, "Canvas").AddComponent<Canvas>();
        var first = TwoColours();
        var green = new Texture2D(1, 1, new byte[] { 0, 255, 0, 255 });
        void Square(string name, Texture2D t, PixelRect source, Vector2 position, Vector2 size) =>
            Node(world, name, canvas.Transform, size, position).GameObject.AddComponent<Image>().Sprite =
                new Sprite(name, t, source, new Vector2(0.5f), Vector4.Zero);
        Square("red", first, new PixelRect(0, 0, 2, 2), new Vector2(100, 100), new Vector2(100, 100));
        Square("green", green, new PixelRect(0, 0, 1, 1), new Vector2(150, 100), new Vector2(100, 100));
        Square("blue", first, new PixelRect(2, 0, 2, 2), new Vector2(175, 100), new Vector2(50, 100));
        Square("far", first, new PixelRect(0, 0, 2, 2), new Vector2(400, 100), new Vector2(50, 50));
    }

    public static TheoryData<string, int, int> BatchCases => new()
    {
        // Panels draw from the white strip of the glyph page: text and panels make one run.
        { "panels and labels", 1, 1 },
        // Quads that touch nothing of the other texture gather by texture, whatever their order.
        { "sprites and labels apart", 2, 1 },
        // Overlapping quads of different textures keep their order; the far square joins the first run.
        { "stacked textures", 3, 1 },
        // Clipped and unclipped quads are separate runs, and the batch goes to the GPU at the change.
        { "panels and labels, some clipped", 2, 2 },
    };

    [WindowTheory]
    [MemberData(nameof(BatchCases))]
    public void Quads_gather_into_as_few_runs_as_their_overlaps_allow(string scene, int drawCalls, int batches)
    {
        var world = _window.Fresh();
        switch (scene)
        {
            case "panels and labels": PanelsAndLabels(world, clipMiddle: false); break;
            case "sprites and labels apart": SpritesAndLabelsApart(world); break;
            case "stacked textures": StackedTextures(world); break;
            default: PanelsAndLabels(world, clipMiddle: true); break;
        }
        _window.Host.Run(maxFrames: 3);

        // Every filled or textured quad and every drawn glyph is one quad.
        var list = world.Ui.DrawList;
        var glyphs = list.OfKind(DrawCommandKind.Text).Sum(c => c.Text!.Glyphs.Count(g => g.Image.Page is not null));
        var quads = list.Commands.Count(c => c.Kind is DrawCommandKind.FilledRect or DrawCommandKind.TexturedQuad);
        Assert.Equal(quads + glyphs, _window.Renderer.LastBatch.QuadCount);
        Assert.Equal((drawCalls, batches), (_window.Renderer.LastCounts.DrawCalls, _window.Renderer.LastCounts.Batches));

        if (scene == "stacked textures")
        {
            var (w, h, rgba) = _window.Renderer.CaptureLastFrame();
            (byte, byte, byte) At(int x, int yUp)
            {
                var i = ((h - 1 - yUp) * w + x) * 4;
                return (rgba[i], rgba[i + 1], rgba[i + 2]);
            }
            Assert.Equal(((byte)255, (byte)0, (byte)0), At(120, 150));
            Assert.Equal(((byte)0, (byte)255, (byte)0), At(160, 150));
            Assert.Equal(((byte)0, (byte)0, (byte)255), At(190, 150));
            Assert.Equal(((byte)0, (byte)255, (byte)0), At(240, 150));
            Assert.Equal(((byte)255, (byte)0, (byte)0), At(425, 125));
        }
    }

    [WindowTheory]
    // An opaque full-screen rectangle hides what came before it: the screen is cleared to its colour.
    [InlineData(1f, 1)]
    // A see-through one hides nothing: it and what lies on the opaque red one beneath (now the clear) are drawn.
    [InlineData(0.5f, 3)]
    public void A_full_screen_backdrop_replaces_what_it_covers(float backdropAlpha, int quadsDrawn)
    {
        var world = _window.Fresh();
        var canvas = new GameObject(world, "Canvas").AddComponent<Canvas>();
        var screen = new Vector2(WindowFixture.Width, WindowFixture.Height);
        Node(world, "under", canvas.Transform, screen, Vector2.Zero).GameObject.AddComponent<Image>().Color = new Color(1, 0, 0);
        Node(world, "under-small", canvas.Transform, new Vector2(40, 40), new Vector2(300, 200)).GameObject.AddComponent<Image>().Color = new Color(1, 1, 0);
        Node(world, "backdrop", canvas.Transform, screen, Vector2.Zero).GameObject.AddComponent<Image>().Color = new Color(0, 1, 0, backdropAlpha);
        Node(world, "over", canvas.Transform, new Vector2(100, 100), new Vector2(100, 100)).GameObject.AddComponent<Image>().Color = new Color(0, 0, 1);
        _window.Host.Run(maxFrames: 2);

        Assert.Equal(quadsDrawn, _window.Renderer.LastBatch.QuadCount);
        var (w, h, rgba) = _window.Renderer.CaptureLastFrame();
        (int, int, int, int) At(int x, int yUp)
        {
            var i = ((h - 1 - yUp) * w + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
        Assert.Equal((0, 0, 255, 255), At(150, 150));
        if (backdropAlpha == 1f)
        {
            Assert.Equal((0, 255, 0, 255), At(10, 10));
            Assert.Equal((0, 255, 0, 255), At(320, 220)); // the small square under it is gone too
        }
        else
        {
            var (r, g, b, a) = At(10, 10);
            Assert.InRange(r, 125, 130);
            Assert.InRange(g, 125, 130);
            Assert.Equal((0, 255), (b, a));
        }
    }

    [WindowFact]
    public void A_steady_frame_allocates_nothing_in_the_window_with_or_without_the_overlay()
    {
        var world = _window.Fresh();
        var ui = ReferenceUi.Build(world);
        PanelsAndLabels(world, clipMiddle: true);
        var moving = ui.Panels[0].GetComponent<RectTransform>()!;
        var start = moving.AnchoredPosition;
        var frame = 0;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++, frame++)
            {
                // Something moves every frame, so the draw list is rebuilt and the batch refilled.
                moving.AnchoredPosition = start + new Vector2(frame % 7, 0);
                world.RunFrame();
            }
        }

        foreach (var overlay in new[] { false, true })
        {
            _window.Renderer.Overlay.Visible = overlay;
            Frames(70);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(60);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated == 0, $"60 steady frames (overlay {(overlay ? "on" : "off")}) allocated {allocated} bytes");
        }

        // The overlay is on the screen: its dark panel covers the light background of the reference picture.
        var (w, _, rgba) = _window.Renderer.CaptureLastFrame();
        var (x, y, _, _) = FrameTimeOverlay.Bounds;
        var i0 = ((y + 2) * w + x + 2) * 4;
        Assert.True(rgba[i0] < 100 && rgba[i0 + 1] < 100, $"no overlay at ({x + 2},{y + 2}): {rgba[i0]},{rgba[i0 + 1]},{rgba[i0 + 2]}");
        _window.Renderer.Overlay.Visible = false;
    }

    [WindowFact]
    public void The_last_frame_is_captured_with_the_pixels_of_the_textures_its_runs_draw_from()
    {
        var world = _window.Fresh();
        StackedTextures(world);
        _window.Host.Run(maxFrames: 2);

        var batch = _window.Renderer.LastBatch;
        var dump = _window.Renderer.CaptureLastBatch();
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (dump.Width, dump.Height));
        Assert.Equal(RaylibRenderer.Background.ToBytes(), dump.Clear);
        Assert.Equal(batch.Vertices.ToArray(), dump.Vertices);
        // Two textures, three runs (red, green, blue-and-far): each run names its texture by index.
        Assert.Equal(2, dump.Textures.Count);
        Assert.Equal([0u, 1u, 0u], dump.Runs.Select(r => r.Texture));
        Assert.Equal(batch.Runs.ToArray().Select(r => (r.FirstVertex, r.VertexCount)), dump.Runs.Select(r => (r.FirstVertex, r.VertexCount)));

        // The two-colour image as uploaded: its rows top down, its last row once more, then white.
        var first = dump.Textures[0];
        Assert.Equal((4, 2 + 4), (first.Width, first.Height));
        (byte, byte, byte, byte) Texel(int x, int y)
        {
            var i = (y * first.Width + x) * 4;
            return (first.Rgba[i], first.Rgba[i + 1], first.Rgba[i + 2], first.Rgba[i + 3]);
        }
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), Texel(0, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), Texel(3, 1));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), Texel(3, 2));
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), Texel(0, 4));
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), (dump.Textures[1].Rgba[0], dump.Textures[1].Rgba[1], dump.Textures[1].Rgba[2], dump.Textures[1].Rgba[3]));
    }
}
