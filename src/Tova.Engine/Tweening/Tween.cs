using Tova.Engine.Core;
using Tova.Engine.Frame;

namespace Tova.Engine.Tweening;

/// <summary>
/// Something that changes over time on the frame clock: a single value change (<see cref="Tweener{T}"/>)
/// or a timeline of them (<see cref="Sequence"/>).
/// <para>
/// A new tween plays by itself: it is advanced in the "tweens" frame phase from the frame after the
/// one it was made in (made between frames, it moves on the next frame), by the clock time that frame
/// adds. It reads its start values on its first advance. A tween added to a sequence is run by that
/// sequence instead and cannot be played, paused or restarted by itself.
/// </para>
/// <para>
/// When it reaches its end it is complete: its completion callback runs and, unless auto-kill was
/// turned off, it is killed. A killed tween is finished for good: play, pause and restart do nothing.
/// A tween linked to an engine object (its target) is killed quietly, without callbacks, on its first
/// advance after the object is destroyed. A tween whose getter, setter or start throws is logged and
/// killed; a throwing callback is logged and the tween goes on.
/// </para>
/// </summary>
public abstract class Tween : IFrameWait
{
    /// <summary>Slack for sums of frame steps that should land exactly on an end (60 × 1/60).</summary>
    internal const double Epsilon = 1e-9;

    private TweenCallback? _onComplete;
    private EngineObject? _target;
    private bool _hasTarget;
    private int _loops = 1;
    private long _cycle;
    private bool _paused;

    internal Tween(TweenRunner runner)
    {
        Runner = runner;
        runner.Add(this);
    }

    internal TweenRunner Runner { get; }

    /// <summary>The sequence that runs this tween, or null for a tween that runs by itself.</summary>
    public Sequence? Parent { get; internal set; }

    internal long BornFrame;

    internal bool Started;

    /// <summary>Length of one loop in seconds.</summary>
    public abstract double Duration { get; }

    /// <summary>Length of all loops; infinite when looping endlessly.</summary>
    public double FullDuration => _loops < 0 ? double.PositiveInfinity : Duration * Math.Max(1, _loops);

    /// <summary>Seconds played so far over all loops.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Number of loops: -1 loops endlessly, 0 and 1 both play once.</summary>
    public int Loops
    {
        get => _loops;
        set
        {
            ThrowIfNested();
            if (value < -1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "loops are -1 (endless) or a count of 0 or more");
            _loops = value;
        }
    }

    /// <summary>Loops finished so far.</summary>
    public long CompletedLoops => IsComplete ? Math.Max(1, _loops) : _cycle;

    public Ease Ease { get; set; } = Tweens.DefaultEase;

    /// <summary>A curve of the caller's own (progress 0..1 to eased progress); replaces <see cref="Ease"/> when set.</summary>
    public Func<float, float>? CustomEase { get; set; }

    /// <summary>Killed when complete (the default). Turn off to restart a finished tween later.</summary>
    public bool AutoKill { get; set; } = true;

    /// <summary>The engine object whose destruction kills this tween, if any.</summary>
    public EngineObject? Target => _target;

    public bool IsActive => !IsKilled;

    public bool IsKilled { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Active, not paused and not complete.</summary>
    public bool IsPlaying => !IsKilled && !_paused && !IsComplete;

    /// <summary>Complete or killed: a frame task that yields this tween resumes then.</summary>
    public bool IsDone => IsKilled || IsComplete;

    /// <summary>Links the tween to an engine object: when that object is destroyed the tween is killed quietly.</summary>
    public void LinkTo(EngineObject? target)
    {
        _target = target;
        _hasTarget = target is not null;
    }

    /// <summary>Adds a callback that runs when the tween completes (each is run once per completion).</summary>
    public void AddOnComplete(TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onComplete += callback;
    }

    public void Play()
    {
        ThrowIfNested();
        _paused = false;
    }

    public void Pause()
    {
        ThrowIfNested();
        _paused = true;
    }

    /// <summary>
    /// Back to the start and playing. With <paramref name="fromCurrentValues"/> the start values are read
    /// again from the target on the next advance; otherwise the values first read are put back now.
    /// </summary>
    public void Restart(bool fromCurrentValues = false)
    {
        ThrowIfNested();
        if (IsKilled)
            return;
        if (_hasTarget && !EngineObject.IsPresent(_target))
        {
            MarkKilled();
            return;
        }
        if (fromCurrentValues)
            Forget();
        else
            TweenRunner.GuardedRewind(this);
        if (IsKilled)
            return;
        _paused = false;
    }

    /// <summary>
    /// Kills the tween. With <paramref name="complete"/> it first jumps to its end (an endless tween to the
    /// end of its current loop) and runs its completion callback.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled)
            return;
        if (complete && !IsComplete)
        {
            Runner.Guarded(this, () =>
            {
                if (_loops < 0)
                {
                    if (_hasTarget && !EngineObject.IsPresent(_target))
                        return;
                    EnsureStarted();
                    RenderAt(Duration, _cycle);
                    IsComplete = true;
                    RunCompletion();
                }
                else
                {
                    Goto(FullDuration);
                }
            });
        }
        MarkKilled();
    }

