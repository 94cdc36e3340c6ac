using BenchmarkDotNet.Attributes;
using Tova.Engine.Core;
using Tova.Engine.Rendering;
using Tova.Engine.UI;
using Tova.TestShared;

namespace Tova.Bench.Ui;

/// <summary>
/// One headless frame (<c>world.Step</c>: tweens, layout groups and the scroll view, the draw list,
/// and a renderer that walks the draw list) of the 2,000-element UI of <see cref="LargeUi"/> (60
/// panels and a clipped, fitted list of 40 rows laid out by a vertical group, each panel and row
/// with a bar laid out by its own group) with 200 tweens running: 200 anchored positions, or 100
/// anchored positions and 100 widths of boxes in the bars (each bar's group then places its other
/// box anew, 300 elements changing). The baseline replays the draw list of an unchanged frame
/// through the same renderer. "Nothing changed" is the same UI with its tweens paused.
/// </summary>
[MemoryDiagnoser]
public class ShellUiFrameBench
{
    private const double Frame = 1.0 / 60;

    private World _moving = null!;
    private World _resizing = null!;
    private World _still = null!;
    private ReplayRenderer _movingRenderer = null!;
    private ReplayRenderer _resizingRenderer = null!;
    private ReplayRenderer _stillRenderer = null!;
    private readonly ReplayRenderer _replay = new();
    private DrawList _unchanged = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_moving, _movingRenderer) = Build(LargeUi.Motion.Moving);
        (_resizing, _resizingRenderer) = Build(LargeUi.Motion.Resizing);
        (_still, _stillRenderer) = Build(LargeUi.Motion.Still);
        _moving.StepFrames(3, Frame);
        _resizing.StepFrames(3, Frame);
        _still.StepFrames(3, Frame);
        _unchanged = _still.Ui.DrawList.Snapshot();
        // One command per element but the bars (which draw nothing), plus the list's backdrop and its clip push and pop.
        const int expected = LargeUi.Elements - LargeUi.Panels - LargeUi.Rows + 3;
        if (_unchanged.Count != expected || _moving.Ui.DrawList.Count != expected || _resizing.Ui.DrawList.Count != expected)
            throw new InvalidOperationException($"the frames drew {_unchanged.Count}, {_moving.Ui.DrawList.Count} and {_resizing.Ui.DrawList.Count} commands, not {expected}");
    }

    private static (World, ReplayRenderer) Build(LargeUi.Motion motion)
    {
        var world = new World { ScreenWidth = 1280, ScreenHeight = 720 };
        var renderer = new ReplayRenderer();
        world.Renderer = renderer;
        LargeUi.Build(world, motion);
        return (world, renderer);
    }

    [Benchmark(Baseline = true)]
    public float ReplayUnchangedFrame() => _replay.Replay(_unchanged);

    [Benchmark]
    public float FrameWith200Moving()
    {
        _moving.Step(Frame);
        return _movingRenderer.Checksum;
    }

    [Benchmark]
    public float FrameWith200ResizingInLayoutGroups()
    {
        _resizing.Step(Frame);
        return _resizingRenderer.Checksum;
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
        _resizing.Dispose();
        _still.Dispose();
    }
}
