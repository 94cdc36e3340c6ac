using Microsoft.Extensions.Time.Testing;
using Tova.Engine.Core;
using Tova.Engine.Threading;
using Tova.HotFix.Interpreted;
using Tova.HotFix.Tests.Fixtures;

namespace Tova.HotFix.Tests;

/// <summary>
/// Async game logic under both backends: continuations come back on the main thread through the
/// world's main-thread context, in its frame phase, and faults and cancellation reach the task as
/// compiled code leaves them.
/// </summary>
public sealed class AsyncTests : IDisposable
{
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly World _world = new();
    private readonly MainThreadContext _context;

    public AsyncTests() => _context = _world.MainThreadContext;

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_previous);
        _world.Dispose();
    }

    public static TheoryData<string> Backends => new() { HotFixBackends.Jit, HotFixBackends.Interpreter };

    /// <summary>A domain of the backend over this assembly's fixtures; this thread is the main thread from here on.</summary>
    private IHotFixDomain Load(string backend, TimeProvider? time = null)
    {
        // The test runner sets a context of its own before each test: the world's goes in after it.
        _context.Install();
        var domain = HotFixBackends.Create(backend, time: time);
        domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(HotSample.SelfPath)), null, null);
        return domain;
    }

    private static T Call<T>(IHotFixDomain domain, string method, params object?[] args) =>
        (T)domain.Invoke(typeof(Awaits).FullName!, method, null, args)!;

    /// <summary>The result of a task that must have completed already (nothing here waits).</summary>
    private static T Done<T>(Task<T> t)
    {
        Assert.True(t.IsCompletedSuccessfully, $"the task is {t.Status}");
        return t.Result;
    }

    /// <summary>Runs <paramref name="complete"/> on a thread of its own, and waits until it has.</summary>
    private static void OnAnotherThread(Action complete)
    {
        var thread = new Thread(() => complete());
        thread.Start();
        thread.Join();
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void A_continuation_resumes_on_the_main_thread_in_the_next_frame_whichever_thread_completed_the_await(string backend)
    {
        var domain = Load(backend);
        var gate = new TaskCompletionSource<int>();
        var work = Call<Task<string>>(domain, nameof(Awaits.ResumeAfter), gate.Task);
        Assert.False(work.IsCompleted);

        OnAnotherThread(() => gate.SetResult(7));

        // Posted to the context, not run on the pool thread that completed the gate.
        Assert.False(work.IsCompleted);
        Assert.Equal(1, _context.Pending);
        _world.Step();
        Assert.Equal("7 on thread " + Environment.CurrentManagedThreadId, Done(work));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void An_awaited_fault_rethrows_the_original_exception_and_a_fault_after_an_await_faults_the_task(string backend)
    {
        var domain = Load(backend);
        var gate = new TaskCompletionSource();
        var caught = Call<Task<Exception?>>(domain, nameof(Awaits.CatchAwaited), gate.Task);
        var thrown = Call<Task>(domain, nameof(Awaits.ThrowAfter), Task.CompletedTask);
        var boom = new TimeoutException("from the pool");
        OnAnotherThread(() => gate.SetException(boom));
        _world.Step();

        Assert.Same(boom, Done(caught));
        Assert.True(thrown.IsFaulted);
        var inner = Assert.Single(thrown.Exception!.InnerExceptions);
        Assert.Equal("thrown after the await", Assert.IsType<InvalidOperationException>(inner).Message);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void OperationCanceledException_after_an_await_gives_a_cancelled_task_whose_await_throws_it_again(string backend)
    {
        var domain = Load(backend);
        var gate = new TaskCompletionSource();
        using var cancel = new CancellationTokenSource();
        var work = Call<Task>(domain, nameof(Awaits.CancelAfter), gate.Task, cancel.Token);
        cancel.Cancel();
        gate.SetResult();
        _world.Step();

        Assert.True(work.IsCanceled);
        var e = Assert.ThrowsAny<OperationCanceledException>(() => work.GetAwaiter().GetResult());
        Assert.Equal(cancel.Token, e.CancellationToken);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void An_async_local_flows_across_an_await_and_what_the_method_sets_stays_inside_it(string backend)
    {
        var domain = Load(backend);
        Call<object?>(domain, nameof(Awaits.SetFlow), "the caller's");
        var gate = new TaskCompletionSource();
        var work = Call<Task<string>>(domain, nameof(Awaits.FlowAcross), gate.Task, "set before the await");

        // The method set the value before it suspended: the caller's own is untouched.
        Assert.Equal("the caller's", Call<string>(domain, nameof(Awaits.ReadFlow)));
        OnAnotherThread(() => gate.SetResult());
        _world.Step();

        Assert.Equal("set before the await", Done(work));
        Assert.Equal("the caller's", Call<string>(domain, nameof(Awaits.ReadFlow)));
    }

    [Fact]
    public void Interpreted_Task_Delay_runs_on_the_engine_clock()
    {
        var time = new FakeTimeProvider();
        var domain = Load(HotFixBackends.Interpreter, time);
        var work = Call<Task<int>>(domain, nameof(Awaits.Delayed), 500);

        time.Advance(TimeSpan.FromMilliseconds(499));
        _world.Step();
        Assert.False(work.IsCompleted);
        time.Advance(TimeSpan.FromMilliseconds(1));
        _world.Step();
        Assert.Equal(500, Done(work));
    }
}
