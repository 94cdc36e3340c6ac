/*
 * Drives a HeadlessPointer through whole World steps and checks what PointerState shows in each
 * frame. The first test scripts input between Step calls and samples the state from a probe phase
 * inside the step; the second checks that replacing the pointer leaves a single input phase.
 */
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Input;

namespace Tova.Engine.Tests.Input;

public sealed class PointerTests
{
    [Fact]
    public void Press_and_release_show_for_exactly_one_frame_each()
    {
        using var world = new World();
        var pointer = new HeadlessPointer();
        world.Pointer = pointer;
        Assert.Equal(FramePhases.Input, world.Phases.Names[0]);
        var seen = new List<PointerState>();
        // The probe runs inside each Step, after the ticks, so it records what code in that frame
        // can see, one entry per Step.
        world.Phases.InsertAfter(FramePhases.Ticks, "probe", () => seen.Add(world.PointerState));

        pointer.MoveTo(10, 20);
        pointer.Press();
        world.Step();
        world.Step();
        pointer.Release();
        world.Step();
        pointer.Press();
        pointer.Release(); // a click inside one frame
        world.Step();

        // In the fourth frame the button is up again, yet both edges are true, so a click that
        // starts and ends between two steps is not lost.
        Assert.Equal(
            new[] { (true, true, false), (true, false, false), (false, false, true), (false, true, true) },
            seen.Select(s => (s.IsDown, s.PressedThisFrame, s.ReleasedThisFrame)));
        Assert.All(seen, s => Assert.Equal(new Vector2(10, 20), s.Position));
    }

    [Fact]
    public void Setting_a_pointer_twice_adds_one_input_phase()
    {
        using var world = new World();
        world.Pointer = new HeadlessPointer();
        world.Pointer = new HeadlessPointer();
        Assert.Single(world.Phases.Names, n => n == FramePhases.Input);
    }
}
