using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tova.Interpreter.Run;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>A direct entry point for a host member, used instead of reflection when registered (generated stubs).</summary>
public delegate object? HostInvoker(object? target, object?[] args);

/// <summary>A call site into host code, resolved once at translation: the member, how each argument travels, where the result goes.</summary>
internal sealed class HostSite
{
    public HostSite(MethodBase m, Kind[] argKinds)
    {
        Method = m;
        HasThis = !m.IsStatic && m is not ConstructorInfo || (m is ConstructorInfo && argKinds.Length == m.GetParameters().Length + 1);
        var ps = m.GetParameters();
        ParamTypes = new Type[ps.Length];
        IsByRef = new bool[ps.Length];
        ElemTypes = new Type[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            var t = ps[i].ParameterType;
            ParamTypes[i] = t;
            IsByRef[i] = t.IsByRef;
            ElemTypes[i] = t.IsByRef ? t.GetElementType()! : t;
            AnyByRef |= t.IsByRef;
        }
        ArgKinds = argKinds;
        ReturnsValue = m is MethodInfo mi && mi.ReturnType != typeof(void);
        LogicalReturn = m is MethodInfo mr ? mr.ReturnType : typeof(void);
    }

    public MethodBase Method { get; }
    public bool HasThis { get; }
    public Type[] ParamTypes { get; }
    public bool[] IsByRef { get; }
    public Type[] ElemTypes { get; }
    public bool AnyByRef { get; }
    public Kind[] ArgKinds { get; }
    public bool ReturnsValue { get; }
    public Type LogicalReturn { get; set; }
    public bool Virtual { get; set; }
    public bool ReceiverByRef { get; set; }
    public Type? ReceiverType { get; set; }
    public bool IsNewobj { get; init; }
    public bool CtorOnAddress { get; set; }
    public bool CtorOnExisting { get; set; }
    public HostInvoker? Bound { get; private set; }

    public void Bind(HotRuntime rt) => Bound = rt.Interop.FindBinding(Method);

    private bool _stubbed;

    /// <summary>The registered binding, else a compiled stub made on the site's first call (<see cref="HostStubs"/>), else null: reflection.</summary>
    public HostInvoker? Invoker
    {
        get
        {
            if (!_stubbed)
            {
                _stubbed = true;
                Bound ??= HostStubs.For(Method);
            }
            return Bound;
        }
    }

    public override string ToString() => Method.DeclaringType + "::" + Method;
}

/// <summary>Calls from interpreted frames into host members.</summary>
internal static class HostCalls
{
    private const BindingFlags Flags = BindingFlags.DoNotWrapExceptions;

    public static void Invoke(HotRuntime rt, HostSite site, int b)
    {
        var R = rt.RStack;
        var m = site.Method;
        object? target = null;
        Ref? receiverRef = null;
        var first = 0;
        if (site.HasThis)
        {
            var o = R[b];
            if (site.CtorOnAddress)
                receiverRef = o as Ref;
            else if (site.ReceiverByRef && o is Ref r)
            {
                receiverRef = r;
                target = r.GetObject(site.ReceiverType ?? m.DeclaringType!);
            }
            else
                target = o;
            if (target is null && !site.CtorOnAddress)
                throw new NullReferenceException();
            first = 1;
        }
        var args = Args(rt, site, b + first, first);

        if (site.CtorOnAddress)
        {
            var box = ((ConstructorInfo)m).Invoke(Flags, null, args, null);
            if (receiverRef is not null)
                receiverRef.R = box;
            else if (R[b] is { } existing && existing.GetType().IsValueType)
                CopyInto(existing, box);
            WriteBack(rt, site, args, b + first);
            return;
        }
        if (site.CtorOnExisting)
        {
            m.Invoke(target is IHotProxy px ? px.Target : target, Flags, null, args, null);
            WriteBack(rt, site, args, b + first);
            return;
        }

        object? result;
        if (target is HotObject or HotException or IHotProxy && site.HasThis)
        {
            if (target is IHotProxy p)
                target = R[b] = p.Target;
            var ht = HotRuntime.HotTypeOf(target)!;
            var ov = site.Virtual && m is MethodInfo mi ? ht.FindOverride(mi) : null;
            if (ov is not null)
            {
                rt.Execute(ov, b);
                return;
            }
            result = rt.HostDefault(target!, m, args);
        }
        else if (target is HotBoxedEnum be && site.HasThis)
            result = Enums.OnBox(be, m, args);
        else if (site.Invoker is { } invoker)
            result = invoker(target, args);
        else
            result = m.Invoke(target, Flags, null, args, null);

        if (site.AnyByRef)
            WriteBack(rt, site, args, b + first);
        if (receiverRef is not null && !receiverRef.IsPrim && target is not null && target.GetType().IsValueType)
            receiverRef.R = target;
        if (site.ReturnsValue)
            Store(rt, b, result, site.LogicalReturn);
    }

