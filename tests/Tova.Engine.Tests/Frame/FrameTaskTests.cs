using System.Collections;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;
using Tova.Engine.Web;
using Tova.TestShared;

namespace Tova.Engine.Tests.Frame;

internal sealed class Host : Component
{
}

public sealed class FrameTaskTests : IDisposable
{
    private readonly World _world = new();
    private readonly List<string> _journal = new();
    private readonly Host _host;

    public FrameTaskTests() => _host = new GameObject(_world, "host").AddComponent<Host>();

    public void Dispose() => _world.Dispose();

    private IEnumerator Steps(string tag, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            _journal.Add($"{tag}{i}@{_world.FrameCount}");
            yield return null;
        }
        _journal.Add($"{tag}end@{_world.FrameCount}");
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_later_steps_one_per_frame()
    {
        var task = _host.StartTask(Steps("a", 2));
        Assert.Equal(new[] { "a0@0" }, _journal);
        _world.Step();
        _world.Step();
        Assert.Equal(new[] { "a0@0", "a1@1", "aend@2" }, _journal);
        Assert.Equal(FrameTaskState.Finished, task.State);
    }

    [Fact]
    public void Waiting_for_a_task_that_finished_inside_its_own_start_call_continues_at_once()
    {
        IEnumerator Instant() { _journal.Add("child"); yield break; }
        IEnumerator Parent()
        {
            yield return _host.StartTask(Instant());
            _journal.Add($"parent-after@{_world.FrameCount}");
        }
        _host.StartTask(Parent());
        Assert.Equal(new[] { "child", "parent-after@0" }, _journal);
    }

    [Fact]
    public void Waiting_for_a_running_task_resumes_after_it_finishes()
    {
        IEnumerator Parent()
        {
            yield return _host.StartTask(Steps("c", 1));
            _journal.Add($"parent@{_world.FrameCount}");
        }
        _host.StartTask(Parent());
        _world.StepFrames(3);
        // The child ends in frame 1 after the parent was checked; the parent resumes in frame 2.
        Assert.Equal(new[] { "c0@0", "cend@1", "parent@2" }, _journal);
    }

    [Fact]
    public void Resumptions_follow_start_order()
    {
        _host.StartTask(Steps("a", 1));
        _host.StartTask(Steps("b", 1));
        _world.Step();
        Assert.Equal(new[] { "a0@0", "b0@0", "aend@1", "bend@1" }, _journal);
    }

    public static TheoryData<double, double, int> DelayCases => new()
    {
        // delay, frame step, frames until it ends
        { 1.0, 0.25, 4 },
        { 1.0, 1.0 / 60, 60 },
        { 0.5, 0.2, 3 },
        { 0.0, 0.1, 1 },
    };

    [Theory]
    [MemberData(nameof(DelayCases))]
    public void A_delay_ends_at_the_first_frame_whose_clock_reaches_its_deadline(double delay, double step, int frames)
    {
        var ended = -1L;
        IEnumerator Wait()
        {
            yield return new Delay(delay);
            ended = _world.FrameCount;
        }
        _host.StartTask(Wait());
        for (var i = 0; i < frames + 2; i++)
            _world.Step(step);
        Assert.Equal(frames, ended);
    }

    [Fact]
    public void Stop_by_handle_and_stop_on_destroy()
    {
        var a = _host.StartTask(Steps("a", 5));
        var other = new GameObject(_world, "other").AddComponent<Host>();
        var b = other.StartTask(Steps("b", 5));
        _world.Step();
        _host.StopTask(a);
        EngineObject.DestroyImmediate(other.GameObject);
        _world.StepFrames(3);
        Assert.Equal(new[] { "a0@0", "b0@0", "a1@1", "b1@1" }, _journal);
        Assert.Equal(FrameTaskState.Stopped, a.State);
        Assert.Equal(FrameTaskState.Stopped, b.State);
    }

