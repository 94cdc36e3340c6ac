using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tova.Engine.Core;
using Tova.Engine.Rendering;
using Tova.Engine.Tweening;
using Tova.Engine.UI;

namespace Tova.Bench.Ui;

/// <summary>
/// One headless frame (<c>world.Step</c>: tweens, layout, draw list, and a renderer that walks the
/// draw list) of a UI of 2,000 elements under the three layers of a root canvas, with 200 running
/// anchored-position tweens; against the baseline of replaying the precomputed draw list of that
/// frame through the same renderer. "Nothing changed" is the same UI with its 200 tweens paused: the
/// layout finds nothing to rebuild and the renderer replays the cached list.
/// </summary>
[MemoryDiagnoser]
public class ShellUiFrameBench
{
    private const int Panels = 100;
    private const int ChildrenPerPanel = 19;
    private const int MovingCount = 200;
    private const double Frame = 1.0 / 60;

    private World _moving = null!;
    private World _still = null!;
    private ReplayRenderer _movingRenderer = null!;
    private ReplayRenderer _stillRenderer = null!;
    private readonly ReplayRenderer _replay = new();
    private DrawList _precomputed = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_moving, _movingRenderer) = Build(paused: false);
        (_still, _stillRenderer) = Build(paused: true);
        _moving.StepFrames(3, Frame);
        _still.StepFrames(3, Frame);
        _precomputed = _moving.Ui.DrawList.Snapshot();
        if (_precomputed.Count < 2000)
            throw new InvalidOperationException($"the frame drew only {_precomputed.Count} commands");
    }

    private static (World, ReplayRenderer) Build(bool paused)
    {
        var world = new World { ScreenWidth = 1280, ScreenHeight = 720 };
        var renderer = new ReplayRenderer();
        world.Renderer = renderer;
        var canvas = new GameObject(world, "Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var layers = new RectTransform[3];
        for (var i = 0; i < layers.Length; i++)
        {
            layers[i] = Node(world, "layer" + (i + 1), canvas.Transform);
            layers[i].Stretch();
        }

        var elements = 0;
        var tweens = new List<Tween>();
        for (var p = 0; p < Panels; p++)
        {
            var panel = Node(world, "panel" + p, layers[p % 3]);
            panel.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(120, 70), new Vector2(p % 10 * 125, p / 10 * 72));
            panel.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.5f);
            elements++;
            for (var c = 0; c < ChildrenPerPanel; c++)
            {
                var child = Node(world, $"e{p}.{c}", panel);
                child.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, 12), new Vector2(c % 4 * 30, -(c / 4) * 14));
                if (c % 4 == 3)
                {
                    var label = child.GameObject.AddComponent<Label>();
                    label.Text = c % 8 == 3 ? "资源" : "v1.0";
                    label.FontSize = 10;
                }
                else
                {
                    child.GameObject.AddComponent<Image>().Color = new Color(c / 19f, 0.5f, 0.5f);
                }
                elements++;
                if (c is 1 or 2 && tweens.Count < MovingCount)
                {
                    var tween = child.TweenAnchorPos(child.AnchoredPosition + new Vector2(20, 0), 1f);
                    tween.Loops = -1;
                    if (paused)
                        tween.Pause();
                    tweens.Add(tween);
                }
            }
        }
        if (elements != 2000 || tweens.Count != MovingCount)
            throw new InvalidOperationException($"set-up made {elements} elements and {tweens.Count} tweens");
        return (world, renderer);
    }

    private static RectTransform Node(World world, string name, Transform parent)
    {
        var rt = new GameObject(world, name).ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }

    [Benchmark(Baseline = true)]
    public float ReplayPrecomputedDrawList() => _replay.Replay(_precomputed);

    [Benchmark]
    public float FrameWithEverythingMoving()
    {
        _moving.Step(Frame);
        return _movingRenderer.Checksum;
    }

    [Benchmark]
    public float FrameWithNothingChanged()
    {
        _still.Step(Frame);
        return _stillRenderer.Checksum;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _moving.Dispose();
        _still.Dispose();
    }
}
