/*
 * Follows tweens that run by themselves from creation to their end: when they start moving, loop,
 * pause, complete, are killed, or lose the object they belong to. Most tests start a tween with
 * Linear, which drives the shared cell _v, then step the world and compare the value with the time
 * passed. Tweens advance in a frame phase of their own, placed right after the tasks phase, and
 * several expected values depend on that order. The remaining tests cover sequences, failing
 * setters and callbacks, and refused arguments.
 */
using System.Collections;
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;
using Tova.Engine.Tweening;

namespace Tova.Engine.Tests.Tweening;

/// <summary>Playing, pausing, looping, killing and the frame phase of tweens that run by themselves.</summary>
public sealed class TweenControlTests : TweenFixture
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this starts at 0 every time. Within one test,
    /// a second Linear starts from whatever value the first one left.
    /// </summary>
    private readonly Cell<float> _v = new(0);

    /// <summary>
    /// With the default arguments the value is ten times the seconds played, for example 2.5 after
    /// 0.25 s.
    /// </summary>
    private Tweener<float> Linear(float end = 10, float seconds = 1) => Tweens.To(_v.Get, _v.Set, end, seconds).SetEase(Ease.Linear);

    [Fact]
    public void The_tweens_phase_comes_right_after_tasks_once_a_world_tweens()
    {
        // Must come before anything that uses World.Tweens or makes a tween, because either adds
        // the phase.
        Assert.False(World.Phases.Contains(TweenRunner.PhaseName));
        Linear();
        var names = World.Phases.Names;
        Assert.Equal(names.ToList().IndexOf(FramePhases.Tasks) + 1, names.ToList().IndexOf(TweenRunner.PhaseName));
        Assert.Same(World.Tweens, World.Tweens);

        using var other = new World();
        // Constructing an empty sequence is enough to add the phase to the world it is given.
        _ = new Sequence(other);
        Assert.True(other.Phases.Contains(TweenRunner.PhaseName));
    }

    [Fact]
    public void Plays_by_itself_and_completes_once()
    {
        var completions = 0;
        var t = Linear().OnComplete(() => completions++);
        Assert.True(t.IsPlaying);
        At(0.5);
        Assert.Equal(5f, _v.Value);
        At(0.5);
        // Steps past the end, to show that completion is not reported a second time.
        At(0.5);
        Assert.Equal(10f, _v.Value);
        Assert.Equal(1, completions);
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
        Assert.Empty(World.Tweens.Running);
    }

    [Fact]
    public void Sixty_frames_of_a_sixtieth_end_a_one_second_tween_on_the_sixtieth()
    {
        var done = -1L;
        Linear().OnComplete(() => done = World.FrameCount);
        // Sixty additions of 1/60 need not give exactly 1 in floating point. The tween must still
        // finish in frame 60 and not slip to frame 61.
        World.StepFrames(60);
        Assert.Equal(60, done);
        Assert.Equal(10f, _v.Value);
    }

    [Fact]
    public void Made_during_a_frame_it_starts_moving_on_the_next()
    {
        _ = World.Tweens; // the phase runs from this frame on
        var go = Box();
        Tweener<float>? made = null;
        var maker = go.AddComponent<Ticker>();
        // OnTick runs in each frame, so ??= keeps later ticks from making further tweens.
        maker.Action = () => made ??= Linear();
        At(0.25); // made in this frame's ticks: not moved yet, start not read yet
        Assert.NotNull(made);
        Assert.False(made!.Started);
        // Changed after the tween was made but before it first moves. The start is read at that
        // first move, so the path is 2 + 8 * 0.25 = 4.
        _v.Value = 2;
        At(0.25);
        Assert.Equal(4f, _v.Value); // from 2 towards 10, a quarter of the way
    }

    [Fact]
    public void Loops_restart_from_the_start_value()
    {
        var completions = 0;
        var t = Linear().SetLoops(3).OnComplete(() => completions++);
        // Crosses a loop boundary within one step: one loop is done and the remaining 0.25 s count
        // towards the second.
        At(1.25);
        Assert.Equal(2.5f, _v.Value);
        Assert.Equal(1, t.CompletedLoops);
        // 2.75 s in total: two loops and three quarters of the third.
        At(1.5);
        Assert.Equal(7.5f, _v.Value);
        Assert.Equal(0, completions);
        // 3.75 s in total, past the end of the third loop. The value stays on its end and the
        // surplus starts no fourth loop.
        At(1);
        Assert.Equal(10f, _v.Value);
        Assert.Equal(1, completions);
        Assert.Equal(3, t.CompletedLoops);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Zero_and_one_loop_both_play_once(int loops)
    {
        var t = Linear().SetLoops(loops);
        At(1.5);
        Assert.True(t.IsComplete);
        Assert.Equal(10f, _v.Value);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        var completions = 0;
        var t = Linear().SetLoops(-1).OnComplete(() => completions++);
        // A quarter is exact in binary, so 1000 steps add up to exactly 250 s and 250 loops. The
        // extra step below then lands a quarter into the next loop.
        for (var i = 0; i < 1000; i++)
            At(0.25);
        At(0.25);
        Assert.Equal(2.5f, _v.Value);
        Assert.True(t.IsPlaying);
        Assert.Equal(250, t.CompletedLoops);
        Assert.Equal(0, completions);
        Assert.Equal(double.PositiveInfinity, t.FullDuration);
    }

    /// <summary>
    /// -1 means endless and 0 plays once, so -1 is the lowest count accepted.
    /// </summary>
    [Theory]
    [InlineData(-2)]
    [InlineData(int.MinValue)]
    public void Loop_counts_below_minus_one_are_refused(int loops) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Linear().SetLoops(loops));

    [Fact]
    public void Pause_holds_and_play_resumes_where_paused()
    {
        var t = Linear();
        At(0.25);
        t.Pause();
        // Longer than the whole tween, so any time leaking through the pause would show up as a
        // finished tween.
        At(3);
        Assert.Equal(2.5f, _v.Value);
        Assert.Equal(0.25, t.Elapsed);
        t.Play();
        At(0.25);
        Assert.Equal(5f, _v.Value);

        var later = Tweens.To(() => 0f, _ => { }, 1, 1).Paused();
        At(1);
        Assert.Equal(0, later.Elapsed);
    }

    [Fact]
    public void Kill_stops_without_completion_and_kill_complete_jumps_to_the_end()
    {
        var completions = 0;
        var t = Linear().OnComplete(() => completions++);
        At(0.5);
        t.Kill();
        At(1);
        Assert.Equal(5f, _v.Value);
        Assert.Equal(0, completions);
        // On a killed tween both calls are harmless: they neither throw, nor revive it, nor put
        // the value back to its start.
        t.Play();
        t.Restart();
        At(1);
        Assert.Equal(5f, _v.Value); // killed for good

        // Starts from the 5 left by the killed tween. An endless tween has no last loop, yet
        // completing it by force goes to its end value and runs its callback once.
        var endless = Linear(20).SetLoops(-1).OnComplete(() => completions++);
        At(0.25);
        endless.Kill(complete: true);
        Assert.Equal(20f, _v.Value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Kill_by_target_reaches_only_that_objects_tweens()
    {
        var a = Box("a");
        var b = Box("b");
        a.Transform.TweenLocalPosition(new Vector3(1, 0, 0), 1);
        a.Transform.TweenScale(2, 1);
        var other = b.Transform.TweenScale(2, 1);
        // The returned number counts the tweens killed. KillAll later returns 1, so those already
        // killed are not counted again.
        Assert.Equal(2, a.Transform.KillTweens());
        At(0.5);
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Assert.True(other.IsPlaying);
        Assert.Equal(1, World.Tweens.KillAll());
        Assert.False(other.IsActive);
    }

    [Fact]
    public void Destroyed_target_stops_the_tween_quietly()
    {
        using var log = Log.Capture();
        var go = Box();
        var cell = new Cell<float>(0);
        var completions = 0;
        // The object is passed as the tween's owner, though getter and setter never touch it.
        // Ownership alone must stop the tween once the object is gone.
        var t = Tweens.To(cell.Get, cell.Set, 1, 1, go).OnComplete(() => completions++);
        var move = go.Transform.TweenLocalPosition(new Vector3(5, 0, 0), 1);
        At(0.25);
        // Taken before Destroy, so that exactly one more write can be demanded: the object lives
        // through the next frame and is gone for the one after.
        var sets = cell.Sets;
        EngineObject.Destroy(go); // goes at the end of the next frame
        At(0.25);
        Assert.True(t.IsActive);
        At(0.25);
        Assert.False(t.IsActive);
        Assert.False(move.IsActive);
        Assert.Equal(sets + 1, cell.Sets); // moved in the frame of the Destroy call, never after
        At(1);
        Assert.Equal(0, completions);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_destroyed_step_drops_out_and_its_sequence_goes_on()
    {
        var doomed = Box("doomed");
        var stays = Box("stays");
        var reached = false;
        // Join runs the second move alongside the first, so the callback is due at 1 s. Losing the
        // first step must not shift that time or end the sequence early.
        var seq = new Sequence()
            .Append(doomed.Transform.TweenLocalPosition(new Vector3(1, 0, 0), 1))
            .Join(stays.Transform.TweenLocalPosition(new Vector3(4, 0, 0), 1).SetEase(Ease.Linear))
            .AppendCallback(() => reached = true);
        At(0.25);
        EngineObject.DestroyImmediate(doomed);
        At(0.25);
        Near(new Vector3(2, 0, 0), stays.Transform.LocalPosition);
        At(0.5);
        Assert.True(reached);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Restarting_after_a_steps_target_went_puts_back_only_the_live_steps()
    {
        using var log = Log.Capture();
        var doomed = Box("doomed");
        var cell = new Cell<float>(0);
        // The setter throws once its object is gone, so an attempt to put this step back would
        // show up in the log. SetAutoKill(false) keeps the finished sequence available for
        // Restart.
        var seq = new Sequence()
            .Append(Tweens.To(cell.Get, v => cell.Set(EngineObject.IsPresent(doomed) ? v : throw new InvalidOperationException("gone")), 1, 1, doomed))
            .Join(Linear())
            .SetAutoKill(false);
        At(2);
        EngineObject.DestroyImmediate(doomed);
        // Restart rewinds at once: the live step goes from 10 back to 0, while the step whose
        // owner is gone keeps its end value of 1.
        seq.Restart();
        Assert.Equal(0f, _v.Value);
        Assert.Equal(1f, cell.Value);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_tween_survives_its_transform_being_replaced()
    {
        var go = Box();
        go.Transform.TweenLocalPosition(new Vector3(4, 0, 0), 1).SetEase(Ease.Linear);
        At(0.25);
        // The tween was started through the old transform and must carry on with the new one,
        // keeping the quarter second already played.
        go.ReplaceTransform<WideTransform>();
        At(0.25);
        Near(new Vector3(2, 0, 0), go.Transform.LocalPosition);
    }

    [Fact]
    public void A_throwing_setter_kills_only_its_tween_and_a_throwing_callback_is_logged()
    {
        using var log = Log.Capture();
        var go = Box("thrower");
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1, 1, go);
        // A second callback is added below. OnComplete collects callbacks instead of replacing
        // them, and a throwing one must not stop those after it.
        var good = Linear().OnComplete(() => throw new InvalidOperationException("late"));
        var after = false;
        good.OnComplete(() => after = true);
        At(0.5);
        Assert.False(bad.IsActive);
        Assert.True(log.Contains("tween of 'thrower' threw and was killed", LogLevel.Error));
        At(0.5);
        Assert.Equal(10f, _v.Value);
        Assert.True(log.Contains("completion callback of tween threw", LogLevel.Error));
        Assert.True(after); // the next callback still runs
    }

    [Fact]
    public void A_frame_task_can_wait_for_a_tween()
    {
        var go = Box();
        var waiter = go.AddComponent<Ticker>();
        var finishedAt = -1.0;
        IEnumerator Wait()
        {
            yield return Linear();
            finishedAt = World.Time;
        }
        waiter.StartTask(Wait());
        // Eight frames leave three to spare after the expected one, so a late resume shows up as a
        // wrong time and not as the initial -1.
        World.StepFrames(8, 0.25);
        Assert.Equal(1.25, finishedAt); // done in the tweens phase of 1.0, seen by tasks on the next frame
    }

    /// <summary>
    /// Each call is wrapped in an action so that it throws inside the test and not while the data
    /// is being built. NaN has its own case because it compares false with everything, so a plain
    /// test for below zero would let it through.
    /// </summary>
    public static TheoryData<string, Action> BadArguments => new()
    {
        { "negative duration", () => Tweens.To(() => 0f, _ => { }, 1, -1) },
        { "NaN duration", () => Tweens.To(() => 0f, _ => { }, 1, float.NaN) },
        { "negative jumps", () => Tweens.Jump(() => Vector3.Zero, _ => { }, Vector3.One, 1, -1, 1) },
        { "negative vibrato", () => Tweens.Shake(() => Vector3.Zero, _ => { }, 1, Vector3.One, vibrato: -1) },
        { "negative vibrato (punch)", () => Tweens.Punch(() => Vector3.Zero, _ => { }, Vector3.One, 1, vibrato: -1) },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_are_refused(string what, Action make)
    {
        _ = what;
        Assert.Throws<ArgumentOutOfRangeException>(make);
        // A refused call must also leave no half-made tween running in the world.
        Assert.Empty(World.Tweens.Running);
    }

    [Fact]
    public void A_zero_second_tween_lands_on_its_end_at_once()
    {
        var done = false;
        Linear(7, 0).OnComplete(() => done = true);
        // The tween gets one short step before the check, so landing at once means within the
        // first frame.
        At(0.01);
        Assert.Equal(7f, _v.Value);
        Assert.True(done);
    }

    [Fact]
    public void Duration_changed_on_the_way_keeps_the_seconds_played()
    {
        var t = Linear();
        At(0.5);
        // The half second played is kept, not the half of the way covered. Another 0.5 s makes 1 s
        // of 2, giving 5; keeping the fraction would have given 7.5.
        t.SetDuration(2);
        At(0.5);
        Assert.Equal(5f, _v.Value); // 1 s of 2
    }

    /// <summary>
    /// Runs a given action in each tick, or nothing when none is set. It also serves as a component
    /// on which to start a frame task.
    /// </summary>
    private sealed class Ticker : Component
    {
        public Action? Action;

        protected internal override void OnTick() => Action?.Invoke();
    }

    /// <summary>
    /// Adds nothing of its own; it only provides a different transform type to swap in.
    /// </summary>
    private sealed class WideTransform : Transform;
}