    [Fact]
    public void A_throwing_step_is_logged_and_stops_only_that_task()
    {
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        using var log = Log.Capture();
        var bad = _host.StartTask(Bad());
        var good = _host.StartTask(Steps("g", 2));
        _world.StepFrames(3);
        Assert.Equal(FrameTaskState.Failed, bad.State);
        Assert.Equal(FrameTaskState.Finished, good.State);
        Assert.True(log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Waiting_for_a_fetch_resumes_in_the_frame_it_completes()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tova-fetch-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "hello");
        try
        {
            string? text = null;
            var doneInStartCall = true;
            IEnumerator Load()
            {
                var fetch = _world.Fetch("file://" + path);
                doneInStartCall = fetch.IsDone;
                yield return fetch;
                text = fetch.Text;
            }
            _host.StartTask(Load());
            Assert.False(doneInStartCall);
            _world.StepUntil(() => text is not null, maxFrames: 2000);
            Assert.Equal("hello", text);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/// <summary>A wait that a test, or another task, sets done.</summary>
internal sealed class Flag : IFrameWait
{
    public bool IsDone { get; set; }
}

/// <summary>
/// Each kind of wait the resumption loop takes care of itself, in the places where its shortcuts
/// could part from the general rule: when a wait ends inside the frame, how it ends, and a task
/// that stops or fails while something waits on it or it waits on something.
/// </summary>
public sealed class FrameTaskWaitTests : IDisposable
{
    private const double Step = 1.0 / 60;
    private readonly World _world = new();
    private readonly List<string> _journal = new();
    private readonly Host _host;

    public FrameTaskWaitTests() => _host = new GameObject(_world, "host").AddComponent<Host>();

    public void Dispose() => _world.Dispose();

    private void Note(string what) => _journal.Add($"{what}@{_world.FrameCount}");

    private IEnumerator Waiter(string tag, Func<object?> wait, int steps = 2)
    {
        for (var i = 0; i < steps; i++)
        {
            Note($"{tag}{i}");
            yield return wait();
        }
        Note($"{tag}end");
    }

    private IEnumerator Ticks(string tag, int steps, Action? atLast = null)
    {
        for (var i = 0; i < steps; i++)
        {
            Note($"{tag}{i}");
            yield return null;
        }
        atLast?.Invoke();
        Note($"{tag}end");
    }

    private IEnumerator Throws(string tag, int stepsBefore)
    {
        for (var i = 0; i < stepsBefore; i++)
        {
            Note($"{tag}{i}");
            yield return null;
        }
        throw new InvalidOperationException($"{tag} fails");
    }

    public static TheoryData<string, string[]> Cases => new()
    {
        // A zero delay ends on the next frame, whether yielded in the start call or in a frame.
        { "zero delay", ["w0@0", "w1@1", "wend@2"] },
        // 3/60 s at 1/60 s a frame: three frames later each time (the slack absorbs the sum's rounding).
        { "delay over frames", ["w0@0", "w1@3", "wend@6"] },
        // Yielded by a task that runs after the waiter: the waiter was already passed in that frame.
        { "delay then zero delay", ["w0@0", "w1@2", "wend@3"] },
        // A wait already done goes on in the same step.
        { "done wait", ["w0@0", "w1@0", "wend@0"] },
        // Set done by a task checked before the waiter: the waiter resumes in that same frame.
        { "wait done by an earlier task", ["s0@0", "w0@0", "s1@1", "send@2", "w1@2", "wend@2"] },
        // Set done by a task checked after the waiter: it resumes the next frame.
        { "wait done by a later task", ["w0@0", "s0@0", "s1@1", "send@2", "w1@3", "wend@3"] },
        // The child ends in frame 2 after its parent was checked; the parent goes on in frame 3,
        // and its second child, made from the first one's handle, runs the same way.
        { "nested routines", ["p0@0", "c0@0", "c1@1", "cend@2", "p1@3", "c0@3", "c1@4", "cend@5", "pend@6"] },
        // Routines that end inside their start: the parent goes on in the same step each time.
        { "nested routines ending at once", ["p0@0", "iend@0", "p1@0", "iend@0", "pend@0"] },
        // Each level waits for the one below; the tasks taken back from one round serve the next
        // round's levels without mixing them up.
        { "nested routines two deep", ["p0@0", "c0@0", "g0@0", "gend@1", "cend@2", "p1@3", "c0@3", "g0@3", "gend@4", "cend@5", "pend@6"] },
        // Two parents side by side: each child runs for its own parent, in start order.
        { "nested routines of two tasks", ["p0@0", "c0@0", "q0@0", "d0@0", "cend@1", "dend@1", "p1@2", "c0@2", "q1@2", "d0@2", "cend@3", "dend@3", "pend@4", "qend@4"] },
        // Stopping all of a component's tasks stops a parent and the child it waits for; routines
        // yielded by a task started afterwards run in full.
        { "all stopped while a child runs", ["p0@0", "c0@0", "c1@1", "c2@2", "q0@2", "d0@2", "dend@3", "q1@4", "d0@4", "dend@5", "qend@6"] },
        // A child that fails has ended: its parent goes on as after any end.
        { "nested routine throws", ["p0@0", "x0@0", "p1@2", "x0@2", "pend@4"] },
        // A parent stopped while its child runs never steps again; the child runs on to its end,
        // and a later nested routine of another task runs in full.
        { "parent stopped", ["p0@0", "c0@0", "c1@1", "cend@2", "q0@3", "c0@3", "c1@4", "cend@5", "qend@6"] },
        // Destroying the component stops the routine it was waiting for too.
        { "owner destroyed", ["p0@0", "c0@0", "c1@1"] },
        // A task stopped while it waits on a delay, a wait or a task never steps again.
        { "stopped while waiting", ["d0@0", "f0@0", "k0@0", "t0@0", "k1@1", "kend@2"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Waits_end_on_the_frame_the_rule_gives(string name, string[] expected)
    {
        using var log = Log.Capture();
        var frames = 8;
        switch (name)
        {
            case "zero delay":
                _host.StartTask(Waiter("w", () => new Delay(0)));
                break;
            case "delay over frames":
                _host.StartTask(Waiter("w", () => new Delay(3 * Step)));
                break;
            case "delay then zero delay":
                // Step 0 waits a frame; from then on zero delays.
                var first = true;
                _host.StartTask(Waiter("w", () =>
                {
                    if (!first)
                        return new Delay(0);
                    first = false;
                    return new Delay(Step * 2);
                }));
                break;
            case "done wait":
                _host.StartTask(Waiter("w", () => new Flag { IsDone = true }));
                break;
            case "wait done by an earlier task":
            {
                var flag = new Flag();
                _host.StartTask(Ticks("s", 2, () => flag.IsDone = true));
                _host.StartTask(Waiter("w", () => flag));
                break;
            }
            case "wait done by a later task":
            {
                var flag = new Flag();
                _host.StartTask(Waiter("w", () => flag));
                _host.StartTask(Ticks("s", 2, () => flag.IsDone = true));
                break;
            }
            case "nested routines":
                _host.StartTask(Waiter("p", () => Ticks("c", 2)));
                break;
            case "nested routines ending at once":
                _host.StartTask(Waiter("p", () => Ticks("i", 0)));
                break;
            case "nested routines two deep":
                _host.StartTask(Waiter("p", () => Waiter("c", () => Ticks("g", 1), steps: 1)));
                break;
            case "nested routines of two tasks":
                _host.StartTask(Waiter("p", () => Ticks("c", 1)));
                _host.StartTask(Waiter("q", () => Ticks("d", 1)));
                break;
            case "all stopped while a child runs":
            {
                _host.StartTask(Waiter("p", () => Ticks("c", 3)));
                _world.Step(Step);
                _world.Step(Step);
                _host.StopAllTasks();
                _host.StartTask(Waiter("q", () => Ticks("d", 1)));
                frames = 5;
                break;
            }
            case "nested routine throws":
                _host.StartTask(Waiter("p", () => Throws("x", 1)));
                break;
            case "parent stopped":
            {
                var parent = _host.StartTask(Waiter("p", () => Ticks("c", 2)));
                _world.Step(Step);
                parent.Stop();
                _world.Step(Step);
                _world.Step(Step);
                _host.StartTask(Waiter("q", () => Ticks("c", 2), steps: 1));
                frames = 4;
                break;
            }
            case "owner destroyed":
            {
                var other = new GameObject(_world, "other").AddComponent<Host>();
                other.StartTask(Waiter("p", () => Ticks("c", 3)));
                _world.Step(Step);
                EngineObject.DestroyImmediate(other.GameObject);
                frames = 4;
                break;
            }
            default:
            {
                var d = _host.StartTask(Waiter("d", () => new Delay(2 * Step)));
                var flag = new Flag();
                var f = _host.StartTask(Waiter("f", () => flag));
                var k = _host.StartTask(Ticks("k", 2));
                var t = _host.StartTask(Waiter("t", () => k));
                d.Stop();
                f.Stop();
                t.Stop();
                flag.IsDone = true;
                Assert.All(new[] { d, f, t }, x => Assert.Equal(FrameTaskState.Stopped, x.State));
                break;
            }
        }
        for (var i = 0; i < frames; i++)
            _world.Step(Step);
        Assert.Equal(expected, _journal);
        Assert.Equal(0, _world.RunningTaskCount);
        Assert.Equal(name == "nested routine throws" ? 2 : 0, log.Messages(LogLevel.Error).Count(m => m.Contains("x fails", StringComparison.Ordinal)));
    }

    // A routine that yields the routines `next` makes, one after another, between notes of its own.
    private IEnumerator Yields(string tag, int count, Func<int, object?> next)
    {
        for (var i = 0; i < count; i++)
        {
            Note($"{tag}{i}");
            yield return next(i);
        }
        Note($"{tag}end");
    }

    public static TheoryData<string, string[]> OrderCases => new()
    {
        // A task started after the first child comes before the second one in every later frame:
        // the second child steps after it, as a task started then would.
        { "task started after a child", ["p0@0", "c0@0", "q0@0", "cend@1", "q1@1", "p1@2", "c0@2", "q2@2", "q3@3", "cend@3", "pend@4", "qend@4"] },
        // Children whose places are the other way round from their waiters': after both end in the
        // same frame, the waiter checked first starts its next child first, and that child steps first.
        { "children placed the other way round", ["a0@0", "b0@0", "d0@0", "a1@1", "c0@1", "d1@1", "dend@2", "cend@2", "a2@3", "c0@3", "b1@3", "d0@3", "cend@4", "d1@4", "aend@5", "dend@5", "bend@6"] },
        // A task started before the child keeps stepping before each of the parent's children.
        { "children after an earlier task", ["p0@0", "o0@0", "p1@1", "c0@1", "o1@1", "o2@2", "o3@3", "cend@3", "p2@4", "c0@4", "o4@4", "o5@5", "o6@6", "cend@6", "pend@7", "oend@7"] },
        // A child that fails has ended; the next one steps in start order all the same.
        { "child throws", ["p0@0", "o0@0", "p1@1", "x0@1", "o1@1", "o2@2", "p2@3", "x0@3", "o3@3", "o4@4", "pend@5", "oend@5"] },
        // Between its child's end and its own next step the parent is stopped by a later task: it
        // never steps again, and another task's routines run in full afterwards.
        { "parent stopped after its child ended", ["p0@0", "c0@0", "s0@0", "cend@1", "send@1", "q0@2", "d0@2", "dend@3", "q1@4", "d0@4", "dend@5", "qend@6"] },
        // A task started earlier stops every task of the owner before the running child's step in
        // that frame: neither steps again.
        { "child stopped with its owner", ["s0@0", "p0@0", "c0@0", "s1@1", "c1@1", "send@2"] },
        // The parent waits a frame between its routines: the first child's place is given up, the
        // second child steps after the task started between them.
        { "parent waits between children", ["p0@0", "c0@0", "cend@1", "p1@2", "q0@2", "p2@3", "c0@3", "q1@3", "q2@4", "cend@4", "pend@5", "qend@5"] },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void Children_step_in_start_order(string name, string[] expected)
    {
        using var log = Log.Capture();
        var frames = 8;
        switch (name)
        {
            case "task started after a child":
                _host.StartTask(Waiter("p", () => Ticks("c", 1)));
                _host.StartTask(Ticks("q", 4));
                break;
            case "children placed the other way round":
            {
                // a waits a frame before its first routine, so its first child comes after b's.
                _host.StartTask(Yields("a", 3, i => i == 0 ? null : Ticks("c", 1)));
                _host.StartTask(Yields("b", 2, _ => Ticks("d", 2)));
                break;
            }
            case "children after an earlier task":
                // p waits a frame before its first routine, so its children come after o.
                _host.StartTask(Yields("p", 3, i => i == 0 ? null : Waiter("c", () => new Delay(2 * Step), steps: 1)));
                _host.StartTask(Ticks("o", 7));
                break;
            case "child throws":
                _host.StartTask(Yields("p", 3, i => i == 0 ? null : Throws("x", 1)));
                _host.StartTask(Ticks("o", 5));
                break;
            case "parent stopped after its child ended":
            {
                var parent = _host.StartTask(Waiter("p", () => Ticks("c", 1)));
                // Its second step, after the child's end in frame 1, stops the parent.
                _host.StartTask(Ticks("s", 1, () => parent.Stop()));
                _world.Step(Step);
                _world.Step(Step);
                _host.StartTask(Waiter("q", () => Ticks("d", 1)));
                frames = 4;
                break;
            }
            case "child stopped with its owner":
            {
                // Started first: in frame 2 it stops the parent and the child before the child's step.
                var stopper = new GameObject(_world, "stopper").AddComponent<Host>();
                stopper.StartTask(Ticks("s", 2, _host.StopAllTasks));
                _host.StartTask(Waiter("p", () => Ticks("c", 3)));
                break;
            }
            default:
                _host.StartTask(Yields("p", 3, i => i == 1 ? null : Ticks("c", 1)));
                _world.Step(Step);
                _world.Step(Step);
                _host.StartTask(Ticks("q", 3));
                frames = 4;
                break;
        }
        for (var i = 0; i < frames; i++)
            _world.Step(Step);
        Assert.Equal(expected, _journal);
        Assert.Equal(0, _world.RunningTaskCount);
        Assert.Equal(name == "child throws" ? 2 : 0, log.Messages(LogLevel.Error).Count(m => m.Contains("x fails", StringComparison.Ordinal)));
    }
}