    public static void New(HotRuntime rt, HostSite site, int b)
    {
        var args = Args(rt, site, b, 0);
        var result = site.Invoker is { } invoker ? invoker(null, args) : ((ConstructorInfo)site.Method).Invoke(Flags, null, args, null);
        if (site.AnyByRef)
            WriteBack(rt, site, args, b);
        rt.RStack[b] = result;
    }

    private static object?[] Args(HotRuntime rt, HostSite site, int at, int kindOffset)
    {
        var n = site.ParamTypes.Length;
        if (n == 0)
            return Array.Empty<object?>();
        var args = new object?[n];
        var P = rt.PStack;
        var R = rt.RStack;
        for (var j = 0; j < n; j++)
        {
            var slot = at + j;
            if (site.IsByRef[j])
            {
                var a = R[slot];
                args[j] = a is Ref r ? ToHost(rt, r.GetObject(site.ElemTypes[j]), site.ElemTypes[j]) : a;
                continue;
            }
            var k = site.ArgKinds[kindOffset + j];
            args[j] = k != Kind.O ? Values.Box(P[slot], site.ParamTypes[j].IsGenericParameter ? typeof(int) : site.ParamTypes[j]) : ToHost(rt, R[slot], site.ParamTypes[j]);
        }
        return args;
    }

    private static void WriteBack(HotRuntime rt, HostSite site, object?[] args, int at)
    {
        for (var j = 0; j < args.Length; j++)
        {
            if (!site.IsByRef[j])
                continue;
            if (rt.RStack[at + j] is Ref r)
                r.SetObject(FromHost(args[j]), site.ElemTypes[j]);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.NamedByMetadata)]
    private static void CopyInto(object box, object? from)
    {
        foreach (var f in box.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            f.SetValue(box, f.GetValue(from));
    }

    /// <summary>A value leaving interpreted code for a host location of type <paramref name="t"/>: hot-fix objects adapted where the type asks for it.</summary>
    public static object? ToHost(HotRuntime rt, object? v, Type t)
    {
        switch (v)
        {
            case HotObject h:
                if (t == typeof(object) || t.IsGenericParameter)
                    return h.Type.IsStruct ? h.Clone() : h;
                return t.IsInstanceOfType(h) ? h : rt.Interop.Adapt(rt, h, t);
            case HotException e:
                return t.IsInstanceOfType(e) ? e : rt.Interop.Adapt(rt, e.Body, t);
            case HotBoxedEnum be when t != typeof(object) && !t.IsInstanceOfType(be):
                return Values.Box(be.Value, t.IsEnum || t.IsPrimitive ? t : be.Type.Storage);
            default:
                return v;
        }
    }

    private static object? FromHost(object? v) => v is IHotProxy p ? p.Target : v;

    /// <summary>A host result into the slot at <paramref name="slot"/>, as interpreted code expects a value of type <paramref name="t"/>.</summary>
    public static void Store(HotRuntime rt, int slot, object? v, Type t)
    {
        var k = Kinds.Of(t);
        if (k != Kind.O)
        {
            rt.PStack[slot] = Values.Unbox(v, k);
            return;
        }
        v = FromHost(v);
        // A hot-fix struct coming out of host storage is a value: the interpreted side gets its own copy.
        rt.RStack[slot] = v is HotObject { Type.IsStruct: true } h ? h.Clone() : v;
    }
}

/// <summary>Type tests of <c>castclass</c>, <c>isinst</c> and unboxing, over both sides' types.</summary>
internal static class Casts
{
    /// <summary>The element type of arrays of hot-fix classes made by interpreted code (object[] to the host), for type tests and covariant stores.</summary>
    public static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object?[], HotType> ArrayElements = new();

    public static bool IsInstance(object o, Type t)
    {
        if (t is Metadata.HotArrayType at)
            return o is object?[] a && a.GetType() == typeof(object[]) && (!ArrayElements.TryGetValue(a, out var et) || et.Is(at.Element));
        if (t is HotType ht)
            return HotRuntime.HotTypeOf(o) is { } ot && ot.Is(ht);
        if (t == typeof(object))
            return true;
        if (Nullable.GetUnderlyingType(t) is { } u)
            t = u;
        return o switch
        {
            HotObject h => h.Type.Is(t),
            HotException e => t.IsInstanceOfType(e) || e.HotType.Is(t),
            HotBoxedEnum b => b.Type.Is(t),
            IHotProxy p => t.IsInstanceOfType(o) || p.Target.Type.Is(t),
            _ => t.IsInstanceOfType(o),
        };
    }

    public static InvalidCastException Fail(object o, Type t) =>
        new($"Unable to cast object of type '{HotRuntime.NameOf(o)}' to type '{t}'.");
}
