using System.Collections.Concurrent;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tova.Desktop.Tests.Window;

/// <summary>
/// The one thread every window test starts on. The window and its drawing context belong to the thread
/// that opened them: a test run on any other thread draws black frames, or finds no current world. The
/// test runner moves between pool threads after any test that awaits, so the window tests' cases are
/// started here instead. No synchronisation context is installed: a test that blocks on asynchronous
/// work must not wait for this thread, and an awaiting test resumes on the pool (none of those uses the
/// window itself).
/// </summary>
internal sealed class WindowThread
{
    public static readonly WindowThread Instance = new();

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    private WindowThread()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "window tests" };
        _thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == _thread;

    /// <summary>Starts <paramref name="run"/> on this thread and hands back its result.</summary>
    public Task<T> Run<T>(Func<Task<T>> run)
    {
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            Task<T> started;
            try { started = run(); }
            catch (Exception e)
            {
                result.SetException(e);
                return;
            }
            started.ContinueWith(t =>
            {
                if (t.IsFaulted)
                    result.SetException(t.Exception!.InnerExceptions);
                else if (t.IsCanceled)
                    result.SetCanceled();
                else
                    result.SetResult(t.Result);
            }, TaskScheduler.Default);
        });
        return result.Task;
    }

    private void Loop()
    {
        foreach (var work in _work.GetConsumingEnumerable())
            work();
    }
}

/// <summary>A window test case: runs on <see cref="WindowThread"/>.</summary>
public sealed class WindowTestCase : XunitTestCase
{
    [Obsolete("for deserialisation only")]
    public WindowTestCase() { }

    public WindowTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod method, object?[]? arguments = null)
        : base(sink, display, options, method, arguments) { }

    public override Task<RunSummary> RunAsync(IMessageSink sink, IMessageBus bus, object[] constructorArguments, ExceptionAggregator aggregator, CancellationTokenSource cancellation) =>
        WindowThread.Instance.Run(() => base.RunAsync(sink, bus, constructorArguments, aggregator, cancellation));
}

/// <summary>A window table whose rows are found only when it runs: runs on <see cref="WindowThread"/>.</summary>
public sealed class WindowTheoryTestCase : XunitTheoryTestCase
{
    [Obsolete("for deserialisation only")]
    public WindowTheoryTestCase() { }

    public WindowTheoryTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod method)
        : base(sink, display, options, method) { }

    public override Task<RunSummary> RunAsync(IMessageSink sink, IMessageBus bus, object[] constructorArguments, ExceptionAggregator aggregator, CancellationTokenSource cancellation) =>
        WindowThread.Instance.Run(() => base.RunAsync(sink, bus, constructorArguments, aggregator, cancellation));
}

/// <summary>Finds the cases of a window fact.</summary>
public sealed class WindowFactDiscoverer : FactDiscoverer
{
    public WindowFactDiscoverer(IMessageSink sink) : base(sink) { }

    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        new WindowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method);
}

/// <summary>Finds the cases of a window table, row by row where the rows can be found ahead.</summary>
public sealed class WindowTheoryDiscoverer : TheoryDiscoverer
{
    public WindowTheoryDiscoverer(IMessageSink sink) : base(sink) { }

    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute, object[] row) =>
        new[] { new WindowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, row) };

    protected override IEnumerable<IXunitTestCase> CreateTestCasesForTheory(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        new[] { new WindowTheoryTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method) };
}
