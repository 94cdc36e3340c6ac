using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tova.Interpreter.Run;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>
/// The async method builders for interpreted state machines. The compiler's kick-off method and
/// <c>MoveNext</c> call the builder's members generically over the state machine, which is a hot-fix
/// type the runtime cannot instantiate them over; so the builder field of a hot-fix state machine
/// holds an <see cref="AsyncBuilder"/> instead of the host struct. It keeps the host's own builder
/// for the task it hands out (so results, exceptions and cancellation complete the task exactly as
/// in compiled code) and does the state-machine half itself: <c>Start</c> runs <c>MoveNext</c>,
/// the first await that suspends moves the state machine to the heap (a struct record is copied once,
/// as the runtime boxes it), and the awaiter is given a continuation that runs <c>MoveNext</c> on
/// that copy. Awaiters capture <see cref="SynchronizationContext.Current"/> as they do for compiled
/// code, so continuations come back through the same context.
/// </summary>
internal static class AsyncBuilders
{
    private static readonly MethodInfo MoveNextOf = typeof(IAsyncStateMachine).GetMethod(nameof(IAsyncStateMachine.MoveNext))!;
    private static readonly MethodInfo OnCompletedOf = typeof(INotifyCompletion).GetMethod(nameof(INotifyCompletion.OnCompleted))!;
    private static readonly MethodInfo UnsafeOnCompletedOf = typeof(ICriticalNotifyCompletion).GetMethod(nameof(ICriticalNotifyCompletion.UnsafeOnCompleted))!;

    /// <summary>Whether <paramref name="t"/> is one of the builders the compiler emits for async methods and async iterators.</summary>
    public static bool IsBuilder(Type t)
    {
        if (t == typeof(AsyncTaskMethodBuilder) || t == typeof(AsyncVoidMethodBuilder) || t == typeof(AsyncValueTaskMethodBuilder)
            || t == typeof(AsyncIteratorMethodBuilder))
            return true;
        if (!t.IsGenericType)
            return false;
        var d = t.GetGenericTypeDefinition();
        return d == typeof(AsyncTaskMethodBuilder<>) || d == typeof(AsyncValueTaskMethodBuilder<>);
    }

    /// <summary>The intrinsic for a member of a builder type or for <c>Task.Delay</c>, or null for anything else.</summary>
    public static Intrinsic? Find(HotRuntime rt, MethodBase m)
    {
        if (m.DeclaringType == typeof(Task) && m.Name == nameof(Task.Delay) && rt.Time is not null)
            return Delay(m);
        return Member(m);
    }

