using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>
/// What lets interpreted code and host code meet, filled by the domain's registrations: factories
/// of host delegates over interpreted methods (by delegate type), adaptors that stand for hot-fix
/// objects as host interfaces (by interface type), direct bindings of host members (instead of
/// reflection), and where warnings go. Main thread only.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.DelegateInvoke)]
public sealed partial class InteropTables
{
    private readonly Dictionary<Type, Func<HotThunk, Delegate>> _delegates = new();
    private readonly Dictionary<Type, Func<HotRuntime, HotObject, object>> _adaptors = new();
    private readonly Dictionary<MethodBase, HostEntry> _bindings = new();
    private readonly Dictionary<FieldInfo, (HostEntry? Load, HostEntry? Store)> _fieldBindings = new();
    private readonly HashSet<Type> _warned = new();

    /// <summary>Receives each warning once (an unregistered crossing made at run time).</summary>
    public Action<string>? Warning { get; set; }

    /// <summary>
    /// Whether a crossing nothing registers may be made at run time (only where the runtime can make
    /// code): delegates of unregistered types, and entries into host members without a binding
    /// (without them such a member is called through reflection).
    /// </summary>
    public bool AllowDynamicCode { get; set; } = RuntimeFeature.IsDynamicCodeSupported;

    public void RegisterDelegate(Type delegateType, Func<HotThunk, Delegate> factory)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType))
            throw new ArgumentException($"{delegateType} is no delegate type", nameof(delegateType));
        _delegates.Add(delegateType, factory);
    }

    public void RegisterDelegate<TDelegate>(Func<HotThunk, TDelegate> factory) where TDelegate : Delegate =>
        RegisterDelegate(typeof(TDelegate), factory);

    public void RegisterAdaptor(Type hostType, Func<HotRuntime, HotObject, object> factory) => _adaptors.Add(hostType, factory);

    /// <summary>
    /// Registers the typed entry point of a host method or constructor (a generated binding): interpreted
    /// calls of it go through the entry instead of reflection. A constructor's entry is in the form of
    /// <c>newobj</c> (arguments from slot 0, the new object into slot 0); a call of a struct's
    /// constructor on an address goes through it too.
    /// </summary>
    public void RegisterBinding(MethodBase member, HostEntry entry)
    {
        ArgumentNullException.ThrowIfNull(member);
        ArgumentNullException.ThrowIfNull(entry);
        _bindings.Add(member, entry);
    }

    /// <summary>
    /// Registers the typed entries that read and write a host field: <paramref name="load"/> takes the
    /// receiver in slot 0 (none for a static field) and leaves the value in slot 0;
    /// <paramref name="store"/> takes the receiver in slot 0 and the value after it. Either may be null
    /// (a read-only field has no store).
    /// </summary>
    public void RegisterField(FieldInfo field, HostEntry? load, HostEntry? store)
    {
        ArgumentNullException.ThrowIfNull(field);
        _fieldBindings.Add(field, (load, store));
    }

    /// <summary>Whether any binding has been registered (generated bindings are in use).</summary>
    public bool HasBindings => _bindings.Count > 0 || _fieldBindings.Count > 0;

    internal HostEntry? FindBinding(MethodBase m) => _bindings.TryGetValue(m, out var b) ? b : null;

    internal HostEntry? FindField(FieldInfo f, bool store) =>
        _fieldBindings.TryGetValue(f, out var b) ? store ? b.Store : b.Load : null;

    internal bool HasDelegate(Type d) => _delegates.ContainsKey(d) || BuiltinDelegates.Table.ContainsKey(d);

    internal Func<HotThunk, Delegate> DelegateFactory(Type d)
    {
        if (_delegates.TryGetValue(d, out var f) || BuiltinDelegates.Table.TryGetValue(d, out f))
            return f;
        if (!AllowDynamicCode || !RuntimeFeature.IsDynamicCodeSupported)
            throw new NotSupportedException($"no delegate registration for {Describe(d)}: add {Registration(d)} to the domain's registrations before hot-fix code hands such a delegate to host code");
        f = DynamicDelegates.Build(d);
        _delegates[d] = f;
        if (_warned.Add(d))
            Warning?.Invoke($"hot-fix: a delegate of type {Describe(d)} was made at run time; add {Registration(d)} to the domain's registrations so it also works without dynamic code");
        return f;
    }

    /// <summary>A host delegate of type <paramref name="delegateType"/> over an interpreted method, made as a crossing makes it (registered, built in, or at run time where allowed).</summary>
    public Delegate MakeDelegate(Type delegateType, HotThunk thunk) => DelegateFactory(delegateType)(thunk);

    internal object Adapt(HotRuntime rt, HotObject h, Type target)
    {
        if (_adaptors.TryGetValue(target, out var f))
            return f(rt, h);
        if (!h.Type.Is(target))
            throw new InvalidCastException($"Unable to cast object of type '{h.Type}' to type '{target}'.");
        var proxy = Proxies.Make(rt, h, target);
        if (proxy is not null)
            return proxy;
        throw new NotSupportedException($"a {h.Type} crosses into host code as {target}, and no adaptor is registered for that type");
    }

    /// <summary>The registration that covers a delegate type: a method or function signature for Action and Func, a convertor for any other.</summary>
    internal static string Registration(Type d)
    {
        static string Of(IEnumerable<Type> ts) => string.Join(", ", ts.Select(t => $"typeof({t})"));
        if (d.IsGenericType && d.FullName!.StartsWith("System.Action`", StringComparison.Ordinal))
            return $"RegisterMethodDelegate({Of(d.GetGenericArguments())})";
        if (d == typeof(Action))
            return "RegisterMethodDelegate()";
        if (d.IsGenericType && d.FullName!.StartsWith("System.Func`", StringComparison.Ordinal))
        {
            var a = d.GetGenericArguments();
            return $"RegisterFunctionDelegate({Of(a.Skip(a.Length - 1).Concat(a.Take(a.Length - 1)))})";
        }
        return $"RegisterDelegateConvertor<{d}>";
    }

    internal static string Describe(Type d)
    {
        var inv = d.GetMethod("Invoke");
        if (inv is null)
            return d.ToString();
        return $"{d} ({string.Join(", ", inv.GetParameters().Select(p => p.ParameterType.ToString()))}) -> {inv.ReturnType}";
    }
}

