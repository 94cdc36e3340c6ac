/*
 * Checks the world's MainThreadContext, a synchronization context whose posted callbacks wait in a
 * queue until World.Step drains it in the Continuations phase. The test's own thread plays the
 * main thread: it posts or installs the context, lets other threads post too, then steps the world
 * and looks at what ran and where. The last test covers the time after the world is disposed, when
 * no frame drains the queue. The thread's previous context is saved before each test and put back
 * after it.
 */
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;
using Tova.Engine.Threading;

namespace Tova.Engine.Tests.Threading;

public sealed class MainThreadContextTests : IDisposable
{
    /// <summary>
    /// Initialised before the world is built, so it holds the context that was current before the
    /// world or a test could change it.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly World _world = new();

    public void Dispose()
    {
        // The current context belongs to the thread, and the test runner reuses threads, so one
        // left installed would reach later tests.
        SynchronizationContext.SetSynchronizationContext(_previous);
        _world.Dispose();
    }

    /// <summary>
    /// Joins the thread, so whatever it posted is queued on return. A Send cannot go through here:
    /// it waits for a frame, and the thread that would step that frame would be stuck in Join.
    /// </summary>
    private static void OnAnotherThread(Action run)
    {
        var thread = new Thread(() => run());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void Posts_from_any_thread_run_on_the_main_thread_in_the_continuations_phase_in_posting_order()
    {
        var context = _world.MainThreadContext;
        var ran = new List<string>();
        // The two probes bracket the phase, so the order of the list shows in which phase the
        // posts ran.
        _world.Phases.InsertBefore(FramePhases.Continuations, "probe-before", () => ran.Add("phase before"));
        _world.Phases.InsertAfter(FramePhases.Continuations, "probe-after", () => ran.Add("phase after"));
        var main = Environment.CurrentManagedThreadId;
        context.Post(_ => ran.Add("first, main thread " + (Environment.CurrentManagedThreadId == main)), null);
        OnAnotherThread(() => context.Post(s => ran.Add((string)s! + ", main thread " + (Environment.CurrentManagedThreadId == main)), "second"));
        // A post from the main thread is queued as well, not run on the spot.
        Assert.Empty(ran);

        _world.Step();

        Assert.Equal(new[] { "phase before", "first, main thread True", "second, main thread True", "phase after" }, ran);
        Assert.Equal(0, context.Pending);
        Assert.Equal(FramePhases.Order.IndexOf(FramePhases.Tasks) + 1, FramePhases.Order.IndexOf(FramePhases.Continuations));
    }

    [Fact]
    public void What_a_continuation_posts_waits_for_the_next_frame_and_a_failing_one_is_logged_without_stopping_the_rest()
    {
        var context = _world.MainThreadContext;
        using var log = Log.Capture();
        var ran = new List<string>();
        // The inner post is made while the queue is being drained and must wait for the second
        // Step. Otherwise a continuation that keeps posting itself could hold a frame for ever.
        context.Post(_ => context.Post(_ => ran.Add("posted while draining"), null), null);
        // Stands between two other posts, so the one after it proves that draining went on.
        context.Post(_ => throw new InvalidOperationException("broken continuation"), null);
        context.Post(_ => ran.Add("after the failure"), null);

        _world.Step();
        Assert.Equal(new[] { "after the failure" }, ran);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken continuation", StringComparison.Ordinal));
        _world.Step();
        Assert.Equal(new[] { "after the failure", "posted while draining" }, ran);
    }

    [Fact]
    public void An_await_of_compiled_code_resumes_through_it_and_Send_from_another_thread_waits_for_the_frame()
    {
        var context = _world.MainThreadContext;
        // Makes the context current on this thread, which is where the await below picks it up.
        context.Install();
        var gate = new TaskCompletionSource();
        var resumedOn = 0;
        async Task Work()
        {
            await gate.Task;
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var work = Work();
        // The await captured the context, so completing the gate elsewhere only posts the rest of
        // Work; it is still unfinished until the Step.
        OnAnotherThread(gate.SetResult);
        Assert.False(work.IsCompleted);
        _world.Step();
        Assert.True(work.IsCompletedSuccessfully);
        Assert.Equal(Environment.CurrentManagedThreadId, resumedOn);

        var sentOn = 0;
        var sender = new Thread(() => context.Send(_ => sentOn = Environment.CurrentManagedThreadId, null));
        sender.Start();
        // Stepping before the Send is queued would drain nothing and leave Join waiting for ever.
        // The IsAlive check ends the loop if the sender finishes without queuing.
        while (context.Pending == 0 && sender.IsAlive)
            Thread.Yield();
        _world.Step();
        sender.Join();
        Assert.Equal(Environment.CurrentManagedThreadId, sentOn);
    }

    [Fact]
    public void When_its_world_ends_it_gives_the_thread_back_and_a_task_blocked_on_afterwards_still_completes()
    {
        // Gives the world a known context to hand back, the null asserted after Dispose.
        SynchronizationContext.SetSynchronizationContext(null);
        var world = new World();
        var context = world.MainThreadContext;
        context.Install();
        // Counted before the post that is still queued at Dispose; the equal count at the end
        // shows that neither this post nor the later one stays pending.
        var waiting = context.Pending;
        context.Post(_ => { }, null);

        world.Dispose();

        Assert.Null(SynchronizationContext.Current);
        // Shutdown code that blocks on async work which captured the context (a server's stop) would
        // wait for ever if its continuation went to a queue no frame drains again.
        var done = new ManualResetEventSlim();
        context.Post(_ => done.Set(), null);
        // This thread is blocked here and steps no frame, so the callback has to run without
        // either.
        Assert.True(done.Wait(TimeSpan.FromMinutes(1)), "a post after the world ended never ran");
        Assert.Equal(waiting, context.Pending);
    }
}
