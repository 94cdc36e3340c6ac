using System.Numerics;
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

    /// <summary>Panels alternating with labels, the middle third of them inside a clipping rectangle when asked.</summary>
    private static void PanelsAndLabels(World world, bool clipMiddle)
    {
        var canvas = new GameObject(world, "Canvas").AddComponent<Canvas>();
        Transform parent = canvas.Transform;
        for (var i = 0; i < 30; i++)
        {
            if (clipMiddle && i == 10)
            {
                var clip = Node(world, "clip", canvas.Transform, new Vector2(640, 200), new Vector2(0, 80));
                clip.GameObject.AddComponent<ClipRect>();
                parent = clip;
            }
            if (clipMiddle && i == 20)
                parent = canvas.Transform;
            var position = new Vector2(i % 6 * 100, i / 6 * 60);
            if (parent != canvas.Transform)
                position -= new Vector2(0, 80);
            Node(world, "panel" + i, parent, new Vector2(90, 50), position).GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.5f);
            var label = Node(world, "label" + i, parent, new Vector2(90, 20), position).GameObject.AddComponent<Label>();
            label.Text = "v" + i;
            label.FontSize = 14;
        }
    }

    [WindowTheory]
    // Panels draw from the white strip of the glyph page, so text and panels make one run.
    [InlineData(false, 1, 1)]
    // A clip cuts the batch before and after it; each part is one run.
    [InlineData(true, 3, 3)]
    public void Untextured_quads_do_not_break_a_texture_run(bool clipMiddle, int drawCalls, int batches)
    {
        var world = _window.Fresh();
        PanelsAndLabels(world, clipMiddle);
        _window.Host.Run(maxFrames: 3);

        // Every panel and every drawn glyph is one quad.
        var list = world.Ui.DrawList;
        var glyphs = list.OfKind(DrawCommandKind.Text).Sum(c => c.Text!.Glyphs.Count(g => g.Image.Page is not null));
        Assert.Equal(30 + glyphs, _window.Renderer.LastBatch.QuadCount);
        Assert.Equal((drawCalls, batches), (_window.Renderer.LastCounts.DrawCalls, _window.Renderer.LastCounts.Batches));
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
            Frames(FrameTimes.WarmUpFrames + 10);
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
}
