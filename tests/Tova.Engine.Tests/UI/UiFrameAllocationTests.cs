using Tova.Engine.Core;
using Tova.Engine.Rendering;
using Tova.Engine.UI;
using Tova.TestShared;

namespace Tova.Engine.Tests.UI;

public sealed class UiFrameAllocationTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// Headless frames of the 2,000-element UI (tweens, layout groups, the scroll view, the draw
    /// list, the recording renderer) allocate nothing once warmed up, whether 200 elements move,
    /// some resize inside layout groups, or nothing changes.
    /// </summary>
    [Theory]
    [InlineData(LargeUi.Motion.Moving)]
    [InlineData(LargeUi.Motion.Resizing)]
    [InlineData(LargeUi.Motion.Still)]
    public void Steady_frames_of_the_large_ui_allocate_nothing(LargeUi.Motion motion)
    {
        using var world = new World { ScreenWidth = 1280, ScreenHeight = 720 };
        world.Renderer = new HeadlessRenderer();
        LargeUi.Build(world, motion);
        var moving = motion != LargeUi.Motion.Still;
        world.StepFrames(120, Frame);

        var rebuilds = world.Ui.Rebuilds;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
            world.Step(Frame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(moving ? rebuilds + 60 : rebuilds, world.Ui.Rebuilds); // the frames did the work they are meant to
        Assert.True(allocated == 0, $"60 steady frames allocated {allocated} bytes");
    }
}
