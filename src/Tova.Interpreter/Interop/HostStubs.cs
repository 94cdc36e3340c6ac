using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Tova.Interpreter.Interop;

/// <summary>
/// Typed entry points into host members compiled at run time (where the runtime can make code), of
/// the same form as the generated bindings (<see cref="HostEntry"/>), for host calls and field
/// accesses no registered binding covers.
/// </summary>
/// <remarks>
/// Not only for speed: the runtime's reflection runs the first call of each member through a path of
/// its own that catches an exception leaving the member and throws it again. That splits the
/// runtime's two passes in two: every <c>finally</c> below the call runs before any filter above it,
/// so the first time in a process a hot-fix <c>when</c> clause above host frames (a lambda run by
/// LINQ) would run after the <c>finally</c> blocks it should precede. An entry is plain compiled code
/// and lets the exception pass untouched. Members an entry cannot take (pointers, ref structs, open
/// generics, varargs, byref returns) keep to reflection.
/// </remarks>
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.DynamicCodeChecked)]
[UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Trimming.DynamicCodeChecked)]
[UnconditionalSuppressMessage("Trimming", "IL2071", Justification = Trimming.DynamicCodeChecked)]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.DynamicCodeChecked)]
internal static class HostStubs
{
    private static readonly ConcurrentDictionary<MethodBase, HostEntry?> Made = new();
    private static readonly ConcurrentDictionary<(FieldInfo, bool), HostEntry?> Fields = new();

    /// <summary>The entry for <paramref name="m"/>, or null where reflection has to make the call.</summary>
    public static HostEntry? For(MethodBase m) =>
        RuntimeFeature.IsDynamicCodeCompiled ? Made.GetOrAdd(m, Build) : null;

    /// <summary>The entry that reads (<paramref name="write"/> false) or writes a host field, or null.</summary>
    public static HostEntry? For(FieldInfo f, bool write) =>
        RuntimeFeature.IsDynamicCodeCompiled ? Fields.GetOrAdd((f, write), k => BuildField(k.Item1, k.Item2)) : null;

    /// <summary>Whether an entry (generated or compiled at run time) can take the member at all.</summary>
    public static bool CanTake(MethodBase m)
    {
        var owner = m.DeclaringType;
        if (owner is null || owner.ContainsGenericParameters || owner.IsArray || owner.IsByRefLike || m.ContainsGenericParameters
            || (m.CallingConvention & CallingConventions.VarArgs) != 0 || m.IsStatic && m.IsAbstract)
            return false;
        // A nullable's box is its value or null: its members go through reflection's own handling.
        if (!m.IsStatic && Nullable.GetUnderlyingType(owner) is not null)
            return false;
        if (m is ConstructorInfo && (m.IsStatic || owner.IsAbstract))
            return false;
        if (typeof(Delegate).IsAssignableFrom(owner) && m is ConstructorInfo)
            return false;
        var ret = m is MethodInfo mi ? mi.ReturnType : owner;
        if (ret != typeof(void) && (ret.IsByRef || !HostSlotForms.Takes(ret)))
            return false;
        return m.GetParameters().All(p => HostSlotForms.Takes(p.ParameterType));
    }

    private static MethodInfo Slots(string name, Type? typeArg = null)
    {
        var m = typeof(HostSlots).GetMethod(name) ?? throw new MissingMethodException(nameof(HostSlots), name);
        return typeArg is not null && m.IsGenericMethodDefinition ? m.MakeGenericMethod(typeArg) : m;
    }

    private static void Read(ILGenerator il, int slot, Type t)
    {
        il.Emit(OpCodes.Ldarga_S, (byte)0);
        il.Emit(OpCodes.Ldc_I4, slot);
        il.Emit(OpCodes.Call, Slots(HostSlotForms.Reader(t), t));
    }

