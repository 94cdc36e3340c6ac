using Tova.Engine.Logging;

namespace Tova.Engine.Host;

/// <summary>A call waiting in a <see cref="FrameScheduler"/>; cancel it to drop it.</summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(double due, long order, Action action)
    {
        Due = due;
        Order = order;
        Action = action;
    }

    /// <summary>Scheduler time at which the call becomes due.</summary>
    public double Due { get; }

    internal long Order { get; }

    internal Action Action { get; }

    public bool IsCancelled { get; private set; }

    public bool HasRun { get; internal set; }

    public bool IsPending => !IsCancelled && !HasRun;

    public void Cancel() => IsCancelled = true;
}

/// <summary>
/// Delayed calls on the frame clock. The world runs the due ones at the start of its "messages"
/// phase with the frame's time; a test can also drive a scheduler of its own with
/// <see cref="RunDue"/>. Calls may be scheduled from any thread; they run on the thread that
/// calls <see cref="RunDue"/>, in order of due time, then of scheduling.
/// </summary>
public sealed class FrameScheduler
{
    private readonly object _gate = new();
    private readonly List<ScheduledCall> _pending = new();
    private long _order;
    private double _now;

    public FrameScheduler(double start = 0) => _now = start;

    /// <summary>The time given to the latest <see cref="RunDue"/> (or the start time).</summary>
    public double Now
    {
        get { lock (_gate) return _now; }
    }

    public int PendingCount
    {
        get { lock (_gate) return _pending.Count(c => c.IsPending); }
    }

    /// <summary>Schedules <paramref name="action"/> <paramref name="seconds"/> after <see cref="Now"/>.</summary>
    public ScheduledCall After(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (double.IsNaN(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), "a delay is zero or more seconds");
        lock (_gate)
        {
            var call = new ScheduledCall(_now + seconds, _order++, action);
            _pending.Add(call);
            return call;
        }
    }

    /// <summary>
    /// Moves the scheduler to <paramref name="now"/> (never backwards) and runs every call due by
    /// then. A call scheduled while this runs waits for the next run even when already due, so a
    /// call that schedules itself cannot hold the frame. A throwing call is logged and ends only itself.
    /// </summary>
    public void RunDue(double now)
    {
        List<ScheduledCall> due;
        lock (_gate)
        {
            if (now > _now)
                _now = now;
            // Most frames have nothing due: find that out without allocating.
            if (!AnyDueOrCancelled())
                return;
            _pending.RemoveAll(static c => c.IsCancelled);
            due = _pending.Where(c => c.Due <= _now).OrderBy(c => c.Due).ThenBy(c => c.Order).ToList();
            foreach (var c in due)
                _pending.Remove(c);
        }
        foreach (var call in due)
        {
            if (call.IsCancelled)
                continue;
            call.HasRun = true;
            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                Log.Error($"scheduled call threw: {e}");
            }
        }
    }

    private bool AnyDueOrCancelled()
    {
        foreach (var c in _pending)
            if (c.IsCancelled || c.Due <= _now)
                return true;
        return false;
    }

    /// <summary>Drops every waiting call.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            foreach (var c in _pending)
                c.Cancel();
            _pending.Clear();
        }
    }
}