/// <summary>
/// An interpreted method with its target, as host delegates call it. Registered delegate
/// factories wrap it in the delegate type they make.
/// </summary>
public sealed class HotThunk
{
    private readonly HotRuntime _rt;

    internal HotThunk(HotRuntime rt, HotMethod method, object? target)
    {
        _rt = rt;
        Method = method;
        Target = target;
        InPlace = target is not null || !method.IsStatic;
    }

    public HotMethod Method { get; }
    public object? Target { get; }

    /// <summary>Whether the bound target (an instance, or the first argument of a static method) takes the delegate's slot, so the call's arguments are in place.</summary>
    internal bool InPlace { get; }

    internal HotRuntime Runtime => _rt;

    /// <summary>Runs the method with host-form arguments; returns its result boxed (null for void).</summary>
    public object? Invoke(params object?[] args)
    {
        if (Method.IsStatic && Target is not null)
        {
            var all = new object?[args.Length + 1];
            all[0] = Target;
            args.CopyTo(all, 1);
            return HostForm(_rt.Call(Method, null, all));
        }
        return HostForm(_rt.Call(Method, Target, args));
    }

    public override string ToString() => Method.ToString();

    /// <summary>A result as host code sees it: a hot-fix enum value as its underlying type.</summary>
    internal static object? HostForm(object? v) => v is HotBoxedEnum e ? Values.Box(e.Value, e.Type.Storage) : v;
}

/// <summary>Host delegates made over interpreted methods.</summary>
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
internal static class Delegates
{
    public static Delegate Make(HotRuntime rt, Type delegateType, object? target, object fn)
    {
        switch (fn)
        {
            case HotMethod hm:
            {
                // One delegate per (type, method, target), as equal delegates: removing a handler
                // made again from the same method group finds the one added.
                target = target is IHotProxy p ? p.Target : target;
                var key = (delegateType, hm);
                var table = target is null ? rt.StaticDelegates : rt.BoundDelegates.GetOrCreateValue(target);
                if (!table.TryGetValue(key, out var made))
                {
                    var thunk = new HotThunk(rt, hm, target);
                    table[key] = made = rt.Interop.DelegateFactory(delegateType)(thunk);
                    rt.Thunks.AddOrUpdate(made, thunk);
                }
                return made;
            }
            case MethodInfo mi:
                if (target is HotObject or HotException)
                    throw new NotSupportedException($"a delegate over the host method {mi} bound to a hot-fix object");
                return mi.IsStatic && target is null ? Delegate.CreateDelegate(delegateType, mi) : Delegate.CreateDelegate(delegateType, target, mi);
            default:
                throw new InvalidOperationException($"not a method: {fn}");
        }
    }

