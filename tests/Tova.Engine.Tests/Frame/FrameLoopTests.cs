using System.Collections;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;

namespace Tova.Engine.Tests.Frame;

/// <summary>A component whose tick does whatever the test hands it, and notes itself in a journal.</summary>
internal sealed class Scripted : Component
{
    /// <summary>
    /// Null turns the tick entries off. Tests about tasks clear it on their host, so that only the
    /// routines write to the shared journal.
    /// </summary>
    public List<string>? Journal;
    public Action<Scripted>? Tick;

    protected internal override void OnTick()
    {
        // Noted before the delegate runs, so a tick that throws still leaves its entry.
        Journal?.Add($"{GameObject.Name}@{GameObject.World.FrameCount}");
        Tick?.Invoke(this);
    }

    /// <summary>Started on the first run when set: lets a test start a task inside the first-runs phase.</summary>
    public Func<IEnumerator>? StartOnFirstRun;

    protected internal override void OnFirstRun()
    {
        if (StartOnFirstRun is not null)
            StartTask(StartOnFirstRun());
    }
}

/// <summary>A wait whose check throws.</summary>
internal sealed class BrokenWait : IFrameWait
{
    /// <summary>
    /// Throws when the frame loop asks whether the wait is over, so the exception comes from
    /// outside the routine's own code.
    /// </summary>
    public bool IsDone => throw new InvalidOperationException("broken wait");
}

/// <summary>
/// The ticks and tasks loops around faults and changes made from inside them: a throw ends only its
/// own call, what a call destroys, stops or starts is seen at once, and a nested frame run from
/// inside a call neither repeats work nor blames the wrong call.
/// </summary>
public sealed class FrameLoopTests : IDisposable
{
    private readonly World _world = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds one object per name. Components tick in the order they were made, so the order of the
    /// names is the order expected in the journal.
    /// </summary>
    private Scripted[] Make(params string[] names)
    {
        var made = new Scripted[names.Length];
        for (var i = 0; i < names.Length; i++)
            made[i] = new GameObject(_world, names[i]).AddComponent<Scripted>();
        foreach (var s in made)
            s.Journal = _journal;
        return made;
    }

