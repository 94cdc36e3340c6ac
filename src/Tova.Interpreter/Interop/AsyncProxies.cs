/*
 * Lets host code use hot-fix objects through the async interfaces it expects. Make chooses a
 * wrapper by the exact type the host asks for. A wrapper answers an interface call by finding that
 * interface's member with M and running it on the hot-fix object with Call, both inherited from
 * HotProxy. Results come back as object and are cast or converted to the type the interface
 * promises, so a wrong result type shows up at that point.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Threading.Tasks.Sources;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>
/// What a hot-fix object becomes where async host code takes it: the context object of a class
/// derived from <see cref="SynchronizationContext"/>, and value-task sources (an async iterator is
/// the source of the value tasks its <c>MoveNextAsync</c> and <c>DisposeAsync</c> return).
/// </summary>
internal static class AsyncProxies
{
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
    public static object? Make(HotRuntime rt, HotObject h, Type target)
    {
        // The context is looked up, not built: HotSynchronizationContext registers itself for its
        // object on construction, so one object keeps one context. The result is null if none was
        // constructed.
        if (target == typeof(SynchronizationContext))
            return HotSynchronizationContext.Of(h);
        if (target == typeof(IValueTaskSource))
            return new ValueTaskSourceProxy(rt, h);
        // The type argument is known only at run time, so the proxy is closed by reflection:
        // IValueTaskSource<bool> gives ValueTaskSourceProxy<bool>. CreateInstance finds only
        // public constructors, so the generic proxies must keep theirs public and taking (rt, h).
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(IValueTaskSource<>))
            return Activator.CreateInstance(typeof(ValueTaskSourceProxy<>).MakeGenericType(target.GetGenericArguments()[0]), rt, h);
        if (target == typeof(IAsyncDisposable))
            return new AsyncDisposableProxy(rt, h);
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(IAsyncEnumerable<>))
            return Activator.CreateInstance(typeof(AsyncEnumerableProxy<>).MakeGenericType(target.GetGenericArguments()[0]), rt, h);
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(IAsyncEnumerator<>))
            return Activator.CreateInstance(typeof(AsyncEnumeratorProxy<>).MakeGenericType(target.GetGenericArguments()[0]), rt, h);
        // Null means no wrapper here fits the type.
        return null;
    }
}

internal sealed class ValueTaskSourceProxy : HotProxy, IValueTaskSource
{
    private static readonly Type I = typeof(IValueTaskSource);

    public ValueTaskSourceProxy(HotRuntime rt, HotObject target) : base(rt, target) { }

    /// <summary>
    /// Convert accepts a boxed integer or a boxed enum, where a direct unboxing cast would demand
    /// one exact type.
    /// </summary>
    public ValueTaskSourceStatus GetStatus(short token) => (ValueTaskSourceStatus)Convert.ToInt32(Call(M(I, nameof(GetStatus)), false, token), null);

    public void GetResult(short token) => Call(M(I, nameof(GetResult)), false, token);

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        Call(M(I, nameof(OnCompleted)), false, continuation, state, token, flags);
}

internal sealed class ValueTaskSourceProxy<T> : HotProxy, IValueTaskSource<T>
{
    private static readonly Type I = typeof(IValueTaskSource<T>);

    public ValueTaskSourceProxy(HotRuntime rt, HotObject target) : base(rt, target) { }

    public ValueTaskSourceStatus GetStatus(short token) => (ValueTaskSourceStatus)Convert.ToInt32(Call(M(I, nameof(GetStatus)), false, token), null);

    public T GetResult(short token) => (T)Call(M(I, nameof(GetResult)), false, token)!;

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        Call(M(I, nameof(OnCompleted)), false, continuation, state, token, flags);
}

internal sealed class AsyncDisposableProxy : HotProxy, IAsyncDisposable
{
    public AsyncDisposableProxy(HotRuntime rt, HotObject target) : base(rt, target) { }

    public ValueTask DisposeAsync() => (ValueTask)Call(M(typeof(IAsyncDisposable), nameof(DisposeAsync)), false)!;
}

internal sealed class AsyncEnumerableProxy<T> : HotProxy, IAsyncEnumerable<T>
{
    public AsyncEnumerableProxy(HotRuntime rt, HotObject target) : base(rt, target) { }

    public IAsyncEnumerator<T> GetAsyncEnumerator(CancellationToken cancellationToken = default)
    {
        var e = Call(M(typeof(IAsyncEnumerable<T>), nameof(GetAsyncEnumerator)), false, cancellationToken);
        // An enumerator that already implements the host interface passes through unchanged; a
        // hot-fix one is wrapped on the same runtime.
        return e as IAsyncEnumerator<T> ?? new AsyncEnumeratorProxy<T>(Runtime, (HotObject)e!);
    }
}

internal sealed class AsyncEnumeratorProxy<T> : HotProxy, IAsyncEnumerator<T>
{
    public AsyncEnumeratorProxy(HotRuntime rt, HotObject target) : base(rt, target) { }

    public T Current => (T)Call(M(typeof(IAsyncEnumerator<T>), nameof(Current)), false)!;

    public ValueTask<bool> MoveNextAsync() => (ValueTask<bool>)Call(M(typeof(IAsyncEnumerator<T>), nameof(MoveNextAsync)), false)!;

    /// <summary>
    /// DisposeAsync is declared on IAsyncDisposable, which IAsyncEnumerator&lt;T&gt; inherits, so
    /// the lookup must name the declaring interface.
    /// </summary>
    public ValueTask DisposeAsync() => (ValueTask)Call(M(typeof(IAsyncDisposable), nameof(DisposeAsync)), false)!;
}