    /// <summary>The host delegate type that stands for a hot-fix delegate type: the Action or Func of its signature.</summary>
    public static Type StorageDelegateType(HotType d)
    {
        var inv = d.HotMethods.FirstOrDefault(m => m.Name == "Invoke") ?? throw new TypeLoadException($"{d} has no Invoke");
        if (inv.Params.Any(p => p.IsByRef) || inv.Return.IsByRef)
            throw new NotSupportedException($"the hot-fix delegate type {d} has byref parameters");
        var ps = inv.Params.Select(Kinds.Storage).ToList();
        if (inv.Return == typeof(void))
            return Expression.GetActionType(ps.ToArray());
        ps.Add(Kinds.Storage(inv.Return));
        return Expression.GetFuncType(ps.ToArray());
    }
}

/// <summary>Delegate types common enough to be made without any registration or dynamic code.</summary>
internal static class BuiltinDelegates
{
    public static readonly Dictionary<Type, Func<HotThunk, Delegate>> Table = new()
    {
        [typeof(Action)] = t => new Action(() => t.CallP(0, 0, 0)),
        [typeof(Action<object>)] = t => new Action<object>(a => t.Invoke(a)),
        [typeof(Action<int>)] = t => new Action<int>(a => t.CallP(1, a, 0)),
        [typeof(Action<bool>)] = t => new Action<bool>(a => t.Invoke(a)),
        [typeof(Action<float>)] = t => new Action<float>(a => t.Invoke(a)),
        [typeof(Action<string>)] = t => new Action<string>(a => t.Invoke(a)),
        [typeof(Action<object, object>)] = t => new Action<object, object>((a, b) => t.Invoke(a, b)),
        [typeof(Func<object>)] = t => new Func<object>(() => t.Invoke()!),
        [typeof(Func<bool>)] = t => new Func<bool>(() => t.CallP(0, 0, 0) != 0),
        [typeof(Func<int>)] = t => new Func<int>(() => (int)t.CallP(0, 0, 0)),
        [typeof(Func<string>)] = t => new Func<string>(() => (string)t.Invoke()!),
        [typeof(Func<object, object>)] = t => new Func<object, object>(a => t.Invoke(a)!),
        [typeof(Func<object, bool>)] = t => new Func<object, bool>(a => (bool)t.Invoke(a)!),
        [typeof(Func<object, int>)] = t => new Func<object, int>(a => (int)t.Invoke(a)!),
        [typeof(Func<object, string>)] = t => new Func<object, string>(a => (string)t.Invoke(a)!),
        [typeof(Func<int, int>)] = t => new Func<int, int>(a => (int)t.CallP(1, a, 0)),
        [typeof(Func<int, bool>)] = t => new Func<int, bool>(a => t.CallP(1, a, 0) != 0),
        [typeof(Func<int, string>)] = t => new Func<int, string>(a => (string)t.Invoke(a)!),
        [typeof(Func<int, int, int>)] = t => new Func<int, int, int>((a, b) => (int)t.CallP(2, a, b)),
        [typeof(Func<object, object, object>)] = t => new Func<object, object, object>((a, b) => t.Invoke(a, b)!),
        [typeof(Predicate<object>)] = t => new Predicate<object>(a => (bool)t.Invoke(a)!),
        [typeof(Predicate<int>)] = t => new Predicate<int>(a => t.CallP(1, a, 0) != 0),
        [typeof(Comparison<object>)] = t => new Comparison<object>((a, b) => (int)t.Invoke(a, b)!),
        [typeof(Comparison<int>)] = t => new Comparison<int>((a, b) => (int)t.CallP(2, a, b)),
        [typeof(EventHandler)] = t => new EventHandler((s, e) => t.Invoke(s, e)),
    };
}

/// <summary>Delegates of any signature without byrefs, compiled at run time (where the runtime can make code).</summary>
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.DynamicCodeChecked)]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.DelegateInvoke)]
internal static class DynamicDelegates
{
    private static readonly MethodInfo InvokeMethod = typeof(HotThunk).GetMethod(nameof(HotThunk.Invoke))!;

    public static Func<HotThunk, Delegate> Build(Type d)
    {
        var inv = d.GetMethod("Invoke") ?? throw new ArgumentException($"{d} is no delegate type");
        var ps = inv.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef) || inv.ReturnType.IsByRef)
            throw new NotSupportedException($"a delegate with byref parameters ({InteropTables.Describe(d)}) cannot be made over a hot-fix method");
        var thunk = Expression.Parameter(typeof(HotThunk), "thunk");
        var parameters = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression call = Expression.Call(thunk, InvokeMethod,
            Expression.NewArrayInit(typeof(object), parameters.Select(p => (Expression)Expression.Convert(p, typeof(object)))));
        if (inv.ReturnType != typeof(void))
            call = Expression.Convert(call, inv.ReturnType);
        var inner = Expression.Lambda(d, call, parameters);
        return Expression.Lambda<Func<HotThunk, Delegate>>(inner, thunk).Compile();
    }
}
