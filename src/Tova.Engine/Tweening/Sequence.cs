using Tova.Engine.Core;

namespace Tova.Engine.Tweening;

/// <summary>
/// A timeline of steps: tweens, callbacks and waits, each at a time from the sequence's start.
/// <see cref="Append"/> puts a step after everything already there; <see cref="Join"/> puts it at the
/// start of the step added last (by append, join, insert, interval or callback), alongside it.
/// A tween in a sequence reads its start values when the sequence first reaches it. Steps can be
/// added until the sequence first advances. Looping replays the timeline from its start, putting
/// back the values each tween started from; callbacks run again in every loop.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Step> _steps = new();
    private double _duration;
    private double _lastStart;

    /// <summary>A new, empty sequence of the current world; it plays by itself.</summary>
    public Sequence() : this(World.Require) { }

    public Sequence(World world) : base(world.Tweens) { }

    public override double Duration => _duration;

    /// <summary>Start time of the step added last; where <see cref="Join"/> puts the next one.</summary>
    public double LastStepStart => _lastStart;

    public Sequence Append(Tween tween)
    {
        Add(_duration, tween);
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Add(_lastStart, tween);
        return this;
    }

    public Sequence Insert(double atSeconds, Tween tween)
    {
        CheckTime(atSeconds);
        Add(atSeconds, tween);
        return this;
    }

    public Sequence AppendCallback(TweenCallback callback)
    {
        AddCallback(_duration, callback);
        return this;
    }

    public Sequence InsertCallback(double atSeconds, TweenCallback callback)
    {
        CheckTime(atSeconds);
        AddCallback(atSeconds, callback);
        return this;
    }

    public Sequence AppendInterval(double seconds)
    {
        ThrowIfLocked();
        if (!(seconds >= 0) || double.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "an interval is a finite number of seconds, 0 or more");
        _lastStart = _duration;
        _duration += seconds;
        return this;
    }

    private void Add(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfLocked();
        if (ReferenceEquals(tween, this))
            throw new InvalidOperationException("a sequence cannot contain itself");
        if (tween.Parent is not null)
            throw new InvalidOperationException("the tween is in a sequence already");
        if (tween.IsKilled)
            throw new InvalidOperationException("a killed tween cannot be added to a sequence");
        if (tween.Started)
            throw new InvalidOperationException("a tween that has started cannot be added to a sequence");
        if (!ReferenceEquals(tween.Runner, Runner))
            throw new InvalidOperationException("the tween belongs to another world");
        if (tween.Loops < 0)
            throw new InvalidOperationException("an endlessly looping tween cannot go into a sequence");
        for (var s = Parent; s is not null; s = s.Parent)
            if (ReferenceEquals(s, tween))
                throw new InvalidOperationException("a sequence cannot contain one of its own parents");
        tween.Parent = this;
        Runner.NoteAdopted();
        Place(new Step(at, tween, null));
        _lastStart = at;
        _duration = Math.Max(_duration, at + tween.FullDuration);
    }

    private void AddCallback(double at, TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfLocked();
        Place(new Step(at, null, callback));
        _lastStart = at;
        _duration = Math.Max(_duration, at);
    }

    /// <summary>Keeps the steps ordered by start time; steps at the same time stay in the order they were added.</summary>
    private void Place(Step step)
    {
        var i = _steps.Count;
        while (i > 0 && _steps[i - 1].At > step.At)
            i--;
        _steps.Insert(i, step);
    }

    private static void CheckTime(double at)
    {
        if (!(at >= 0) || double.IsInfinity(at))
            throw new ArgumentOutOfRangeException(nameof(at), at, "a time in a sequence is a finite number of seconds, 0 or more");
    }

    private void ThrowIfLocked()
    {
        if (IsKilled)
            throw new InvalidOperationException("the sequence has been killed");
        if (Started)
            throw new InvalidOperationException("steps cannot be added to a sequence that has started");
    }

    private protected override bool WalksEveryLoop => true;

    private protected override void Capture() { }

    private protected override void RenderAt(double pos, long cycle)
    {
        foreach (var step in _steps)
        {
            if (step.At > pos + Epsilon)
                break; // ordered by time: nothing later is reached yet
            if (step.Callback is not null)
            {
                if (step.Fired)
                    continue;
                step.Fired = true;
                TweenRunner.Call(step.Callback, "sequence callback", this);
                if (IsKilled)
                    return; // killed from inside a callback
                continue;
            }
            var tween = step.Tween!;
            if (tween.IsKilled)
                continue;
            var local = Math.Min(pos - step.At, tween.FullDuration);
            if (local < 0)
                local = 0;
            if (tween.Started && tween.Elapsed == local)
                continue;
            try
            {
                tween.Goto(local);
            }
            catch (Exception e)
            {
                TweenRunner.Fail(tween, e);
            }
            if (IsKilled)
                return;
        }
    }

    private protected override void FinishCycle(long cycle)
    {
        RenderAt(_duration, cycle);
        if (!IsKilled)
            RewindContent();
    }

    private protected override void RewindContent()
    {
        // Latest first, so that of several steps on one value the earliest start value wins.
        for (var i = _steps.Count - 1; i >= 0; i--)
        {
            var step = _steps[i];
            step.Fired = false;
            var tween = step.Tween;
            if (tween is null || tween.IsKilled)
                continue;
            TweenRunner.GuardedRewind(tween);
        }
    }

    internal override void Forget()
    {
        base.Forget();
        foreach (var step in _steps)
        {
            step.Fired = false;
            step.Tween?.Forget();
        }
    }

    private protected override void OnKilled()
    {
        foreach (var step in _steps)
            step.Tween?.MarkKilled();
    }

    private sealed class Step(double at, Tween? tween, TweenCallback? callback)
    {
        public double At { get; } = at;
        public Tween? Tween { get; } = tween;
        public TweenCallback? Callback { get; } = callback;
        public bool Fired { get; set; }
    }
}
