using System.Collections;
using Tova.Engine.Core;

namespace Tova.Engine.Frame;

/// <summary>Something a frame task can wait for: it resumes on the first frame that finds it done.</summary>
public interface IFrameWait
{
    bool IsDone { get; }
}

/// <summary>Yielded by a frame task: resume at the first frame whose clock reads start + <see cref="Seconds"/> or later.</summary>
public sealed class Delay
{
    public Delay(double seconds) => Seconds = seconds;

    public double Seconds { get; }
}

public enum FrameTaskState
{
    Running,
    Finished,
    Stopped,
    Failed,
}

/// <summary>
/// A resumable routine driven by the frame loop; the handle to stop it and to wait for it.
/// A step yields null (wait one frame), another <see cref="FrameTask"/>, an <see cref="IEnumerator"/>
/// (started as a frame task of the same component and waited for), a <see cref="Delay"/> or an
/// <see cref="IFrameWait"/> (such as a web fetch).
/// </summary>
public sealed class FrameTask : IFrameWait
{
    internal IEnumerator Routine;

    /// <summary>The frame the task was started in; its first step ran then, so that frame has no other for it.</summary>
    internal long StartFrame;

    /// <summary>
    /// The clock reading a yielded <see cref="Delay"/> ends at; negative infinity when the task waits
    /// for no delay, so the resumption loop tests every task against the frame's time the same way.
    /// </summary>
    internal double ResumeAt = double.NegativeInfinity;

    /// <summary>
    /// The first frame from which the resumption loop may step the task once its delay (if any) is
    /// over, without looking further: the frame after its start while it runs and waits for no
    /// object; <see cref="WaitsOnChild"/> while it waits for the running task of a routine it
    /// yielded; <see cref="long.MaxValue"/> otherwise (ended, or waiting for another object, which
    /// the loop looks at). Kept by the setters of <see cref="State"/> and <see cref="WaitingOn"/>,
    /// and by a child's end for its waiter, so the loop's common cases are two tests.
    /// </summary>
    internal long StepsFrom;

    /// <summary>
    /// <see cref="StepsFrom"/> of a task whose yielded routine's task still runs: there is nothing
    /// to look at until that child ends, and its end puts the waiter back to <see cref="long.MaxValue"/>.
    /// </summary>
    internal const long WaitsOnChild = long.MaxValue - 1;

    /// <summary>For a task made for a yielded routine: the task that waits for it, until it lets go.</summary>
    internal FrameTask? Waiter;

    /// <summary>For a task made for a yielded routine, while <see cref="Listed"/>: where its entry is in the world's list.</summary>
    internal int ListIndex;

    private FrameTaskState _state;
    private object? _waitingOn;

    /// <summary>
    /// Made by the world for a routine a task yielded: no caller ever holds this handle, only the
    /// task that waits for it, so the world takes it back for the next such routine once it has
    /// left the task lists (<see cref="Listed"/>) and its waiter has let go (<see cref="Held"/>).
    /// </summary>
    internal readonly bool Reusable;

    internal bool Listed;
    internal bool Held;

    /// <summary>A waiter's last child task, left the lists and let go of, kept for its next yielded routine.</summary>
    internal FrameTask? SpareChild;

    internal FrameTask(Component owner, IEnumerator routine, long startFrame, bool reusable = false)
    {
        Owner = owner;
        Routine = routine;
        StartFrame = startFrame;
        StepsFrom = startFrame + 1;
        Reusable = reusable;
    }

    /// <summary>Readies a taken-back task for another routine.</summary>
    internal void Reuse(Component owner, IEnumerator routine, long startFrame)
    {
        if (!ReferenceEquals(Owner, owner))
            Owner = owner;
        Routine = routine;
        StartFrame = startFrame;
        ResumeAt = double.NegativeInfinity;
        _waitingOn = null;
        _state = FrameTaskState.Running;
        StepsFrom = startFrame + 1;
    }

    /// <summary>Drops what a taken-back task still points at.</summary>
    internal void Clear()
    {
        Owner = null!;
        Routine = null!;
        _waitingOn = null;
        Waiter = null;
    }

    public Component Owner { get; private set; }

    public FrameTaskState State
    {
        get => _state;
        internal set
        {
            _state = value;
            UpdateStepsFrom();
            // A child that ends lets its waiter's next look see it.
            if (Waiter is { StepsFrom: WaitsOnChild } waiter && value != FrameTaskState.Running)
                waiter.StepsFrom = long.MaxValue;
        }
    }

    /// <summary>The object the task waits for (a task, a fetch); null when it waits a frame or a delay.</summary>
    internal object? WaitingOn
    {
        get => _waitingOn;
        set
        {
            _waitingOn = value;
            UpdateStepsFrom();
        }
    }

    public bool IsDone => _state != FrameTaskState.Running;

    /// <summary>Stops the task; it will not step again. Stopping a finished task does nothing.</summary>
    public void Stop()
    {
        if (State == FrameTaskState.Running)
            State = FrameTaskState.Stopped;
    }

    private void UpdateStepsFrom() =>
        StepsFrom = _state != FrameTaskState.Running ? long.MaxValue
            : _waitingOn is null ? StartFrame + 1
            : _waitingOn is FrameTask { Reusable: true, Waiter: var w, _state: FrameTaskState.Running } && ReferenceEquals(w, this) ? WaitsOnChild
            : long.MaxValue;
}
