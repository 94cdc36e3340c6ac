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

    // An entry whose routine is null is a child's that has ended while its waiter still holds it
    // (see AfterStep): it keeps its place for the waiter's next routine.
    private struct TaskEntry(FrameTask task, IEnumerator routine)
    {
        public readonly FrameTask Task = task;
        public IEnumerator? Routine = routine;
    }

    // Every entry above this index is of a task that has ended (a held child's place among them):
    // a child started again in such a place comes after every running task, as it would at the
    // end of the list. Kept on every append and restart, worked out again after each frame's loop.
    private int _liveTail = -1;

    // Tasks made for yielded routines, taken back once nothing refers to them (FrameTask.Reusable).
    private readonly Stack<FrameTask> _reusableTasks = new();

    internal FrameTask StartTask(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.IsDestroyed)
            throw new InvalidOperationException($"cannot start a frame task on destroyed {owner.GetType().Name}");
        var task = new FrameTask(owner, routine, FrameCount);
        (owner.Tasks ??= new List<FrameTask>()).Add(task);
        _liveTail = _tasks.Count;
        _tasks.Add(new TaskEntry(task, routine));
        Advance(task);
        return task;
    }

    /// <summary>
    /// Starts the task for a routine <paramref name="parent"/> yielded and makes the parent wait for
    /// it. True when the parent now waits; false when the child ended inside its start, so the
    /// parent may go on at once.
    /// </summary>
    private bool StartChild(FrameTask parent, IEnumerator routine)
    {
        var owner = parent.Owner;
        if (owner.IsDestroyed)
            throw new InvalidOperationException($"cannot start a frame task on destroyed {owner.GetType().Name}");
        // The parent's last child, taken back when the parent went on, is reused first: it is most
        // likely still in the cache, and a parent that yields routines in a loop needs no other.
        var task = parent.SpareChild;
        if (task is not null)
        {
            parent.SpareChild = null;
            task.Reuse(owner, routine, FrameCount);
        }
        else if (_reusableTasks.TryPop(out var kept))
        {
            task = kept;
            task.Reuse(owner, routine, FrameCount);
        }
        else
        {
            task = new FrameTask(owner, routine, FrameCount, reusable: true);
        }
        task.Listed = true;
        task.Held = true;
        owner.ReusableTasks++;
        task.ListIndex = _liveTail = _tasks.Count;
        _tasks.Add(new TaskEntry(task, routine));
        return Attach(parent, task);
    }

    /// <summary>
    /// Starts the routine <paramref name="parent"/> yielded in the place of its last child, which
    /// has ended and which it has just let go of, when no running task lies after that place: the
    /// new child then steps where an appended one would, without a new entry. Same answer as
    /// <see cref="StartChild"/>; false as well, with nothing done, when the place cannot be used.
    /// </summary>
    private bool TryRestartChild(FrameTask parent, FrameTask child, IEnumerator routine, out bool waits)
    {
        waits = false;
        var at = child.ListIndex;
        if (!child.Listed || child.Held || child.State == FrameTaskState.Running || at <= _liveTail)
            return false;
        ref var entry = ref CollectionsMarshal.AsSpan(_tasks)[at];
        if (!ReferenceEquals(entry.Task, child))
            return false;
        var owner = parent.Owner;
        if (owner.IsDestroyed)
            throw new InvalidOperationException($"cannot start a frame task on destroyed {owner.GetType().Name}");
        child.Reuse(owner, routine, FrameCount);
        child.Held = true;
        _liveTail = at;
        entry.Routine = routine;
        waits = Attach(parent, child);
        return true;
    }

    /// <summary>The child's first step; then the parent waits for it, or lets go of it when it has already ended.</summary>
    private bool Attach(FrameTask parent, FrameTask child)
    {
        Advance(child);
        if (child.State == FrameTaskState.Running)
        {
            child.Waiter = parent;
            parent.ResumeAt = double.NegativeInfinity;
            parent.WaitingOn = child;
            return true;
        }
        Release(parent, child);
        return false;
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
    private bool Resolve(FrameTask task, object? yielded)
    {
        switch (yielded)
        {
            case null:
                task.WaitingOn = null;
                task.ResumeAt = double.NegativeInfinity;
                return true;
            case Delay d:
                task.WaitingOn = null;
                task.ResumeAt = Time + d.Seconds;
                return true;
            case FrameTask other:
                // A task is no routine: this is the wait case below, tested first because it is sealed.
                return WaitFor(task, other);
            case IEnumerator nested:
                return StartChild(task, nested);
            case IFrameWait w:
                return WaitFor(task, w);
            default:
                // Any other value waits one frame.
                task.WaitingOn = null;
                task.ResumeAt = double.NegativeInfinity;
                return true;
        }
    }

    private static bool WaitFor(FrameTask task, IFrameWait wait)
    {
        if (wait.IsDone)
            return false;
        task.ResumeAt = double.NegativeInfinity;
        task.WaitingOn = wait;
        return true;
    }

    // Where the resumption loop stands, for its handler: the index of the task being looked at.
    private int _taskCursor;
    // The lowest index at which the loop found a task ended (int.MaxValue: none), where the sweep
    // starts: what lies before it is left as it is, unlooked at.
    private int _firstTaskDone = int.MaxValue;
    private int _taskLoopDepth;
    // Set when a step ran a frame of its own, whose loop has then resumed every later task.
    private bool _nestedTaskLoopRan;

    private void RunTaskResumptions()
    {
        // A step may run a nested frame. The outer loop's state is put back when this one is done,
        // and only the outermost loop removes ended tasks, so the list never shifts under a loop.
        var outerCursor = _taskCursor;
        var outerFirstDone = _firstTaskDone;
        var nested = _taskLoopDepth > 0;
        _taskLoopDepth++;
        _firstTaskDone = int.MaxValue;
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
                    NoteTaskDone();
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
        if (_firstTaskDone > count)
        {
            // A task started during the loop may have ended inside its start call.
            for (var i = count; i < _tasks.Count; i++)
            {
                if (_tasks[i].Task.State != FrameTaskState.Running)
                {
                    _firstTaskDone = i;
                    break;
                }
            }
        }
        if (!nested)
        {
            if (_firstTaskDone != int.MaxValue)
                RemoveEndedTasks(_firstTaskDone);
            // Only held places of ended children may lie above the last running task.
            var entries = CollectionsMarshal.AsSpan(_tasks);
            var tail = entries.Length - 1;
            while (tail >= 0 && entries[tail].Routine is null)
                tail--;
            _liveTail = tail;
        }
        _taskCursor = outerCursor;
        _firstTaskDone = nested ? Math.Min(outerFirstDone, _firstTaskDone) : outerFirstDone;
        _nestedTaskLoopRan = nested;
    }

    /// <summary>Resumes, in start order, every task from <paramref name="from"/> to <paramref name="count"/> that is due.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its own method, outside the guard, with its own profile
    private void ResumeFrom(int from, int count)
    {
        // Nothing is removed from the list while a loop runs, and appending keeps what is below
        // count in place even when it moves the list to a larger array. The common cases, a task
        // that waited a frame or a delay stepping to wait a frame or a delay again, are handled
        // here; every other case out of line.
        var tasks = CollectionsMarshal.AsSpan(_tasks)[..count];
        var frame = FrameCount;
        // The slack of a nanosecond keeps sums of frame steps (60 × 1/60) from missing an exact deadline.
        var time = Time + 1e-9;
        for (var i = from; i < tasks.Length; i++)
        {
            _taskCursor = i;
            var task = tasks[i].Task;
            // Written as "not due" so that a delay ending at NaN never comes due.
            if (task.StepsFrom > frame || !(time >= task.ResumeAt))
            {
                // Ended or waiting for an object; otherwise waiting for a running child, started
                // in this frame (its step has run) or its delay is not over.
                if (task.StepsFrom == long.MaxValue)
                    ResumeWaiting(task);
            }
            else
            {
                var routine = tasks[i].Routine!;
                while (true)
                {
                    if (!routine.MoveNext())
                    {
                        AfterStep(task, false, null);
                        break;
                    }
                    var current = routine.Current;
                    if (current is null)
                    {
                        // A task that stopped itself in such a step is found, and taken out, next frame.
                        task.ResumeAt = double.NegativeInfinity;
                        break;
                    }
                    if (current.GetType() == typeof(Delay))
                    {
                        task.ResumeAt = Time + Unsafe.As<Delay>(current).Seconds;
                        break;
                    }
                    if (current is IFrameWait wait && current is not IEnumerator && task.State == FrameTaskState.Running)
                    {
                        // A wait that is already over lets the step go on at once.
                        if (wait.IsDone)
                            continue;
                        task.ResumeAt = double.NegativeInfinity;
                        task.WaitingOn = wait;
                        break;
                    }
                    AfterStep(task, true, current);
                    break;
                }
            }
            // A step that ran a frame of its own has had every later task resumed in that frame.
            if (_nestedTaskLoopRan)
                return;
        }
    }

    /// <summary>The loop's other cases: an ended task, one started in this frame, one that waits for an object.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ResumeWaiting(FrameTask task)
    {
        if (task.State != FrameTaskState.Running)
        {
            NoteTaskDone();
            return;
        }
        // A task started in this frame has had its step in it.
        if (task.StartFrame >= FrameCount)
            return;
        var waiting = task.WaitingOn;
        FrameTask? ended = null;
        if (waiting is not null)
        {
            if (waiting is FrameTask { Reusable: true } child)
            {
                if (child.State == FrameTaskState.Running)
                    return;
                task.WaitingOn = null;
                Release(task, child);
                // Still in the list when it ended holding its place (no sweep runs inside this
                // loop): the next routine may take that place, or the sweep takes it out.
                if (child.Listed)
                    ended = child;
            }
            else if (!IsOver(waiting))
            {
                return;
            }
        }
        var routine = task.Routine;
        var moved = routine.MoveNext();
        object? current = null;
        if (moved && task.State == FrameTaskState.Running)
        {
            current = routine.Current;
            // A routine yielding the next routine: the common case of a waiter of a child, taken
            // straight to its start (a task is no routine, so this is what the general rule does).
            if (current is IEnumerator nested)
            {
                if (ended is null || !TryRestartChild(task, ended, nested, out var waits))
                {
                    if (ended is not null)
                        NoteTaskDone();
                    waits = StartChild(task, nested);
                }
                if (!waits)
                    Advance(task);
                if (task.State != FrameTaskState.Running)
                    NoteTaskDone();
                return;
            }
        }
        // The last child's place is given up: the sweep, which starts at this task at the latest, takes it out.
        if (ended is not null)
            NoteTaskDone();
        AfterStep(task, moved, current);
    }

    /// <summary>
    /// What follows a step other than a wait for a frame or a delay after one: the task stopped
    /// itself, ended, or yielded something else; <paramref name="current"/> is what it yielded.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AfterStep(FrameTask task, bool moved, object? current)
    {
        if (task.State != FrameTaskState.Running)
        {
            // Stopped from inside its own step.
            NoteTaskDone();
            return;
        }
        if (!moved)
        {
            task.State = FrameTaskState.Finished;
            if (task.Held && task.Waiter is { State: FrameTaskState.Running })
            {
                // A child whose waiter runs on: it keeps its place, marked, for the waiter's next
                // routine, and the sweep has nothing to do for it until the waiter lets it go.
                ref var entry = ref CollectionsMarshal.AsSpan(_tasks)[_taskCursor];
                if (ReferenceEquals(entry.Task, task))
                {
                    entry.Routine = null;
                    return;
                }
            }
            NoteTaskDone();
            return;
        }
        if (!Resolve(task, current))
            Advance(task);
        if (task.State != FrameTaskState.Running)
            NoteTaskDone();
    }

    /// <summary>The task under the loop's cursor has ended: the sweep starts at it at the latest.</summary>
    private void NoteTaskDone()
    {
        if (_taskCursor < _firstTaskDone)
            _firstTaskDone = _taskCursor;
    }

    /// <summary>
    /// Takes ended tasks from <paramref name="from"/> on out of the list, keeping the order of the
    /// rest, and out of their owners' lists: each owner's list is swept once, however many of its
    /// tasks ended. An ended task before <paramref name="from"/> stays until a later sweep.
    /// </summary>
    private void RemoveEndedTasks(int from)
    {
        var sweep = ++_taskSweep;
        var tasks = CollectionsMarshal.AsSpan(_tasks);
        // What stays before the first ended task stays where it is: only the rest is moved down.
        var kept = from;
        while (kept < tasks.Length && tasks[kept].Task.State == FrameTaskState.Running)
            kept++;
        for (var i = kept; i < tasks.Length; i++)
        {
            var entry = tasks[i];
            var t = entry.Task;
            // A held child's place is kept (AfterStep) until its waiter lets go of it.
            if (t.State == FrameTaskState.Running || (entry.Routine is null && t.Held))
            {
                if (t.Reusable)
                    t.ListIndex = kept;
                tasks[kept++] = entry;
                continue;
            }
            var owner = t.Owner;
            if (t.Reusable)
            {
                owner.ReusableTasks--;
            }
            else if (owner.TaskSweep != sweep && owner.Tasks is { } owned)
            {
                owner.TaskSweep = sweep;
                owned.RemoveAll(static o => o.State != FrameTaskState.Running);
            }
            if (t.WaitingOn is FrameTask { Reusable: true } child)
            {
                t.WaitingOn = null;
                Release(null, child);
            }
            if (t.SpareChild is { } spare)
            {
                t.SpareChild = null;
                TakeBack(spare);
            }
            if (t.Reusable)
            {
                t.Listed = false;
                if (!t.Held)
                    TakeBack(t);
            }
        }
        tasks[kept..].Clear();
        CollectionsMarshal.SetCount(_tasks, kept);
    }

    /// <summary>Stops the tasks of <paramref name="owner"/> made for yielded routines (its own list does not hold them).</summary>
    internal void StopReusableTasks(Component owner)
    {
        foreach (var entry in _tasks)
        {
            if (entry.Task.Reusable && ReferenceEquals(entry.Task.Owner, owner))
                entry.Task.Stop();
        }
    }

    /// <summary>
    /// The waiter of a task made for a yielded routine lets go of it; a waiter still running keeps
    /// a child that has left the list as its spare for the next routine it yields.
    /// </summary>
    private void Release(FrameTask? waiter, FrameTask child)
    {
        child.Held = false;
        child.Waiter = null;
        if (child.Listed)
            return;
        if (waiter is { State: FrameTaskState.Running, SpareChild: null })
        {
            child.Routine = null!;
            waiter.SpareChild = child;
        }
        else
        {
            TakeBack(child);
        }
    }

    private void TakeBack(FrameTask task)
    {
        task.Clear();
        _reusableTasks.Push(task);
    }

    private int _taskSweep;

    private static void Fail(FrameTask task, Exception e)
    {
        task.State = FrameTaskState.Failed;
        var owner = task.Owner;
        Log.Error($"frame task on {owner.GetType().Name} '{(owner.IsDestroyed ? "?" : owner.GameObject.Name)}' threw: {e}", owner);
    }

    private static bool IsOver(object waitingOn) => waitingOn switch
    {
        FrameTask t => t.IsDone,
        IFrameWait w => w.IsDone,
        _ => true,
    };

    /// <summary>Frame tasks still running, in the order they were started.</summary>
    public int RunningTaskCount => _tasks.Count(e => e.Task.State == FrameTaskState.Running);
}
