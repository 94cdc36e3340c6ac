/*
 * Checks Sequence, which lays tweens, waits and callbacks on one timeline and runs them as the
 * world's time advances. A test builds a sequence from the Linear and Note helpers, moves time on
 * with At, and compares cell values and journal entries. At adds its seconds to the time already
 * passed, so successive calls accumulate. Times compared exactly are sums of binary fractions such
 * as 0.25, which keeps the values free of rounding.
 */
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Tweening;

namespace Tova.Engine.Tests.Tweening;

public sealed class SequenceTests : TweenFixture
{
    /// <summary>
    /// The runner builds a new instance for each test, so entries do not carry over from one to the
    /// next.
    /// </summary>
    private readonly List<string> _journal = new();

    /// <summary>
    /// Linear easing makes expected values plain proportions: towards 10 over 2 s, 0.5 s gives 2.5.
    /// The default ease would bend them.
    /// </summary>
    private Tweener<float> Linear(Cell<float> cell, float end, double seconds) =>
        Tweens.To(cell.Get, cell.Set, end, (float)seconds).SetEase(Ease.Linear);

    /// <summary>
    /// World.Time is read when the callback runs, so the entry shows the time of the frame that
    /// reached it, which can be later than its place in the sequence.
    /// </summary>
    private TweenCallback Note(string what) => () => _journal.Add($"{what}@{World.Time}");

