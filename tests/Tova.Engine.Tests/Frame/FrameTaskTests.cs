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
