/*
 * Builds one canvas of 2,000 elements and times a world step with 200 of them moved against a step
 * with none touched. Setup makes 100 panels of 19 children through Node, collects the children to
 * move and runs one step, which keeps the first frame's work out of the timings. Both benchmarks
 * step the same world and return its draw list's length. The moving frame is the baseline, so the
 * unchanged frame's ratio reads as a fraction of it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tova.Engine.Core;
using Tova.Engine.Rendering;
using Tova.Engine.UI;

namespace Tova.Bench;

/// <summary>
/// One UI frame with 2,000 elements (images and labels under 100 panels): a frame in which 200 of
/// them move (as running tweens would) against a frame in which nothing changed.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private World _world = null!;
    private readonly List<RectTransform> _moving = new();
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.ScreenWidth = 1280;
        _world.ScreenHeight = 720;
        var canvasObject = new GameObject(_world, "Canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var elements = 0;
        for (var p = 0; p < 100; p++)
        {
            var panel = Node("panel" + p, canvasObject.Transform);
            // Ten panels to a row: panel 37 gets the offset (875, 216).
            panel.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(120, 70), new Vector2(p % 10 * 125, p / 10 * 72));
            panel.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.5f);
            elements++;
            for (var c = 0; c < 19; c++)
            {
                var child = Node($"e{p}.{c}", panel);
                // Four children to a row, with rows 14 apart: child 18 gets (60, -56).
                child.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, 12), new Vector2(c % 4 * 30, -(c / 4) * 14));
                // Children 3, 7, 11 and 15 become labels, the two texts alternating; the other 15
                // are images.
                if (c % 4 == 3)
                {
                    var label = child.GameObject.AddComponent<Label>();
                    label.Text = c % 8 == 3 ? "资源" : "v1.0";
                    label.FontSize = 10;
                }
                else
                {
                    var image = child.GameObject.AddComponent<Image>();
                    image.Color = new Color(c / 19f, 0.5f, 0.5f);
                    if (c == 0)
                    {
                        image.Type = ImageType.Filled;
                        image.FillAmount = 0.5f;
                    }
                }
                // Children 1 and 2 of each panel, both images, make up the 200.
                if (_moving.Count < 200 && c == 1 || _moving.Count < 200 && c == 2)
                    _moving.Add(child);
                elements++;
            }
        }
        if (elements != 2000 || _moving.Count != 200)
            throw new InvalidOperationException($"set-up made {elements} elements and {_moving.Count} moving ones");
        _world.Step();
    }

    private RectTransform Node(string name, Transform parent)
    {
        var rt = new GameObject(_world, name).ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }

    [Benchmark(Baseline = true)]
    public int FrameWith200Moving()
    {
        // Kept between calls, so dx differs from one frame to the next and the positions really
        // change.
        _t += 1f / 60;
        var dx = MathF.Sin(_t) * 5;
        // X is replaced by dx, between -5 and 5; only Y is kept from the set-up.
        foreach (var rt in _moving)
            rt.AnchoredPosition = new Vector2(dx, rt.AnchoredPosition.Y);
        _world.Step();
        return _world.Ui.DrawList.Count;
    }

    [Benchmark]
    public int FrameWithNothingChanged()
    {
        _world.Step();
        return _world.Ui.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
