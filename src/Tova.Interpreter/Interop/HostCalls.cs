using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tova.Interpreter.Run;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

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
        // Only a member that a hot-fix type can also have (object's, an interface's, an exception's,
        // an enum's) may find a hot-fix object as its receiver; any other receiver is a host object.
        var owner = m.DeclaringType;
        MayBeHot = HasThis && owner is not null && (owner.IsInterface || owner.IsAssignableFrom(typeof(HotObject))
            || owner.IsAssignableFrom(typeof(HotException)) || owner == typeof(Enum) || owner == typeof(ValueType));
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
    public bool MayBeHot { get; }

    /// <summary>The entry registered for the member (a generated binding), else null.</summary>
    public HostEntry? Bound { get; private set; }

    public void Bind(HotRuntime rt)
    {
        _compile = rt.Interop.AllowDynamicCode;
        Bound = rt.Interop.FindBinding(Method);
        if (Bound is not null && !Fits())
            Bound = null;
    }

    /// <summary>Whether the slots of this site are what an entry of the member reads: each argument in the store its parameter type names.</summary>
    private bool Fits()
    {
        if (CtorOnExisting)
            return false;
        var first = HasThis ? 1 : 0;
        for (var j = 0; j < ParamTypes.Length; j++)
        {
            if (first + j >= ArgKinds.Length)
                return false;
            var want = IsByRef[j] ? Kind.O : Kinds.Of(ParamTypes[j]) == Kind.O ? Kind.O : Kind.I8;
            var have = ArgKinds[first + j] == Kind.O ? Kind.O : Kind.I8;
            if (want != have)
                return false;
        }
        return !ReturnsValue || (Kinds.Of(LogicalReturn) == Kind.O) == (Kinds.Of(((MethodInfo)Method).ReturnType) == Kind.O);
    }

    private bool _stubbed;
    private bool _compile;
    private HostEntry? _entry;

    /// <summary>The registered binding, else an entry compiled at run time on the site's first call (<see cref="HostStubs"/>), else null: reflection.</summary>
    public HostEntry? Entry
    {
        get
        {
            if (!_stubbed)
            {
                _stubbed = true;
                _entry = Bound ?? (_compile && Fits() ? HostStubs.For(Method) : null);
            }
            return _entry;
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
        // A hot-fix receiver runs its own override (or the interpreter's default), never the host member.
        if (site.MayBeHot && rt.RStack[b] is HotObject or HotException or IHotProxy or HotBoxedEnum)
        {
            Slow(rt, site, b);
            return;
        }
        var entry = site.Entry;
        if (site.Bound is null)
            rt.NoteUnbound(site.Method);
        if (entry is not null)
            Enter(rt, site, entry, b);
        else
            Slow(rt, site, b);
    }

    /// <summary>A call through a typed entry: the entry reads and writes the slots itself.</summary>
    private static void Enter(HotRuntime rt, HostSite site, HostEntry entry, int b)
    {
        if (site.CtorOnAddress)
        {
            if (site.ParamTypes.Length == 0)
            {
                Slow(rt, site, b);
                return;
            }
            // The entry makes the struct as newobj does, from the arguments after the address, and
            // leaves it in the first argument's slot; it then goes where the address points.
            entry(new HostSlots(rt, b + 1));
            var R = rt.RStack;
            var made = R[b + 1];
            R[b + 1] = null;
            if (R[b] is Ref at)
                at.R = made;
            else if (R[b] is { } existing && existing.GetType().IsValueType)
                CopyInto(existing, made);
            return;
        }
        if (site.ReceiverByRef && !site.Method.DeclaringType!.IsValueType && rt.RStack[b] is Ref r)
        {
            // A member of object or an interface on a host struct behind an address: on its box, put back afterwards.
            var box = r.R;
            rt.RStack[b] = box;
            entry(new HostSlots(rt, b));
            if (box is not null && box.GetType().IsValueType)
                r.R = box;
            return;
        }
        entry(new HostSlots(rt, b));
    }

    /// <summary>Calls with an argument array: hot-fix receivers, hot-fix exceptions' base constructors, and members no entry takes (reflection).</summary>
    private static void Slow(HotRuntime rt, HostSite site, int b)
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
        if (site.Entry is { } entry)
        {
            if (site.Bound is null)
                rt.NoteUnbound(site.Method);
            entry(new HostSlots(rt, b));
            return;
        }
        rt.NoteUnbound(site.Method);
        var args = Args(rt, site, b, 0);
        var result = ((ConstructorInfo)site.Method).Invoke(Flags, null, args, null);
        if (site.AnyByRef)
            WriteBack(rt, site, args, b);
        rt.RStack[b] = result;
    }

    /// <summary>A host field load (the receiver, if any, in slot <paramref name="b"/>; the value into it) or store (the receiver, then the value).</summary>
    public static void Field(HotRuntime rt, HostFieldSite site, int b)
    {
        var entry = site.Entry;
        if (site.Bound is null)
            rt.NoteUnbound(site.Field);
        if (entry is not null)
        {
            entry(new HostSlots(rt, b));
            return;
        }
        var f = site.Field;
        var R = rt.RStack;
        var P = rt.PStack;
        Ref? at = null;
        object? target = null;
        if (!f.IsStatic)
        {
            var o = R[b];
            at = o as Ref;
            target = (at is not null ? at.R : o) ?? throw new NullReferenceException();
        }
        if (!site.Store)
        {
            var v = f.GetValue(target);
            if (site.Kind == Kind.O)
                R[b] = v;
            else
                P[b] = Values.Unbox(v, site.Kind);
            return;
        }
        var slot = f.IsStatic ? b : b + 1;
        f.SetValue(target, site.Kind == Kind.O ? ToHost(rt, R[slot], f.FieldType) : Values.Box(P[slot], f.FieldType));
        if (at is not null)
            at.R = target;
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

/// <summary>A load or store of a host field, resolved once at translation.</summary>
internal sealed class HostFieldSite
{
    public HostFieldSite(HotRuntime rt, FieldInfo field, bool store)
    {
        Field = field;
        Store = store;
        Kind = Kinds.Of(field.FieldType);
        Bound = rt.Interop.FindField(field, store);
        _compile = rt.Interop.AllowDynamicCode;
    }

    public FieldInfo Field { get; }
    public bool Store { get; }
    public Kind Kind { get; }
    public HostEntry? Bound { get; }

    private bool _stubbed;
    private readonly bool _compile;
    private HostEntry? _entry;

    /// <summary>The registered entry, else one compiled at run time on the first access, else null: reflection.</summary>
    public HostEntry? Entry
    {
        get
        {
            if (!_stubbed)
            {
                _stubbed = true;
                _entry = Bound ?? (_compile ? HostStubs.For(Field, Store) : null);
            }
            return _entry;
        }
    }

    public override string ToString() => (Store ? "store " : "load ") + Field.DeclaringType + "::" + Field.Name;
}
