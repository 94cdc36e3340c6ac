using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tova.Engine.Frame;
using Tova.Engine.Logging;

namespace Tova.Engine.Core;

public sealed partial class World
{
    // Every task in start order, each with its routine beside it: the resumption loop reaches both
    // from this one array, so fetching the routine does not wait for the task object to arrive.
    private readonly List<TaskEntry> _tasks = new();

    private readonly record struct TaskEntry(FrameTask Task, IEnumerator Routine);

    internal FrameTask StartTask(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.IsDestroyed)
            throw new InvalidOperationException($"cannot start a frame task on destroyed {owner.GetType().Name}");
        var task = new FrameTask(owner, routine, FrameCount);
        (owner.Tasks ??= new List<FrameTask>()).Add(task);
        _tasks.Add(new TaskEntry(task, routine));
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

    // Where the resumption loop stands, for its handler: the index of the task being looked at.
    private int _taskCursor;
    private bool _anyTaskDone;
    private int _taskLoopDepth;
    // Set when a step ran a frame of its own, whose loop has then resumed every later task.
    private bool _nestedTaskLoopRan;

    private void RunTaskResumptions()
    {
        // A step may run a nested frame. The outer loop's state is put back when this one is done,
        // and only the outermost loop removes ended tasks, so the list never shifts under a loop.
        var outerCursor = _taskCursor;
        var outerAnyDone = _anyTaskDone;
        var nested = _taskLoopDepth > 0;
        _taskLoopDepth++;
        _anyTaskDone = false;
        _nestedTaskLoopRan = false;
        // Tasks started during the loop are appended; they stepped when they were started, so this
        // frame has nothing more for them.
        var count = _tasks.Count;
        try
        {
            var from = 0;
            while (true)
            {
                // One guard for the whole loop: the common path pays nothing for it, and the loop's
                // locals stay in registers. What a task's resumption throws (its step, or the check
                // of what it waits for) fails that task, and the loop goes on with the next one.
                try
                {
                    ResumeFrom(from, count);
                    break;
                }
                catch (Exception e)
                {
                    Fail(_tasks[_taskCursor].Task, e);
                    _anyTaskDone = true;
                    if (_nestedTaskLoopRan)
                        break;
                    from = _taskCursor + 1;
                }
            }
        }
        finally
        {
            _taskLoopDepth--;
        }
        if (!_anyTaskDone)
        {
            // A task started during the loop may have ended inside its start call.
            for (var i = count; i < _tasks.Count; i++)
            {
                if (_tasks[i].Task.State != FrameTaskState.Running)
                {
                    _anyTaskDone = true;
                    break;
                }
            }
        }
        if (_anyTaskDone && !nested)
        {
            _tasks.RemoveAll(static e =>
            {
                var t = e.Task;
                if (t.State == FrameTaskState.Running)
                    return false;
                t.Owner.Tasks?.Remove(t);
                return true;
            });
        }
        _taskCursor = outerCursor;
        _anyTaskDone = outerAnyDone || (nested && _anyTaskDone);
        _nestedTaskLoopRan = nested;
    }

    /// <summary>Resumes, in start order, every task from <paramref name="from"/> to <paramref name="count"/> that is due.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its own method, outside the guard, with its own profile
    private void ResumeFrom(int from, int count)
    {
        // Nothing is removed from the list while a loop runs, and appending keeps what is below
        // count in place even when it moves the list to a larger array. The common case, a task
        // that waited one frame stepping to wait one frame again, keeps nothing but the routine
        // across its step; every other case is handled out of line.
        var tasks = CollectionsMarshal.AsSpan(_tasks)[..count];
        for (var i = from; i < tasks.Length; i++)
        {
            _taskCursor = i;
            if (tasks[i].Task.StepsFrom > FrameCount)
            {
                // Ended, started in this frame, or waiting for something.
                ResumeWaiting(tasks[i].Task);
            }
            else
            {
                var routine = tasks[i].Routine;
                if (!routine.MoveNext())
                {
                    AfterStep(tasks[i].Task, false, null);
                }
                else
                {
                    var current = routine.Current;
                    if (current is not null)
                        AfterStep(tasks[i].Task, true, current);
                }
            }
            // A step that ran a frame of its own has had every later task resumed in that frame.
            if (_nestedTaskLoopRan)
                return;
        }
    }

    /// <summary>The loop's other cases: an ended task, one started in this frame, one that waits.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ResumeWaiting(FrameTask task)
    {
        if (task.State != FrameTaskState.Running)
        {
            _anyTaskDone = true;
            return;
        }
        // A task started in this frame has had its step in it.
        var waiting = task.WaitingOn;
        if (task.StartFrame >= FrameCount || (waiting is not null && !Ready(task, waiting)))
            return;
        var moved = task.Routine.MoveNext();
        object? current = null;
        if (moved && task.State == FrameTaskState.Running)
            current = task.Routine.Current;
        AfterStep(task, moved, current);
    }

    /// <summary>
    /// What follows a step other than a plain one-frame wait after one: the task stopped itself,
    /// ended, or yielded something; <paramref name="current"/> is what it yielded.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AfterStep(FrameTask task, bool moved, object? current)
    {
        if (task.State != FrameTaskState.Running)
        {
            // Stopped from inside its own step.
            _anyTaskDone = true;
            return;
        }
        if (!moved)
        {
            task.State = FrameTaskState.Finished;
            _anyTaskDone = true;
            return;
        }
        if (!Resolve(task, current))
            Advance(task);
        if (task.State != FrameTaskState.Running)
            _anyTaskDone = true;
    }

    private static void Fail(FrameTask task, Exception e)
    {
        task.State = FrameTaskState.Failed;
        var owner = task.Owner;
        Log.Error($"frame task on {owner.GetType().Name} '{(owner.IsDestroyed ? "?" : owner.GameObject.Name)}' threw: {e}", owner);
    }

    private bool Ready(FrameTask task, object waitingOn) => waitingOn switch
    {
        // A nanosecond of slack keeps sums of frame steps (60 × 1/60) from missing an exact deadline.
        Delay => Time + 1e-9 >= task.ResumeAt,
        IFrameWait w => w.IsDone,
        _ => true,
    };

    /// <summary>Frame tasks still running, in the order they were started.</summary>
    public int RunningTaskCount => _tasks.Count(e => e.Task.State == FrameTaskState.Running);
}
