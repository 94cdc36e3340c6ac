using System.Collections;

namespace Tova.Engine;

public sealed partial class World
{
    private readonly List<FrameTask> _tasks = new();

    internal FrameTask StartTask(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.IsDestroyed)
            throw new InvalidOperationException($"cannot start a frame task on destroyed {owner.GetType().Name}");
        var task = new FrameTask(owner, routine) { LastStepFrame = FrameCount };
        (owner.Tasks ??= new List<FrameTask>()).Add(task);
        _tasks.Add(task);
        Advance(task);
        return task;
    }

    /// <summary>Runs steps of a task until it waits for something not yet there, finishes or throws.</summary>
    private static void Advance(FrameTask task)
    {
        while (task.State == FrameTaskState.Running)
        {
            bool moved;
            try
            {
                moved = task.Routine.MoveNext();
            }
            catch (Exception e)
            {
                Fail(task, e);
                return;
            }
            if (task.State != FrameTaskState.Running)
                return; // stopped from inside its own step
            if (!moved)
            {
                task.State = FrameTaskState.Finished;
                return;
            }
            if (Resolve(task, task.Routine.Current))
                return;
        }
    }

    /// <summary>Records what a step yielded. True when the task now waits; false when it may go on at once.</summary>
    private static bool Resolve(FrameTask task, object? yielded)
    {
        switch (yielded)
        {
            case null:
                task.WaitingOn = null;
                return true;
            case Delay d:
                task.WaitingOn = d;
                task.ResumeAt = task.Owner.GameObject.World.Time + d.Seconds;
                return true;
            case IEnumerator nested:
                var child = task.Owner.GameObject.World.StartTask(task.Owner, nested);
                if (child.IsDone)
                    return false;
                task.WaitingOn = child;
                return true;
            case IFrameWait w:
                if (w.IsDone)
                    return false;
                task.WaitingOn = w;
                return true;
            default:
                // Any other value waits one frame.
                task.WaitingOn = null;
                return true;
        }
    }

    private void RunTaskResumptions()
    {
        var frame = FrameCount;
        var anyDone = false;
        for (var i = 0; i < _tasks.Count; i++)
        {
            var task = _tasks[i];
            if (task.State != FrameTaskState.Running)
            {
                anyDone = true;
                continue;
            }
            if (task.LastStepFrame >= frame || (task.WaitingOn is not null && !Ready(task)))
                continue;
            task.LastStepFrame = frame;
            if (!StepWaitingOneFrame(task))
                Advance(task);
            if (task.State != FrameTaskState.Running)
                anyDone = true;
        }
        if (anyDone)
        {
            _tasks.RemoveAll(static t =>
            {
                if (t.State == FrameTaskState.Running)
                    return false;
                t.Owner.Tasks?.Remove(t);
                return true;
            });
        }
    }

    /// <summary>
    /// The common case, a task that steps and waits one frame again, without the general loop.
    /// Returns false when the step yielded anything else, leaving the general path to finish it.
    /// </summary>
    private static bool StepWaitingOneFrame(FrameTask task)
    {
        bool moved;
        try
        {
            moved = task.Routine.MoveNext();
        }
        catch (Exception e)
        {
            Fail(task, e);
            return true;
        }
        if (moved && task.State == FrameTaskState.Running)
        {
            var current = task.Routine.Current;
            if (current is null)
            {
                task.WaitingOn = null;
                return true;
            }
            return Resolve(task, current);
        }
        if (task.State == FrameTaskState.Running)
            task.State = FrameTaskState.Finished;
        return true;
    }

    private static void Fail(FrameTask task, Exception e)
    {
        task.State = FrameTaskState.Failed;
        var owner = task.Owner;
        Log.Error($"frame task on {owner.GetType().Name} '{(owner.IsDestroyed ? "?" : owner.GameObject.Name)}' threw: {e}", owner);
    }

    private bool Ready(FrameTask task) => task.WaitingOn switch
    {
        null => true,
        // A nanosecond of slack keeps sums of frame steps (60 × 1/60) from missing an exact deadline.
        Delay => Time + 1e-9 >= task.ResumeAt,
        IFrameWait w => w.IsDone,
        _ => true,
    };

    /// <summary>Frame tasks still running, in the order they were started.</summary>
    public int RunningTaskCount => _tasks.Count(t => t.State == FrameTaskState.Running);
}
