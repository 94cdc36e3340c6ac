/*
 * Lets host code use a hot-fix object through a few common interfaces. Make picks a proxy class
 * from the requested interface, and the proxy's members pass the matching interface MethodInfo to
 * HotProxy.Call. Call finds the hot-fix implementation on the target's type, runs it in the
 * interpreter with the target as receiver, and converts the result to its host form. Proxies hold
 * no state beyond the runtime and the target, and their equality, hash code and text come from the
 * target.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>A host object that stands for a hot-fix object; interpreted code sees the hot-fix object again.</summary>
public interface IHotProxy
{
    HotObject Target { get; }
}

/// <summary>Built-in stand-ins for hot-fix objects handed to host code as common class-library interfaces.</summary>
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
internal static class Proxies
{
    /// <summary>
    /// Gives null for an interface it has no proxy for. Generic definitions are compared exactly,
    /// so IList&lt;T&gt; gets null even though it extends IEnumerable&lt;T&gt;. Whether the object
    /// implements the interface is not checked here; a missing method shows up when the proxy is
    /// called.
    /// </summary>
    public static object? Make(HotRuntime rt, HotObject h, Type target)
    {
        if (target.IsGenericType)
        {
            var def = target.GetGenericTypeDefinition();
            var arg = target.GetGenericArguments()[0];
            Type? proxy = null;
            if (def == typeof(IEnumerable<>))
                proxy = typeof(EnumerableProxy<>);
            else if (def == typeof(IEnumerator<>))
                proxy = typeof(EnumeratorProxy<>);
            else if (def == typeof(IComparer<>))
                proxy = typeof(ComparerProxy<>);
            else if (def == typeof(IEqualityComparer<>))
                proxy = typeof(EqualityComparerProxy<>);
            else if (def == typeof(IComparable<>))
                proxy = typeof(ComparableProxy<>);
            // The constructor is found by its (HotRuntime, HotObject) arguments, so a proxy class
            // added to the list above needs a public one of that shape.
            if (proxy is not null)
                return Activator.CreateInstance(proxy.MakeGenericType(arg), rt, h);
            return null;
        }
        // The non-generic interfaces reuse the generic proxies closed over object, which implement
        // both forms and can run the non-generic method.
        if (target == typeof(IEnumerable))
            return new EnumerableProxy<object>(rt, h);
        if (target == typeof(IEnumerator))
            return new EnumeratorProxy<object>(rt, h);
        if (target == typeof(IDisposable))
            return new DisposableProxy(rt, h);
        if (target == typeof(IComparable))
            return new ComparableProxy<object>(rt, h);
        return null;
    }
}

[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.NamedByMetadata)]
internal abstract class HotProxy : IHotProxy
{
    protected HotProxy(HotRuntime rt, HotObject target)
    {
        Runtime = rt;
        Target = target;
    }

    protected HotRuntime Runtime { get; }
    public HotObject Target { get; }

    /// <summary>Runs the hot-fix implementation of interface method <paramref name="m"/>; false when the type has none and <paramref name="optional"/>.</summary>
    protected object? Call(MethodInfo m, bool optional, params object?[] args)
    {
        // Looked up by the interface method rather than by name, on the target's own type.
        var impl = Target.Type.FindOverride(m);
        if (impl is null)
        {
            // The null suits callers that ignore the result; a caller that unboxes it to bool or
            // int would fail on the cast.
            if (optional)
                return null;
            throw new MissingMethodException($"{Target.Type} does not implement {m.DeclaringType}.{m.Name}");
        }
        return HotThunk.HostForm(Runtime.Call(impl, Target, args));
    }

    public override string ToString() => Target.ToString();
    /// <summary>
    /// Another proxy is unwrapped first, so comparing two proxies comes down to comparing their
    /// targets.
    /// </summary>
    public override bool Equals(object? obj) => Target.Equals(obj is IHotProxy p ? p.Target : obj);
    public override int GetHashCode() => Target.GetHashCode();

    /// <summary>
    /// A property name such as Current falls through to its getter. Reflection on an interface does
    /// not list members of the interfaces it extends, so callers must pass the declaring one, such
    /// as IEnumerator for MoveNext.
    /// </summary>
    protected static MethodInfo M(Type t, string name) => t.GetMethod(name) ?? t.GetProperty(name)?.GetMethod ?? throw new MissingMethodException(t.FullName, name);
}

internal sealed class EnumerableProxy<T> : HotProxy, IEnumerable<T>
{
    private static readonly MethodInfo Generic = M(typeof(IEnumerable<T>), "GetEnumerator");
    private static readonly MethodInfo Plain = M(typeof(IEnumerable), "GetEnumerator");

    public EnumerableProxy(HotRuntime rt, HotObject target) : base(rt, target) { }

    public IEnumerator<T> GetEnumerator()
    {
        // The generic method wins; a class that implements just IEnumerable takes the plain one.
        // With neither, the second Call throws MissingMethodException.
        var e = Target.Type.FindOverride(Generic) is not null ? Call(Generic, false) : Call(Plain, false);
        return e switch
        {
            HotObject h => new EnumeratorProxy<T>(Runtime, h),
            IEnumerator<T> host => host,
            IEnumerator plain => Cast(plain),
            _ => throw new InvalidOperationException("GetEnumerator gave no enumerator"),
        };
    }

    /// <summary>
    /// Runs lazily: an element that is not a T fails when the host reaches it, not when the
    /// enumerator is requested.
    /// </summary>
    private static IEnumerator<T> Cast(IEnumerator e)
    {
        while (e.MoveNext())
            yield return (T)e.Current!;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

internal sealed class EnumeratorProxy<T> : HotProxy, IEnumerator<T>
{
    private static readonly MethodInfo MoveNextM = M(typeof(IEnumerator), "MoveNext");
    private static readonly MethodInfo ResetM = M(typeof(IEnumerator), "Reset");
    private static readonly MethodInfo CurrentG = M(typeof(IEnumerator<T>), "Current");
    private static readonly MethodInfo CurrentP = M(typeof(IEnumerator), "Current");
    private static readonly MethodInfo DisposeM = M(typeof(IDisposable), "Dispose");

    public EnumeratorProxy(HotRuntime rt, HotObject target) : base(rt, target) { }

    public T Current => (T)(Target.Type.FindOverride(CurrentG) is not null ? Call(CurrentG, false) : Call(CurrentP, false))!;
    object? IEnumerator.Current => Current;
    public bool MoveNext() => (bool)Call(MoveNextM, false)!;
    public void Reset() => Call(ResetM, false);
    /// <summary>
    /// Optional because IEnumerator&lt;T&gt; requires Dispose and foreach calls it, while a hot-fix
    /// class with just IEnumerator has none; then nothing happens.
    /// </summary>
    public void Dispose() => Call(DisposeM, true);
}

internal sealed class ComparerProxy<T> : HotProxy, IComparer<T>
{
    private static readonly MethodInfo CompareM = M(typeof(IComparer<T>), "Compare");

    public ComparerProxy(HotRuntime rt, HotObject target) : base(rt, target) { }

    public int Compare(T? x, T? y) => (int)Call(CompareM, false, x, y)!;
}

internal sealed class EqualityComparerProxy<T> : HotProxy, IEqualityComparer<T>
{
    private static readonly MethodInfo EqualsM = typeof(IEqualityComparer<T>).GetMethod("Equals", new[] { typeof(T), typeof(T) })!;
    private static readonly MethodInfo HashM = typeof(IEqualityComparer<T>).GetMethod("GetHashCode", new[] { typeof(T) })!;

    public EqualityComparerProxy(HotRuntime rt, HotObject target) : base(rt, target) { }

    /// <summary>
    /// Compares two items by the hot-fix comparer, unlike the one-argument Equals inherited from
    /// HotProxy, which compares the proxy itself.
    /// </summary>
    public bool Equals(T? x, T? y) => (bool)Call(EqualsM, false, x, y)!;
    public int GetHashCode(T obj) => (int)Call(HashM, false, obj)!;
}

internal sealed class ComparableProxy<T> : HotProxy, IComparable<T>, IComparable
{
    private static readonly MethodInfo GenericM = M(typeof(IComparable<T>), "CompareTo");
    private static readonly MethodInfo PlainM = M(typeof(IComparable), "CompareTo");

    public ComparableProxy(HotRuntime rt, HotObject target) : base(rt, target) { }

    /// <summary>
    /// A proxy argument is unwrapped so that the interpreted method receives the hot-fix object it
    /// knows.
    /// </summary>
    public int CompareTo(T? other) => (int)Call(GenericM, false, other is IHotProxy p ? p.Target : other)!;

    /// <summary>
    /// Prefers the non-generic implementation and falls back to the generic one, passing the
    /// argument without casting it to T here.
    /// </summary>
    int IComparable.CompareTo(object? obj) =>
        (int)(Target.Type.FindOverride(PlainM) is not null ? Call(PlainM, false, obj is IHotProxy p ? p.Target : obj) : Call(GenericM, false, obj is IHotProxy q ? q.Target : obj))!;
}

internal sealed class DisposableProxy : HotProxy, IDisposable
{
    private static readonly MethodInfo DisposeM = M(typeof(IDisposable), "Dispose");

    public DisposableProxy(HotRuntime rt, HotObject target) : base(rt, target) { }

    public void Dispose() => Call(DisposeM, false);
}
