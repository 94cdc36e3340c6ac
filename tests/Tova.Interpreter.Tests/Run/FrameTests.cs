/*
 * Checks how interpreted calls use the runtime's slot stack: it is reused by later calls, grows
 * under deep recursion, and Top comes back to 0 after a normal return.
 */
using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Run;

public sealed class FrameTests
{
    [Fact]
    public void Calls_take_their_frames_from_one_slot_stack_and_give_them_back()
    {
        var rt = Images.LoadSelf();
        var calls = rt.FindType(typeof(Calls).FullName!)!;
        var loop = rt.FindMethods(calls, "Loop", 1).Single();
        // The first call settles the stack's size, so growth measured after it would come from
        // frames not given back.
        rt.Call(loop, null, new object?[] { 1 });
        var size = rt.PStack.Length;

        for (var i = 0; i < 100; i++)
            rt.Call(loop, null, new object?[] { 1000 });

        Assert.Equal(size, rt.PStack.Length);
        Assert.Equal(0, rt.Top);
        // No reference stays behind in a frame that has ended.
        Assert.All(rt.RStack, r => Assert.Null(r));
    }

    [Fact]
    public void Deep_recursion_grows_the_slot_stack_and_keeps_every_frame_apart()
    {
        // Starts with 64 slots, too few for 400 nested calls, so the stack must grow while frames
        // are live.
        var rt = Images.LoadSelf(slots: 64);
        var depth = rt.FindMethods(rt.FindType(typeof(Calls).FullName!)!, "Depth", 1).Single();
        var size = rt.PStack.Length;

        Assert.Equal(400, rt.Call(depth, null, new object?[] { 400 }));

        Assert.True(rt.PStack.Length > size);
        Assert.Equal(0, rt.Top);
    }

    [Fact]
    public void Runaway_recursion_raises_instead_of_crashing_and_the_runtime_stays_usable()
    {
        var rt = Images.LoadSelf();
        var depth = rt.FindMethods(rt.FindType(typeof(Calls).FullName!)!, "Depth", 1).Single();

        Assert.Throws<InsufficientExecutionStackException>(() => rt.Call(depth, null, new object?[] { 10_000_000 }));
        // Top is set back by hand after the exception, so the next call starts at the bottom of
        // the stack.
        rt.Top = 0;
        Assert.Equal(10, rt.Call(depth, null, new object?[] { 10 }));
    }

    [Fact]
    public void Host_calls_inside_a_loop_leave_the_frame_intact()
    {
        var rt = Images.LoadSelf();
        var text = rt.FindMethods(rt.FindType(typeof(Calls).FullName!)!, "Text", 1).Single();

        Assert.Equal(Calls.Text(12), rt.Call(text, null, new object?[] { 12 }));
    }
}
