using System.Collections;

namespace Tova.Engine;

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
    internal object? WaitingOn;
    internal double ResumeAt;
    internal long LastStepFrame;

    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }

    public FrameTaskState State { get; internal set; }

    public bool IsDone => State != FrameTaskState.Running;

    /// <summary>Stops the task; it will not step again. Stopping a finished task does nothing.</summary>
    public void Stop()
    {
        if (State == FrameTaskState.Running)
            State = FrameTaskState.Stopped;
    }
}