    /// <summary>Writes the value in <paramref name="value"/> into slot 0.</summary>
    private static void WriteResult(ILGenerator il, LocalBuilder value)
    {
        var t = value.LocalType;
        il.Emit(OpCodes.Ldarga_S, (byte)0);
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Ldloc, value);
        if (!t.IsValueType && HostSlotForms.Reader(t) == "Object")
            il.Emit(OpCodes.Call, Slots("SetObject"));
        else
            il.Emit(OpCodes.Call, Slots(HostSlotForms.Writer(t), t));
    }

    private static bool IsPrimitiveOwner(Type owner) => owner.IsPrimitive || owner.IsEnum || owner == typeof(IntPtr) || owner == typeof(UIntPtr);

    /// <summary>Loads the receiver as the call wants it: a reference, or the address of a struct (in its box, or a copy for a primitive).</summary>
    private static LocalBuilder? LoadReceiver(ILGenerator il, Type owner)
    {
        if (!owner.IsValueType)
        {
            Read(il, 0, owner);
            return null;
        }
        if (IsPrimitiveOwner(owner))
        {
            var copy = il.DeclareLocal(owner);
            il.Emit(OpCodes.Ldarga_S, (byte)0);
            il.Emit(OpCodes.Ldc_I4_0);
            il.Emit(OpCodes.Call, Slots("Self", owner));
            il.Emit(OpCodes.Stloc, copy);
            il.Emit(OpCodes.Ldloca, copy);
            return null;
        }
        var recvType = typeof(HostReceiver<>).MakeGenericType(owner);
        var recv = il.DeclareLocal(recvType);
        il.Emit(OpCodes.Ldarga_S, (byte)0);
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Call, Slots("Receiver", owner));
        il.Emit(OpCodes.Stloc, recv);
        il.Emit(OpCodes.Ldloca, recv);
        il.Emit(OpCodes.Call, recvType.GetProperty("Value")!.GetMethod!);
        return recv;
    }

    private static void WriteBackReceiver(ILGenerator il, LocalBuilder? recv)
    {
        if (recv is null)
            return;
        il.Emit(OpCodes.Ldloca, recv);
        il.Emit(OpCodes.Call, recv.LocalType.GetMethod("WriteBack")!);
    }

    private static DynamicMethod NewEntry(string name) =>
        new(name, typeof(void), new[] { typeof(HostSlots) }, typeof(HostStubs).Module, skipVisibility: true);

    private static HostEntry? Build(MethodBase m)
    {
        if (!CanTake(m))
            return null;
        var owner = m.DeclaringType!;
        var ret = m is MethodInfo mi ? mi.ReturnType : owner;
        var ps = m.GetParameters();
        var dm = NewEntry("entry " + owner.Name + "::" + m.Name);
        var il = dm.GetILGenerator();
        var hasThis = m is MethodInfo && !m.IsStatic;
        var recv = hasThis ? LoadReceiver(il, owner) : null;
        var first = hasThis ? 1 : 0;
        var locals = new LocalBuilder?[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            var t = ps[i].ParameterType;
            if (!t.IsByRef)
            {
                Read(il, first + i, t);
                continue;
            }
            var e = t.GetElementType()!;
            locals[i] = il.DeclareLocal(e);
            il.Emit(OpCodes.Ldarga_S, (byte)0);
            il.Emit(OpCodes.Ldc_I4, first + i);
            il.Emit(OpCodes.Call, Slots("RefGet", e));
            il.Emit(OpCodes.Stloc, locals[i]!);
            il.Emit(OpCodes.Ldloca, locals[i]!);
        }
        switch (m)
        {
            case ConstructorInfo c:
                il.Emit(OpCodes.Newobj, c);
                break;
            case MethodInfo call:
                il.Emit(call.IsStatic || owner.IsValueType ? OpCodes.Call : OpCodes.Callvirt, call);
                break;
        }
        LocalBuilder? result = null;
        if (ret != typeof(void))
        {
            result = il.DeclareLocal(ret);
            il.Emit(OpCodes.Stloc, result);
        }
        // What the member wrote through its byref parameters goes back where the arguments point,
        // then the receiver goes back where its address points, and the result comes last: slot 0
        // may hold either.
        for (var i = 0; i < ps.Length; i++)
        {
            if (locals[i] is not { } l)
                continue;
            il.Emit(OpCodes.Ldarga_S, (byte)0);
            il.Emit(OpCodes.Ldc_I4, first + i);
            il.Emit(OpCodes.Ldloc, l);
            il.Emit(OpCodes.Call, Slots("RefSet", l.LocalType));
        }
        WriteBackReceiver(il, recv);
        if (result is not null)
            WriteResult(il, result);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<HostEntry>();
    }

    /// <summary>Whether an entry can read (or write) the field.</summary>
    public static bool CanTake(FieldInfo f, bool write)
    {
        var owner = f.DeclaringType;
        if (owner is null || owner.ContainsGenericParameters || owner.IsByRefLike || !HostSlotForms.Takes(f.FieldType) || f.IsLiteral
            || !f.IsStatic && Nullable.GetUnderlyingType(owner) is not null)
            return false;
        return !write || !f.IsInitOnly;
    }

    private static HostEntry? BuildField(FieldInfo f, bool write)
    {
        if (!CanTake(f, write))
            return null;
        var owner = f.DeclaringType!;
        var dm = NewEntry((write ? "store " : "load ") + owner.Name + "::" + f.Name);
        var il = dm.GetILGenerator();
        LocalBuilder? recv = null;
        if (!f.IsStatic)
            recv = LoadReceiver(il, owner);
        if (write)
        {
            Read(il, f.IsStatic ? 0 : 1, f.FieldType);
            il.Emit(f.IsStatic ? OpCodes.Stsfld : OpCodes.Stfld, f);
            WriteBackReceiver(il, recv);
        }
        else
        {
            il.Emit(f.IsStatic ? OpCodes.Ldsfld : OpCodes.Ldfld, f);
            var value = il.DeclareLocal(f.FieldType);
            il.Emit(OpCodes.Stloc, value);
            WriteResult(il, value);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<HostEntry>();
    }
}