    internal void Advance(double seconds)
    {
        if (!IsPlaying)
            return;
        Goto(Elapsed + seconds);
    }

    /// <summary>Moves the tween to <paramref name="to"/> seconds (forward only; <see cref="Rewind"/> goes back).</summary>
    internal void Goto(double to)
    {
        if (IsKilled)
            return;
        if (_hasTarget && !EngineObject.IsPresent(_target))
        {
            MarkKilled();
            return;
        }
        EnsureStarted();
        var d = Duration;
        var finishing = _loops >= 0 && to >= FullDuration - Epsilon;
        long cycle;
        double pos;
        if (finishing)
        {
            to = FullDuration;
            cycle = Math.Max(1, _loops) - 1;
            pos = d;
        }
        else if (d <= 0)
        {
            // An endless tween of no length: always at its end.
            cycle = _cycle;
            pos = 0;
        }
        else
        {
            cycle = (long)Math.Floor(to / d);
            pos = to - cycle * d;
        }
        while (_cycle < cycle)
        {
            FinishCycle(_cycle);
            if (IsKilled)
                return;
            _cycle = WalksEveryLoop ? _cycle + 1 : cycle;
        }
        Elapsed = to;
        RenderAt(pos, cycle);
        if (finishing && !IsComplete && !IsKilled)
        {
            IsComplete = true;
            RunCompletion();
            if (AutoKill && Parent is null)
                MarkKilled();
        }
    }

    /// <summary>Back to time 0 with the first-read start values put back.</summary>
    internal void Rewind()
    {
        if (_hasTarget && !EngineObject.IsPresent(_target))
        {
            MarkKilled();
            return;
        }
        if (Started)
            RewindContent();
        Elapsed = 0;
        _cycle = 0;
        IsComplete = false;
    }

    /// <summary>Back to time 0; start values are read again on the next advance.</summary>
    internal virtual void Forget()
    {
        Started = false;
        Elapsed = 0;
        _cycle = 0;
        IsComplete = false;
    }

    internal void MarkKilled()
    {
        if (IsKilled)
            return;
        IsKilled = true;
        Runner.NoteKilled();
        OnKilled();
    }

    private protected void ThrowIfNested()
    {
        if (Parent is not null)
            throw new InvalidOperationException("this tween is run by its sequence; control the sequence instead");
    }

    private protected float Progress(double pos)
    {
        var d = Duration;
        var raw = d > 0 ? (float)(pos / d) : 1f;
        return Math.Clamp(raw, 0f, 1f);
    }

    private protected float Eased(float raw)
    {
        var custom = CustomEase;
        return custom is null ? Easing.Evaluate(Ease, raw) : custom(raw);
    }

    private void RunCompletion()
    {
        var callbacks = _onComplete;
        if (callbacks is null)
            return;
        foreach (var d in callbacks.GetInvocationList())
            TweenRunner.Call((TweenCallback)d, "completion callback", this);
    }

    private void EnsureStarted()
    {
        if (Started)
            return;
        Started = true;
        Capture();
    }

    /// <summary>
    /// Whether a jump over several loops must visit each loop's end (a sequence fires its callbacks
    /// in every loop); a value tween does nothing there and goes straight to the last.
    /// </summary>
    private protected virtual bool WalksEveryLoop => false;

    /// <summary>Reads start values from the target.</summary>
    private protected abstract void Capture();

    /// <summary>Shows the state at <paramref name="pos"/> seconds into loop number <paramref name="cycle"/>.</summary>
    private protected abstract void RenderAt(double pos, long cycle);

    /// <summary>Called when a loop ends and the next begins.</summary>
    private protected virtual void FinishCycle(long cycle) { }

    /// <summary>Puts back the state of time 0.</summary>
    private protected abstract void RewindContent();

    private protected virtual void OnKilled() { }

    /// <summary>Changes the length of one loop where the tween has one of its own (not a sequence).</summary>
    internal virtual bool TrySetDuration(float seconds) => false;

    internal string Describe()
    {
        var kind = this is Sequence ? "sequence" : "tween";
        return _hasTarget && _target is not null ? $"{kind} of '{_target.Name}'" : kind;
    }
}
