/*
 * Draws small scenes in the real window and checks what comes out: screenshot pixels, glyph
 * rectangles, the pointer position and the window's full-screen state. Each test calls Fresh to
 * empty the shared world, sets up its scene or input, lets Host.Run draw a few frames, and only
 * then asserts, because the results exist only after those frames. Anchors and pointer positions
 * count y upwards while picture rows count downwards, so a quadrant anchored at y 0.5 to 1 is
 * found in rows 0 to 179.
 */
using System.Numerics;
using StbImageSharp;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Input;
using Tova.Engine.Raylib;
using Tova.Engine.UI;

namespace Tova.Desktop.Tests.Window;

/// <summary>
/// Joins the collection that shares one WindowFixture, so these tests use the same window as the
/// other window tests and do not run in parallel with them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    private readonly WindowFixture _window;

    public WindowTests(WindowFixture window) => _window = window;

    /// <summary>
    /// With zero size and position the node fills exactly its anchor range: (0.5, 0) to (1, 0.5) on
    /// the 640 x 360 canvas is 320 x 180 pixels at the bottom right.
    /// </summary>
    private static RectTransform Node(World world, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = new GameObject(world, name);
        var rt = go.ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.SetLayout(anchorMin, anchorMax, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return rt;
    }

    /// <summary>
    /// Rows run from the top with four bytes a pixel: (480, 90) in a 640-wide picture starts at
    /// byte (90 * 640 + 480) * 4 = 232320.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(ImageResult img, int x, int y)
    {
        var i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2], img.Data[i + 3]);
    }

    [WindowFact]
    public void Window_draws_a_known_pattern_and_the_screenshot_shows_it()
    {
        var world = _window.Fresh();
        var canvas = new GameObject(world, "Canvas").AddComponent<Canvas>();
        var root = canvas.Transform;
        // Four quadrants; the top-left one shows a 2 x 2 texture stretched over it.
        var tex = new Tova.Engine.Assets.Texture2D(2, 2, new byte[]
        {
            255, 0, 255, 255, 0, 255, 255, 255,
            0, 0, 0, 255, 255, 255, 0, 255,
        });
        var tl = Node(world, "tl", root, new Vector2(0, 0.5f), new Vector2(0.5f, 1)).GameObject.AddComponent<Image>();
        tl.Sprite = new Sprite("t", tex, new PixelRect(0, 0, 2, 2), new Vector2(0.5f), Vector4.Zero);
        Node(world, "tr", root, new Vector2(0.5f, 0.5f), new Vector2(1, 1)).GameObject.AddComponent<Image>().Color = new Color(1, 0, 0);
        Node(world, "bl", root, new Vector2(0, 0), new Vector2(0.5f, 0.5f)).GameObject.AddComponent<Image>().Color = new Color(0, 0, 1);
        var br = Node(world, "br", root, new Vector2(0.5f, 0), new Vector2(1, 0.5f));
        br.SizeDelta = new Vector2(-40, -40); // leaves a 20-pixel frame of background
        br.GameObject.AddComponent<Image>().Color = new Color(0, 1, 0, 0.5f);

        _window.Host.Run(maxFrames: 3);
        var path = Path.Combine(AppContext.BaseDirectory, "window-pattern.png");
        // A picture left by an earlier run must not pass for this one; deleting a file that is not
        // there does nothing.
        File.Delete(path);
        Assert.True(_window.Host.SaveScreenshot(path));
        var img = ReferencePicture.Load(path);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (img.Width, img.Height));

        Assert.Equal((255, 0, 0, 255), Pixel(img, 480, 90));
        Assert.Equal((0, 0, 255, 255), Pixel(img, 160, 270));
        // Texels: top-left magenta, top-right cyan, bottom-left black, bottom-right yellow (bilinear: sample the middles).
        Assert.Equal((255, 0, 255, 255), Pixel(img, 40, 25));
        // Each texel covers 160 x 90 pixels, with centres at x 80 and 240, y 45 and 135. The
        // samples lie outwards of those centres, where no neighbouring texel is blended in.
        Assert.Equal((0, 255, 255, 255), Pixel(img, 280, 25));
        Assert.Equal((0, 0, 0, 255), Pixel(img, 40, 160));
        Assert.Equal((255, 255, 0, 255), Pixel(img, 280, 160));
        // Half-transparent green over the background, and the bare background in the frame around it.
        var (bgR, bgG, bgB, _) = RaylibRenderer.Background.ToBytes();
        // The green node covers x 340 to 620 and rows 200 to 340, so (330, 350) lies in the bare
        // frame.
        Assert.Equal((bgR, bgG, bgB, (byte)255), Pixel(img, 330, 350));
        var mix = Pixel(img, 480, 270);
        // Half of 255 is 127.5, plus half the background; the 2 either way absorbs rounding. A
        // background green of 40 would allow 145 to 150.
        Assert.InRange(mix.G, 127 + bgG / 2 - 2, 128 + bgG / 2 + 2);
        Assert.InRange(mix.R, bgR / 2 - 2, bgR / 2 + 2);
        Assert.Equal(255, mix.A);
    }

    [WindowFact]
    public void Text_is_laid_out_the_same_as_headless_and_its_glyphs_show()
    {
        var world = _window.Fresh();
        var canvas = new GameObject(world, "Canvas").AddComponent<Canvas>();
        // Anchored from corner to corner, the label fills the canvas, so its text is centred on
        // the screen.
        var rt = Node(world, "label", canvas.Transform, Vector2.Zero, Vector2.One);
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = "中文 Text";
        label.FontSize = 64;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        _window.Host.Run(maxFrames: 2);
        var (w, h, rgba) = _window.Renderer.CaptureLastFrame();

        // The same label laid out headless gives the same glyph rectangles.
        var headless = TextLayout.Build(label.Text, label.Font, 64, rt.Rect, TextAnchor.MiddleCenter, true, 1f, 64);
        Assert.Equal(headless.Glyphs.Select(g => g.Rect), label.Layout.Glyphs.Select(g => g.Rect));

        // Lit pixels appear inside the glyph boxes of '中' and nowhere far outside the text block.
        var first = label.Layout.Glyphs[0];
        // Glyph rectangles are in the label's own space and need the draw command's transform to
        // become pixels. Single also fails the test unless exactly one text command was drawn.
        var box = ScreenQuad.Transform(first.Rect, world.Ui.DrawList.OfKind(DrawCommandKind.Text).Single().TextToScreen).Bounds;
        var lit = 0;
        for (var y = (int)box.Y; y < (int)(box.Y + box.Height); y++)
        for (var x = (int)box.X; x < (int)(box.X + box.Width); x++)
            if (rgba[(y * w + x) * 4] > 200)
                lit++;
        Assert.True(lit > box.Width * box.Height * 0.1, $"only {lit} lit pixels in the glyph box {box}");
        // Text of size 64 centred in 360 rows stays far below row 5, so a bright pixel there means
        // misplaced drawing.
        for (var x = 0; x < w; x++)
            Assert.True(rgba[(5 * w + x) * 4] < 100, $"pixel ({x},5) lit above the text");
        Assert.Equal(WindowFixture.Height, h);
    }

    [WindowFact]
    public void Mouse_position_reaches_the_pointer_state_with_y_growing_upwards()
    {
        var world = _window.Fresh();
        Raylib_cs.Raylib.SetMousePosition(100, 50);
        _window.Host.Run(maxFrames: 2);
        // The mouse was set 50 pixels below the top edge, which is 360 - 50 = 310 counted from the
        // bottom.
        Assert.Equal(new Vector2(100, WindowFixture.Height - 50), world.PointerState.Position);
        Assert.False(world.PointerState.IsDown);
    }

    [WindowFact]
    public void Full_screen_requests_reach_the_window()
    {
        var world = _window.Fresh();
        Assert.Same(_window.Host.Window, world.Application.Screen);
        world.Application.FullScreen = true;
        _window.Host.Run(maxFrames: 2);
        Assert.True(_window.Host.Window!.IsFullScreen);
        // The window is shared, so the test also returns it to windowed mode and checks that its
        // former size comes back.
        world.Application.FullScreen = false;
        _window.Host.Run(maxFrames: 2);
        Assert.False(_window.Host.Window.IsFullScreen);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (_window.Host.Window.Width, _window.Host.Window.Height));
    }
}