    /// <summary>
    /// <c>Task.Delay</c> measured on the runtime's clock (<see cref="HotRuntime.Time"/>: the engine's,
    /// so a test that moves a fake clock moves the game logic's delays too).
    /// </summary>
    private static Intrinsic? Delay(MethodBase m)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0 || ps.Length > 2 || ps.Length == 2 && ps[1].ParameterType != typeof(CancellationToken))
            return null;
        var millis = ps[0].ParameterType == typeof(int);
        var token = ps.Length == 2;
        return new Intrinsic("Task.Delay", (rt, b) =>
        {
            var delay = millis ? TimeSpan.FromMilliseconds((int)rt.PStack[b]) : (TimeSpan)rt.RStack[b]!;
            var ct = token ? (CancellationToken)rt.RStack[b + 1]! : default;
            if (millis && (int)rt.PStack[b] == Timeout.Infinite)
                delay = Timeout.InfiniteTimeSpan;
            rt.RStack[b] = Task.Delay(delay, rt.Time!, ct);
        }, typeof(Task));
    }

    private static Intrinsic? Member(MethodBase m)
    {
        var t = m.DeclaringType!;
        if (!IsBuilder(t))
            return null;
        var result = t.IsGenericType ? t.GetGenericArguments()[0] : null;
        switch (m.Name)
        {
            case "Create":
                return new Intrinsic(t.Name + ".Create", (rt, b) => rt.RStack[b] = AsyncBuilder.For(t));
            case "Start":
            case "MoveNext":
                return new Intrinsic(t.Name + "." + m.Name, (rt, b) => Builder(rt, b).Start(rt, StateMachine(rt.RStack[b + 1])));
            case "AwaitOnCompleted":
            case "AwaitUnsafeOnCompleted":
            {
                var critical = m.Name == "AwaitUnsafeOnCompleted";
                return new Intrinsic(t.Name + "." + m.Name, (rt, b) => Builder(rt, b).Await(rt, rt.RStack[b + 1], StateMachine(rt.RStack[b + 2]), critical));
            }
            case "SetResult":
                if (result is null || m.GetParameters().Length == 0)
                    return new Intrinsic(t.Name + ".SetResult", (rt, b) => Builder(rt, b).SetResult(null));
                var k = Kinds.Of(result);
                return new Intrinsic(t.Name + ".SetResult", (rt, b) =>
                    Builder(rt, b).SetResult(k == Kind.O ? HostCalls.ToHost(rt, HotObject.Copy(rt.RStack[b + 1]), result) : Values.Box(rt.PStack[b + 1], result)));
            case "SetException":
                return new Intrinsic(t.Name + ".SetException", (rt, b) => Builder(rt, b).SetException((Exception)(rt.RStack[b + 1] ?? throw new ArgumentNullException("exception"))));
            case "Complete":
                return new Intrinsic(t.Name + ".Complete", (rt, b) => Builder(rt, b).SetResult(null));
            case "SetStateMachine":
                return new Intrinsic(t.Name + ".SetStateMachine", (_, _) => { });
            case "get_Task":
                return new Intrinsic(t.Name + ".Task", (rt, b) => rt.RStack[b] = Builder(rt, b).Task);
            default:
                throw new NotSupportedException($"the async builder member {t.Name}.{m.Name}");
        }
    }

    private static AsyncBuilder Builder(HotRuntime rt, int b)
    {
        var o = rt.RStack[b];
        if (o is Ref r)
            o = r.R;
        return o as AsyncBuilder ?? throw new InvalidOperationException("an async builder used before Create (it holds " + (o?.GetType().ToString() ?? "null") + ")");
    }

    private static HotObject StateMachine(object? a) => a switch
    {
        HotObject h => h,
        Ref r => r.R as HotObject ?? throw new InvalidOperationException("an async state machine that is no hot-fix object"),
        IHotProxy p => p.Target,
        _ => throw new InvalidOperationException("an async state machine that is no hot-fix object"),
    };

    internal static HotMethod MoveNext(HotObject sm) =>
        sm.Type.FindOverride(MoveNextOf) ?? throw new MissingMethodException($"{sm.Type} does not implement IAsyncStateMachine.MoveNext");

    /// <summary>Hands the continuation to an awaiter: a hot-fix awaiter's own OnCompleted, or the host awaiter's.</summary>
    internal static void OnCompleted(HotRuntime rt, object? awaiter, Action continuation, bool critical)
    {
        if (awaiter is Ref r)
            awaiter = r.R;
        switch (awaiter)
        {
            case null:
                throw new NullReferenceException();
            case HotObject h:
            {
                var m = (critical ? h.Type.FindOverride(UnsafeOnCompletedOf) : null) ?? h.Type.FindOverride(OnCompletedOf)
                    ?? throw new MissingMethodException($"{h.Type} is awaited but implements no OnCompleted");
                rt.Call(m, h, new object?[] { continuation });
                return;
            }
            case IHotProxy p:
                OnCompleted(rt, p.Target, continuation, critical);
                return;
            case ICriticalNotifyCompletion c when critical:
                c.UnsafeOnCompleted(continuation);
                return;
            case INotifyCompletion n:
                n.OnCompleted(continuation);
                return;
            default:
                throw new InvalidCastException($"a {awaiter.GetType()} is awaited, which is no awaiter");
        }
    }
}

/// <summary>
/// What the builder field of an interpreted state machine holds: the host's builder (boxed, so the
/// task it makes is the one every copy of the state machine shares) and the heap copy of the state
/// machine once it has suspended.
/// </summary>
internal abstract class AsyncBuilder
{
    private HotObject? _box;
    private HotMethod? _moveNext;
    private Action? _resume;
    private HotRuntime? _rt;
    /// <summary>The execution context at the last suspension, which the next step runs in.</summary>
    private ExecutionContext? _flow;
    /// <summary>The state machine <see cref="Start"/> hands to its first step.</summary>
    private HotObject? _starting;

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
    public static AsyncBuilder For(Type builder)
    {
        if (builder == typeof(AsyncTaskMethodBuilder))
            return new TaskBuilder();
        if (builder == typeof(AsyncVoidMethodBuilder))
            return new VoidBuilder();
        if (builder == typeof(AsyncValueTaskMethodBuilder))
            return new ValueTaskBuilder();
        if (builder == typeof(AsyncIteratorMethodBuilder))
            return new IteratorBuilder();
        var def = builder.GetGenericTypeDefinition();
        var arg = builder.GetGenericArguments()[0];
        var made = def == typeof(AsyncTaskMethodBuilder<>) ? typeof(TaskBuilder<>).MakeGenericType(arg) : typeof(ValueTaskBuilder<>).MakeGenericType(arg);
        return (AsyncBuilder)Activator.CreateInstance(made)!;
    }

    public abstract object? Task { get; }

