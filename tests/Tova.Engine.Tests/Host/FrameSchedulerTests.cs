/*
 * Tests the scheduler that runs delayed calls, first on its own with hand-picked times given to
 * RunDue, then inside a world whose steps advance the clock. Calls append to a list as they run,
 * so each test compares both which calls ran and in what order.
 */
using Tova.Engine.Core;
using Tova.Engine.Host;
using Tova.Engine.Logging;

namespace Tova.Engine.Tests.Host;

public sealed class FrameSchedulerTests
{
    [Fact]
    public void Due_calls_run_by_due_time_then_by_scheduling_order_and_cancelled_ones_never()
    {
        var s = new FrameScheduler();
        var ran = new List<string>();
        s.After(2, () => ran.Add("b"));
        s.After(1, () => ran.Add("a"));
        s.After(2, () => ran.Add("c"));
        // Due between "a" and "b", so it would appear in the list if Cancel had no effect.
        s.After(1.5, () => ran.Add("never")).Cancel();
        s.RunDue(0.999);
        Assert.Empty(ran);
        // A call due exactly at the given time counts as due, so both calls at 2 run here, in
        // scheduling order.
        s.RunDue(2);
        Assert.Equal(["a", "b", "c"], ran);
        Assert.Equal(0, s.PendingCount);
    }

    [Fact]
    public void A_call_can_cancel_another_due_in_the_same_run()
    {
        var s = new FrameScheduler();
        var ran = new List<string>();
        ScheduledCall? second = null;
        // The lambda reads the variable when it runs, by which time the next statement has
        // assigned it.
        s.After(1, () => { ran.Add("first"); second!.Cancel(); });
        second = s.After(1, () => ran.Add("second"));
        s.RunDue(1);
        Assert.Equal(["first"], ran);
    }

    [Fact]
    public void A_call_scheduled_while_running_waits_for_the_next_run_and_a_fault_ends_only_itself()
    {
        using var log = Log.Capture();
        var s = new FrameScheduler();
        var ran = new List<string>();
        // The inner call is already due at 0 when it is added, yet it must wait for the second
        // RunDue; otherwise a call that reschedules itself with no delay could keep one run going
        // for ever.
        s.After(0, () => { ran.Add("outer"); s.After(0, () => ran.Add("inner")); });
        s.After(0, () => throw new InvalidOperationException("scheduled fault"));
        s.After(0, () => ran.Add("after fault"));
        s.RunDue(0);
        Assert.Equal(["outer", "after fault"], ran);
        Assert.True(log.Contains("scheduled fault", LogLevel.Error));
        s.RunDue(0);
        Assert.Equal(["outer", "after fault", "inner"], ran);
    }

    [Fact]
    public void The_world_runs_its_scheduler_on_the_frame_clock_in_the_messages_phase()
    {
        using var world = new World();
        string? phase = null;
        double at = -1;
        // Moves the clock off zero to show that the delay counts from the current time: 0.25 + 1 =
        // 1.25. Three more frames reach only 1.0, and the fourth reaches 1.25 and runs the call.
        world.Step(0.25);
        world.Scheduler.After(1, () => { phase = world.CurrentPhase; at = world.Time; });
        world.StepFrames(3, 0.25);
        Assert.Null(phase);
        world.Step(0.25);
        Assert.Equal("messages", phase);
        Assert.Equal(1.25, at, 9);
    }

    [Fact]
    public void Negative_or_missing_delays_are_refused()
    {
        var s = new FrameScheduler();
        Assert.Throws<ArgumentOutOfRangeException>(() => s.After(-1, () => { }));
        // NaN needs its own check because a comparison such as NaN < 0 is false.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.After(double.NaN, () => { }));
    }
}
