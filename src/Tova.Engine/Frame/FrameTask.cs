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
    internal readonly IEnumerator Routine;

    /// <summary>The frame the task was started in; its first step ran then, so that frame has no other for it.</summary>
    internal readonly long StartFrame;

    internal double ResumeAt;

    /// <summary>
    /// The first frame from which the resumption loop may step the task without looking further:
    /// the frame after its start while it runs and waits for nothing, never otherwise. Kept by the
    /// setters of <see cref="State"/> and <see cref="WaitingOn"/>, so the loop's common case is one test.
    /// </summary>
    internal long StepsFrom;

    private FrameTaskState _state;
    private object? _waitingOn;

    internal FrameTask(Component owner, IEnumerator routine, long startFrame)
    {
        Owner = owner;
        Routine = routine;
        StartFrame = startFrame;
        StepsFrom = startFrame + 1;
    }

    public Component Owner { get; }

    public FrameTaskState State
    {
        get => _state;
        internal set
        {
            _state = value;
            UpdateStepsFrom();
        }
    }

    /// <summary>What the task waits for; null when it resumes on the next frame.</summary>
    internal object? WaitingOn
    {
        get => _waitingOn;
        set
        {
            _waitingOn = value;
            UpdateStepsFrom();
        }
    }

    public bool IsDone => State != FrameTaskState.Running;

    /// <summary>Stops the task; it will not step again. Stopping a finished task does nothing.</summary>
    public void Stop()
    {
        if (State == FrameTaskState.Running)
            State = FrameTaskState.Stopped;
    }

    private void UpdateStepsFrom() =>
        StepsFrom = _state == FrameTaskState.Running && _waitingOn is null ? StartFrame + 1 : long.MaxValue;
}