    public abstract void SetResult(object? value);

    public abstract void SetException(Exception e);

    /// <summary>
    /// Runs the state machine's first step where it stands (the kick-off's local), as <c>Start</c> does:
    /// in the caller's execution context, which gets back whatever the step did to it (an
    /// <see cref="AsyncLocal{T}"/> set before the first await does not leak to the caller), and the
    /// thread's synchronisation context put back as well.
    /// </summary>
    public void Start(HotRuntime rt, HotObject sm)
    {
        var flow = ExecutionContext.Capture();
        if (flow is null)
        {
            // Flow suppressed: nothing to keep apart.
            FirstStep(rt, sm);
            return;
        }
        _rt = rt;
        _starting = sm;
        ExecutionContext.Run(flow, static s =>
        {
            var b = (AsyncBuilder)s!;
            var first = b._starting!;
            b._starting = null;
            FirstStep(b._rt!, first);
        }, this);
    }

    private static void FirstStep(HotRuntime rt, HotObject sm)
    {
        var context = SynchronizationContext.Current;
        try
        {
            rt.Call(AsyncBuilders.MoveNext(sm), sm, Array.Empty<object?>());
        }
        finally
        {
            if (!ReferenceEquals(SynchronizationContext.Current, context))
                SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    /// <summary>
    /// The state machine suspends on <paramref name="awaiter"/>: on its first suspension it moves to
    /// the heap (a struct record is copied; a class is itself), and the awaiter gets the continuation
    /// that runs the next step on that copy, in the execution context of the suspension (so
    /// <see cref="AsyncLocal{T}"/> values flow across the await as in compiled code).
    /// </summary>
    public void Await(HotRuntime rt, object? awaiter, HotObject sm, bool critical)
    {
        if (_box is null)
        {
            _ = Task;
            _rt = rt;
            _box = sm.Type.IsStruct ? sm.Clone() : sm;
            _moveNext = AsyncBuilders.MoveNext(_box);
        }
        _flow = ExecutionContext.Capture();
        _resume ??= Resume;
        AsyncBuilders.OnCompleted(rt, awaiter, _resume, critical);
    }

    private void Resume()
    {
        var flow = _flow;
        if (flow is null)
            Step();
        else
            ExecutionContext.Run(flow, static s => ((AsyncBuilder)s!).Step(), this);
    }

    private void Step() => _rt!.Call(_moveNext!, _box!, Array.Empty<object?>());
}

internal sealed class TaskBuilder : AsyncBuilder
{
    private AsyncTaskMethodBuilder _b = AsyncTaskMethodBuilder.Create();

    public override object? Task => _b.Task;

    public override void SetResult(object? value) => _b.SetResult();

    public override void SetException(Exception e) => _b.SetException(e);
}

internal sealed class TaskBuilder<T> : AsyncBuilder
{
    private AsyncTaskMethodBuilder<T> _b = AsyncTaskMethodBuilder<T>.Create();

    public override object? Task => _b.Task;

    public override void SetResult(object? value) => _b.SetResult((T)value!);

    public override void SetException(Exception e) => _b.SetException(e);
}

internal sealed class ValueTaskBuilder : AsyncBuilder
{
    private AsyncValueTaskMethodBuilder _b = AsyncValueTaskMethodBuilder.Create();

    public override object? Task => _b.Task;

    public override void SetResult(object? value) => _b.SetResult();

    public override void SetException(Exception e) => _b.SetException(e);
}

internal sealed class ValueTaskBuilder<T> : AsyncBuilder
{
    private AsyncValueTaskMethodBuilder<T> _b = AsyncValueTaskMethodBuilder<T>.Create();

    public override object? Task => _b.Task;

    public override void SetResult(object? value) => _b.SetResult((T)value!);

    public override void SetException(Exception e) => _b.SetException(e);
}

/// <summary>An async void method: the host's builder tells the captured context that an operation started and ended, and posts an exception to it.</summary>
internal sealed class VoidBuilder : AsyncBuilder
{
    private AsyncVoidMethodBuilder _b = AsyncVoidMethodBuilder.Create();

    public override object? Task => null;

    public override void SetResult(object? value) => _b.SetResult();

    public override void SetException(Exception e) => _b.SetException(e);
}

/// <summary>An async iterator: the builder only runs steps; the iterator's own value source reports results.</summary>
internal sealed class IteratorBuilder : AsyncBuilder
{
    private AsyncIteratorMethodBuilder _b = AsyncIteratorMethodBuilder.Create();

    public override object? Task => null;

    public override void SetResult(object? value) => _b.Complete();

    public override void SetException(Exception e) => throw new InvalidOperationException("an async iterator's builder takes no exception", e);
}
