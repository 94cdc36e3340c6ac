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
    private void Advance(FrameTask task)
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
                task.State = FrameTaskState.Failed;
                var owner = task.Owner;
                Log.Error($"frame task on {owner.GetType().Name} '{(owner.IsDestroyed ? "?" : owner.GameObject.Name)}' threw: {e}", owner);
                return;
            }
            if (task.State != FrameTaskState.Running)
                return; // stopped from inside its own step
            if (!moved)
            {
                task.State = FrameTaskState.Finished;
                return;
            }
            switch (task.Routine.Current)
            {
                case null:
                    task.WaitingOn = null;
                    return;
                case Delay d:
                    task.WaitingOn = d;
                    task.ResumeAt = Time + d.Seconds;
                    return;
                case IEnumerator nested:
                    var child = StartTask(task.Owner, nested);
                    if (child.IsDone)
                        continue;
                    task.WaitingOn = child;
                    return;
                case IFrameWait w:
                    if (w.IsDone)
                        continue;
                    task.WaitingOn = w;
                    return;
                default:
                    // Any other value waits one frame.
                    task.WaitingOn = null;
                    return;
            }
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