    /// <summary>
    /// With 3 steps, started before the first frame, it writes 0@0, 1@1, 2@2 and end@3: the closing
    /// entry needs one more frame than the last numbered step.
    /// </summary>
    private IEnumerator Steps(string tag, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            _journal.Add($"{tag}{i}@{_world.FrameCount}");
            yield return null;
        }
        _journal.Add($"{tag}end@{_world.FrameCount}");
    }

    /// <summary>
    /// Covers the first, a middle and the last component, two that are not neighbours, and all
    /// five, since the loop has to carry on from each of these places.
    /// </summary>
    public static TheoryData<string> Throwers => new() { "a", "c", "e", "b,d", "a,b,c,d,e" };

    [Theory]
    [MemberData(nameof(Throwers))]
    public void A_throwing_tick_is_logged_against_its_component_and_every_other_still_ticks(string throwers)
    {
        var bad = throwers.Split(',').ToHashSet();
        var all = Make("a", "b", "c", "d", "e");
        foreach (var s in all.Where(s => bad.Contains(s.GameObject.Name)))
            s.Tick = self => throw new InvalidOperationException($"tick of {self.GameObject.Name}");
        using var log = Log.Capture();
        // These three frames throw as well. Their entries and errors are set aside, so that the
        // checks look at frame 4 alone and show that repeated throws do not wear the loop down.
        _world.StepFrames(3);
        _journal.Clear();
        var before = log.Messages(LogLevel.Error).Count();
        _world.Step();
        Assert.Equal(new[] { "a@4", "b@4", "c@4", "d@4", "e@4" }, _journal);
        var errors = log.Messages(LogLevel.Error).Skip(before).ToList();
        Assert.Equal(bad.Count, errors.Count);
        // Matches the component named by the log against the name inside its own exception, so an
        // error blamed on a neighbour fails.
        foreach (var name in bad)
            Assert.Single(errors, m => m.Contains($"Scripted.OnTick on '{name}' threw", StringComparison.Ordinal) && m.Contains($"tick of {name}", StringComparison.Ordinal));
    }

    [Fact]
    public void Components_destroyed_or_disabled_by_a_tick_miss_that_frame_and_the_rest_keep_their_order()
    {
        var s = Make("a", "b", "c", "d", "e");
        _world.Step(); // first runs
        _journal.Clear();
        // Runs in frame 2, third in order: "a" has ticked by then, "d" and "e" have not. The two
        // later ones must drop out of the frame under way, and removing the earlier one must not
        // make the loop skip or repeat anyone.
        s[2].Tick = _ =>
        {
            EngineObject.DestroyImmediate(s[0].GameObject); // already ticked this frame
            EngineObject.DestroyImmediate(s[3].GameObject); // not yet
            s[4].Enabled = false;
        };
        _world.Step();
        s[2].Tick = null;
        // Switched on again between frames, so "e" ticks in frame 3, still after "b" and "c".
        s[4].Enabled = true;
        _world.Step();
        Assert.Equal(new[] { "a@2", "b@2", "c@2", "b@3", "c@3", "e@3" }, _journal);
    }

    [Fact]
    public void A_tick_that_runs_a_frame_of_its_own_and_then_throws_is_the_one_logged()
    {
        var s = Make("a", "b", "c");
        _world.Step();
        _journal.Clear();
        s[0].Tick = self =>
        {
            // Cleared first, because the nested frame ticks "a" too and would otherwise call this
            // delegate again without end.
            self.Tick = null;
            _world.Step();
            throw new InvalidOperationException("after nested frame");
        };
        using var log = Log.Capture();
        _world.Step();
        // The nested frame 3 ticks all three; the outer frame 2 goes on after 'a'.
        Assert.Equal(new[] { "a@2", "a@3", "b@3", "c@3", "b@3", "c@3" }, _journal);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        // The nested frame ticked "c" last, yet the error must name "a", whose call was still open
        // when it threw.
        Assert.Contains("Scripted.OnTick on 'a' threw", error, StringComparison.Ordinal);
    }

    public static TheoryData<int> ThrowingTaskIndex => new() { 0, 2, 4 };

    [Theory]
    [MemberData(nameof(ThrowingTaskIndex))]
    public void A_throwing_step_fails_only_its_task_and_later_tasks_still_step_in_that_frame(int throwing)
    {
        var host = Make("host")[0];
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("step broke");
        }
        var tasks = new FrameTask[5];
        // Each StartTask runs a first step at once. Bad only reaches its yield there, so its
        // exception falls in frame 1, between the steps of the other tasks.
        for (var i = 0; i < tasks.Length; i++)
            tasks[i] = host.StartTask(i == throwing ? Bad() : Steps($"t{i}-", 3));
        host.Journal = null;
        using var log = Log.Capture();
        _world.Step();
        var stepped = _journal.Where(j => j.EndsWith("@1", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(0, 5).Where(i => i != throwing).Select(i => $"t{i}-1@1"), stepped);
        Assert.Equal(FrameTaskState.Failed, tasks[throwing].State);
        Assert.All(tasks.Where((_, i) => i != throwing), t => Assert.Equal(FrameTaskState.Running, t.State));
        Assert.True(log.Contains("frame task on Scripted 'host' threw", LogLevel.Error));
        // The failed task has left the count; the other four have steps to go.
        Assert.Equal(4, _world.RunningTaskCount);
    }

    [Fact]
    public void A_wait_whose_check_throws_fails_that_task_and_the_others_go_on()
    {
        var host = Make("host")[0];
        host.Journal = null;
        IEnumerator WaitsOnBroken()
        {
            yield return null;
            // Yielded in frame 1, after one ordinary step. The task fails on the check and its
            // last line never runs, while the second task keeps its pace of one step a frame.
            yield return new BrokenWait();
            _journal.Add("never");
        }
        var broken = host.StartTask(WaitsOnBroken());
        var after = host.StartTask(Steps("x", 3));
        using var log = Log.Capture();
        _world.StepFrames(4);
        Assert.Equal(FrameTaskState.Failed, broken.State);
        Assert.Equal(FrameTaskState.Finished, after.State);
        Assert.Equal(new[] { "x0@0", "x1@1", "x2@2", "xend@3" }, _journal);
        Assert.True(log.Contains("broken wait", LogLevel.Error));
    }

    [Fact]
    public void Stops_made_inside_a_step_hold_at_once_for_the_task_itself_and_for_earlier_and_later_ones()
    {
        var host = Make("host")[0];
        host.Journal = null;
        // Declared ahead so that the routine can refer to them. Its first step runs inside
        // StartTask, before "self" and "late" are assigned, so it must yield once before using
        // them.
        FrameTask? early = null, self = null, late = null;
        IEnumerator Stopper()
        {
            yield return null;
            early!.Stop();
            late!.Stop();
            // Stopping itself does not cut the current step short: the entry below is still
            // written, and the task ends at the next yield.
            self!.Stop();
            _journal.Add($"stopper@{_world.FrameCount}");
            yield return null;
            _journal.Add("stopper-again");
        }
        early = host.StartTask(Steps("e", 5));
        self = host.StartTask(Stopper());
        late = host.StartTask(Steps("l", 5));
        _world.StepFrames(3);
        // "early" had already stepped in frame 1, hence e1@1. "late" was still to come and is
        // stopped in time, so there is no l1@1.
        Assert.Equal(new[] { "e0@0", "l0@0", "e1@1", "stopper@1" }, _journal);
        Assert.All(new[] { early, self, late }, t => Assert.Equal(FrameTaskState.Stopped, t!.State));
        Assert.Equal(0, _world.RunningTaskCount);
    }

    public static TheoryData<string, string> StartPlaces => new()
    {
        { "first-run", "null" },
        { "tick", "null" },
        { "task step", "null" },
        { "first-run", "delay 0" },
        { "tick", "delay 0" },
        { "task step", "delay 0" },
    };

    [Theory]
    [MemberData(nameof(StartPlaces))]
    public void A_task_started_inside_a_frame_takes_its_next_step_in_the_next_frame(string where, string yields)
    {
        var host = Make("host")[0];
        host.Journal = null;
        // Gets the host's first run out of the way, so that all the starts below fall in frame 2
        // and share one expected journal.
        _world.Step();
        IEnumerator Started()
        {
            _journal.Add($"s0@{_world.FrameCount}");
            // A null and a zero delay must behave alike here: both resume in the following frame,
            // not later in the current one.
            yield return yields == "null" ? null : new Delay(0);
            _journal.Add($"s1@{_world.FrameCount}");
            yield return null;
            _journal.Add($"s2@{_world.FrameCount}");
        }
        switch (where)
        {
            case "first-run":
                var late = new GameObject(_world, "late").AddComponent<Scripted>();
                late.StartOnFirstRun = Started;
                break;
            case "tick":
                host.Tick = self =>
                {
                    // Makes the start happen once; otherwise each of the three frames would start
                    // another task.
                    self.Tick = null;
                    self.StartTask(Started());
                };
                break;
            default:
                // Its first step runs at once, in frame 1, and only reaches the yield; the second
                // step, in frame 2, is the one that starts the task.
                IEnumerator Starter()
                {
                    yield return null;
                    host.StartTask(Started());
                }
                host.StartTask(Starter());
                break;
        }
        _world.StepFrames(3);
        // First runs and ticks come before the tasks phase, which could reach the new task in the
        // same frame. An s1@2 would mean that it had been stepped twice in frame 2.
        Assert.Equal(new[] { "s0@2", "s1@3", "s2@4" }, _journal);
    }

    public static TheoryData<string> Waits => new() { "delay", "task", "routine" };

    [Theory]
    [MemberData(nameof(Waits))]
    public void After_a_wait_ends_a_task_steps_once_a_frame_again(string wait)
    {
        var host = Make("host")[0];
        host.Journal = null;
        IEnumerator Child()
        {
            yield return null;
            yield return null;
        }
        IEnumerator Waiter()
        {
            yield return null;
            // Three ways to wait: for a clock, for the handle of a task already started, and for a
            // bare routine that the loop runs as a child.
            yield return wait switch
            {
                "delay" => new Delay(0.75),
                "task" => host.StartTask(Child()),
                _ => Child(),
            };
            for (var i = 0; i < 3; i++)
            {
                // Three entries in a row show that the task is back to one step a frame, with none
                // doubled or lost after the wait.
                _journal.Add($"w{i}@{_world.FrameCount}");
                yield return null;
            }
        }
        host.StartTask(Waiter());
        for (var f = 0; f < 8; f++)
            _world.Step(0.25);
        // Yielded in frame 1 (0.25 s). The child ends in frame 3, after the waiter was checked, so the
        // waiter goes on in frame 4; the delay ends at 0.25 + 0.75 s, the clock of frame 4.
        Assert.Equal(new[] { "w0@4", "w1@5", "w2@6" }, _journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_step_that_runs_a_frame_of_its_own_does_not_step_the_later_tasks_twice(bool thenThrows)
    {
        var host = Make("host")[0];
        host.Journal = null;
        IEnumerator Nester()
        {
            yield return null;
            _journal.Add($"n@{_world.FrameCount}");
            // Runs frame 2 inside frame 1: "a" and "b" step in it, while this routine, still in
            // the middle of its step, is not entered again. Back in frame 1, "b" must not step
            // once more, so b1@2 is followed by a3@3.
            _world.Step();
            if (thenThrows)
                throw new InvalidOperationException("nester ends");
            yield return null;
        }
        host.StartTask(Steps("a", 4));
        host.StartTask(Nester());
        host.StartTask(Steps("b", 4));
        using var log = Log.Capture();
        _world.StepFrames(2);
        Assert.Equal(new[] { "a0@0", "b0@0", "a1@1", "n@1", "a2@2", "b1@2", "a3@3", "b2@3" }, _journal);
        Assert.Equal(thenThrows ? 1 : 0, log.Messages(LogLevel.Error).Count(m => m.Contains("nester ends", StringComparison.Ordinal)));
        // "a" and "b" each have steps left. The nesting task is gone either way: it failed in
        // frame 1, or it ran to its end in frame 3.
        Assert.Equal(2, _world.RunningTaskCount);
    }
}