    [Fact]
    public void Append_runs_steps_one_after_another_and_join_alongside_the_last()
    {
        var a = new Cell<float>(0);
        var b = new Cell<float>(0);
        var c = new Cell<float>(0);
        var seq = new Sequence()
            .Append(Linear(a, 10, 1))
            .Append(Linear(b, 10, 2))   // 1..3
            .Join(Linear(c, 10, 1));    // with b: 1..2
        Assert.Equal(3, seq.Duration);
        // The joined step starts with b at 1 and does not move this on.
        Assert.Equal(1, seq.LastStepStart);

        At(0.5);
        Assert.Equal((5f, 0f, 0f), (a.Value, b.Value, c.Value));
        // Now at 1.5 s: b is 0.5 s into its 2 s, giving 2.5, and c is halfway through its 1 s,
        // giving 5.
        At(1.0);
        Assert.Equal((10f, 2.5f, 5f), (a.Value, b.Value, c.Value));
        At(1.0);
        Assert.Equal((10f, 7.5f, 10f), (a.Value, b.Value, c.Value));
        At(0.5);
        Assert.Equal((10f, 10f, 10f), (a.Value, b.Value, c.Value));
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void A_step_reads_its_start_value_when_the_sequence_reaches_it()
    {
        var go = Box();
        new Sequence()
            .Append(go.Transform.TweenLocalPosition(new Vector3(10, 0, 0), 1).SetEase(Ease.Linear))
            .Append(go.Transform.TweenLocalPosition(new Vector3(20, 0, 0), 1).SetEase(Ease.Linear));
        // Halfway through the second step, from 10 to 20. Had that step read its start when it was
        // created, it would run from 0 and stand at 10.
        At(1.5);
        Near(new Vector3(15, 0, 0), go.Transform.LocalPosition);
    }

    [Fact]
    public void Intervals_callbacks_and_inserts_fall_at_their_times()
    {
        var a = new Cell<float>(0);
        var b = new Cell<float>(0);
        var seq = new Sequence()
            .AppendCallback(Note("start"))
            .AppendInterval(1)
            .Join(Linear(a, 1, 0.5))        // starts with the interval
            .AppendCallback(Note("after-wait"))
            .Insert(0.25, Linear(b, 1, 0.25))
            .InsertCallback(0.5, Note("half"));
        // The interval ends last, at 1; both inserts are over by 0.5 and add nothing.
        Assert.Equal(1, seq.Duration);

        foreach (var _ in Enumerable.Range(0, 8))
            At(0.125);
        // "start" is due at 0 but runs in the first frame, which ends at 0.125.
        Assert.Equal(["start@0.125", "half@0.5", "after-wait@1"], _journal);
        Assert.Equal((1f, 1f), (a.Value, b.Value));
    }

    [Fact]
    public void One_long_frame_crosses_every_step_in_time_order()
    {
        var v = new Cell<float>(0);
        var seq = new Sequence()
            .Append(Linear(v, 10, 1))
            .AppendCallback(() => _journal.Add($"one:{v.Value}"))
            .Append(Linear(v, 20, 1))
            .AppendCallback(() => _journal.Add($"two:{v.Value}"))
            .Append(Linear(v, 0, 2));
        // A single frame passes two whole steps. Each must reach its end value before the callback
        // behind it runs, and the third then goes 0.5 s of its 2 s from 20 towards 0, giving 15.
        At(2.5);
        Assert.Equal(["one:10", "two:20"], _journal);
        Assert.Equal(15f, v.Value);
    }

    [Fact]
    public void Completion_callbacks_of_steps_and_of_the_sequence()
    {
        var v = new Cell<float>(0);
        var seq = new Sequence()
            .Append(Linear(v, 1, 1).OnComplete(Note("step")))
            .AppendInterval(1)
            .OnComplete(Note("sequence"));
        // The frames end at 0.5, 1, 2 and 3 s; the last one shows that neither callback runs
        // again.
        At(0.5);
        At(0.5);
        At(1);
        At(1);
        Assert.Equal(["step@1", "sequence@2"], _journal);
        Assert.False(seq.IsActive); // killed once complete
    }

    [Fact]
    public void Looping_sequence_puts_values_back_and_replays_callbacks()
    {
        var x = new Cell<float>(0);
        var seq = new Sequence()
            .Append(Linear(x, 10, 1))
            .Append(Linear(x, 20, 1))
            .AppendCallback(Note("end"))
            .SetLoops(3);
        At(2.5); // loop 2, halfway through the first step: back from 20 to the first start value, 0
        Assert.Equal(5f, x.Value);
        Assert.Equal(1, seq.CompletedLoops);
        At(3.5); // 6 s: three loops
        // After the last loop the value stays at its end; it is put back only when another loop
        // follows.
        Assert.Equal(20f, x.Value);
        // The passes end at 2, 4 and 6 s. The first falls in the frame ending at 2.5, the other
        // two both in the frame ending at 6, so that time appears twice.
        Assert.Equal(["end@2.5", "end@6", "end@6"], _journal);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Endless_pulse_repeats_every_second()
    {
        // Up over 0.25 s, hold 0.25, down over 0.25, rest 0.25, for ever.
        var go = Box();
        var seq = new Sequence()
            .Append(go.Transform.TweenScale(new Vector3(1.2f, 1.2f, 1), 0.25f))
            .AppendInterval(0.25)
            .Append(go.Transform.TweenScale(Vector3.One, 0.25f))
            .AppendInterval(0.25)
            .SetLoops(-1);
        var up = new Vector3(1.2f, 1.2f, 1);
        for (var pulse = 0; pulse < 50; pulse++)
        {
            // Each round adds up to 1 s and samples the pulse at 0.375 (in the hold), 0.625
            // (halfway down) and 1 (end of the rest). Fifty rounds would reveal any drift between
            // loops.
            At(0.375);
            Near(up, go.Transform.LocalScale);
            At(0.25);
            Near(Vector3.One + (up - Vector3.One) * 0.25f, go.Transform.LocalScale); // down, out-quad at 1/2
            At(0.375);
            Near(Vector3.One, go.Transform.LocalScale);
        }
        Assert.True(seq.IsPlaying);
        Assert.False(seq.IsComplete);
        Assert.Equal(50, seq.CompletedLoops);
    }

    [Fact]
    public void Pause_holds_and_play_resumes_where_paused()
    {
        var v = new Cell<float>(0);
        var seq = new Sequence().Append(Linear(v, 10, 1)).Append(Linear(v, 0, 1));
        // 0.25 s into the second step, from 10 down to 0, so 7.5. The 5 s spent paused do not
        // count, and 0.25 s after Play it is at 5.
        At(1.25);
        seq.Pause();
        Assert.False(seq.IsPlaying);
        At(5);
        Assert.Equal(7.5f, v.Value);
        seq.Play();
        Assert.True(seq.IsPlaying);
        At(0.25);
        Assert.Equal(5f, v.Value);
    }

    [Fact]
    public void Kill_stops_the_sequence_and_its_steps_without_completion()
    {
        var v = new Cell<float>(0);
        var step = Linear(v, 10, 1).OnComplete(Note("step"));
        var seq = new Sequence().Append(step).AppendCallback(Note("cb")).OnComplete(Note("seq"));
        At(0.5);
        seq.Kill();
        At(1);
        // A plain Kill leaves the value where the last frame put it, halfway.
        Assert.Equal(5f, v.Value);
        Assert.Empty(_journal);
        Assert.False(step.IsActive);
        Assert.False(seq.IsPlaying);

        var w = new Cell<float>(0);
        var done = new Sequence().Append(Linear(w, 10, 1)).AppendCallback(Note("cb2")).OnComplete(Note("seq2"));
        At(0.25);
        // Completing jumps to the end within the call: the value is set and both callbacks run
        // with no frame stepped, so they carry the present time, 0.5 + 1 + 0.25 = 1.75.
        done.Kill(complete: true);
        Assert.Equal(10f, w.Value);
        Assert.Equal(["cb2@1.75", "seq2@1.75"], _journal);
    }

    [Fact]
    public void Restart_from_first_values_or_from_current_ones()
    {
        var v = new Cell<float>(0);
        // A sequence is otherwise killed once complete; this one has to outlast its end to be
        // restarted.
        var seq = new Sequence().Append(Linear(v, 10, 1)).Append(Linear(v, 20, 1)).SetAutoKill(false);
        At(3);
        Assert.True(seq.IsComplete);
        seq.Restart();
        Assert.Equal(0f, v.Value); // put back at once, to the first step's start
        At(0.5);
        Assert.Equal(5f, v.Value);

        // Changed from outside so that the two kinds of restart differ: starting from the current
        // 8, halfway to 10 is 9, where the first start value would give 5.
        v.Value = 8;
        seq.Restart(fromCurrentValues: true);
        At(0.5);
        Assert.Equal(9f, v.Value);
    }

    /// <summary>
    /// Each case gets the world, for stepping, and an empty sequence, and must end in a refusal.
    /// The reasons differ: the tween has begun, is dead or belongs elsewhere, an endless step would
    /// leave no end for later ones, and a sequence inside itself would form a cycle.
    /// </summary>
    public static TheoryData<string, Action<World, Sequence>> BadSteps => new()
    {
        { "tween that has started", (w, s) => { var v = 0f; var t = Tweens.To(() => v, x => v = x, 1, 1); w.Step(0.1); s.Append(t); } },
        { "tween already in a sequence", (w, s) => { var v = 0f; var t = Tweens.To(() => v, x => v = x, 1, 1); new Sequence().Append(t); s.Join(t); } },
        { "killed tween", (w, s) => { var v = 0f; var t = Tweens.To(() => v, x => v = x, 1, 1); t.Kill(); s.Append(t); } },
        { "endless tween", (w, s) => { var v = 0f; s.Append(Tweens.To(() => v, x => v = x, 1, 1).SetLoops(-1)); } },
        { "itself", (w, s) => s.Append(s) },
        { "its own parent", (w, s) => { var inner = new Sequence(); s.Append(inner); inner.Append(s); } },
        { "step after the sequence started", (w, s) => { w.Step(0.1); s.AppendInterval(1); } },
    };

    [Theory]
    [MemberData(nameof(BadSteps))]
    public void Steps_that_cannot_go_in_are_refused(string what, Action<World, Sequence> add)
    {
        // Only names the case in the test report.
        _ = what;
        // Built before the case runs, so a case that steps the world starts this sequence too.
        var seq = new Sequence();
        Assert.Throws<InvalidOperationException>(() => add(World, seq));
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Bad_times_are_refused(double seconds)
    {
        var seq = new Sequence();
        // NaN is a case of its own because every ordered comparison with it is false, so a check
        // for negative values alone would let it pass.
        Assert.Throws<ArgumentOutOfRangeException>(() => seq.AppendInterval(seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => seq.InsertCallback(seconds, () => { }));
    }

    [Fact]
    public void A_step_is_run_by_its_sequence_only()
    {
        var v = new Cell<float>(0);
        var step = Linear(v, 1, 1);
        new Sequence().Append(step);
        // Pausing, restarting or looping one step alone would break the times laid out around it,
        // so control stays with the sequence.
        Assert.Throws<InvalidOperationException>(step.Pause);
        Assert.Throws<InvalidOperationException>(step.Play);
        Assert.Throws<InvalidOperationException>(() => step.Restart());
        Assert.Throws<InvalidOperationException>(() => step.SetLoops(2));
        // The world must not advance the step as well, or it would move twice in a frame.
        Assert.DoesNotContain(step, World.Tweens.Running);
    }

    [Fact]
    public void Nested_sequences_keep_their_places()
    {
        var a = new Cell<float>(0);
        var b = new Cell<float>(0);
        var inner = new Sequence().AppendInterval(0.5).Append(Linear(b, 1, 0.5)).SetLoops(2); // 2 s
        var outer = new Sequence().Append(Linear(a, 1, 1)).Append(inner).AppendCallback(Note("end"));
        Assert.Equal(3, outer.Duration);
        // The inner sequence starts at 1, so it is 0.75 s in: past its 0.5 s wait and halfway
        // through b's tween.
        At(1.75);
        Assert.Equal((1f, 0.5f), (a.Value, b.Value));
        At(0.5); // second loop of the inner one, in its wait: b is back at its start
        Assert.Equal(0f, b.Value);
        // Reaches 3 s, where the inner sequence's second loop ends and the outer callback is due.
        At(0.75);
        Assert.Equal(["end@3"], _journal);
        Assert.Equal(1f, b.Value);
    }
}
