using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Tova.Interpreter.Interop;

/// <summary>
/// Entry points into host members compiled at run time (where the runtime can make code), used for
/// host calls no registered binding covers.
/// </summary>
/// <remarks>
/// Not only for speed: the runtime's reflection runs the first call of each member through a path of
/// its own that catches an exception leaving the member and throws it again. That splits the
/// runtime's two passes in two: every <c>finally</c> below the call runs before any filter above it,
/// so the first time in a process a hot-fix <c>when</c> clause above host frames (a lambda run by
/// LINQ) would run after the <c>finally</c> blocks it should precede. A stub is plain compiled code
/// and lets the exception pass untouched. Members a stub cannot take (pointers, ref structs, open
/// generics, varargs, byref returns) keep to reflection.
/// </remarks>
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.DynamicCodeChecked)]
[UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Trimming.DynamicCodeChecked)]
internal static class HostStubs
{
    private static readonly ConcurrentDictionary<MethodBase, HostInvoker?> Made = new();
    private static readonly MethodInfo ArgMethod = typeof(HostStubs).GetMethod(nameof(Arg), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>The stub for <paramref name="m"/>, or null where reflection has to make the call.</summary>
    public static HostInvoker? For(MethodBase m) =>
        RuntimeFeature.IsDynamicCodeCompiled ? Made.GetOrAdd(m, Build) : null;

    private static bool Takes(Type t)
    {
        if (t.IsByRef)
            t = t.GetElementType()!;
        return !t.IsPointer && !t.IsByRefLike && !t.IsFunctionPointer && !t.ContainsGenericParameters && t != typeof(TypedReference);
    }

    private static HostInvoker? Build(MethodBase m)
    {
        var owner = m.DeclaringType;
        if (owner is null || owner.ContainsGenericParameters || owner.IsArray || owner.IsByRefLike || m.ContainsGenericParameters
            || (m.CallingConvention & CallingConventions.VarArgs) != 0 || m.IsAbstract && !owner.IsInterface)
            return null;
        if (m is ConstructorInfo && (m.IsStatic || owner.IsAbstract))
            return null;
        var ret = m is MethodInfo mi ? mi.ReturnType : owner;
        if (ret != typeof(void) && (ret.IsByRef || !Takes(ret)))
            return null;
        var ps = m.GetParameters();
        if (ps.Any(p => !Takes(p.ParameterType)))
            return null;

        var dm = new DynamicMethod("stub " + owner.Name + "::" + m.Name, typeof(object), new[] { typeof(object), typeof(object?[]) },
            typeof(HostStubs).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        if (m is MethodInfo && !m.IsStatic)
        {
            il.Emit(OpCodes.Ldarg_0);
            if (owner.IsValueType)
                il.Emit(OpCodes.Unbox, owner); // the box itself, as reflection calls a struct's method
            else
                il.Emit(OpCodes.Castclass, owner);
        }
        var locals = new LocalBuilder?[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            var t = ps[i].ParameterType;
            var e = t.IsByRef ? t.GetElementType()! : t;
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldelem_Ref);
            il.Emit(OpCodes.Call, ArgMethod.MakeGenericMethod(e));
            if (t.IsByRef)
            {
                locals[i] = il.DeclareLocal(e);
                il.Emit(OpCodes.Stloc, locals[i]!);
                il.Emit(OpCodes.Ldloca, locals[i]!);
            }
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
        if (ret == typeof(void))
            il.Emit(OpCodes.Ldnull);
        else if (ret.IsValueType)
            il.Emit(OpCodes.Box, ret);
        // What the member wrote through its byref parameters goes back into the argument array, as with reflection.
        for (var i = 0; i < ps.Length; i++)
        {
            if (locals[i] is not { } l)
                continue;
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldloc, l);
            if (l.LocalType.IsValueType)
                il.Emit(OpCodes.Box, l.LocalType);
            il.Emit(OpCodes.Stelem_Ref);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<HostInvoker>();
    }

    /// <summary>An argument as the parameter takes it, with the conversions reflection makes (null to a default value, enums and widening of numbers).</summary>
    private static T Arg<T>(object? o)
    {
        if (o is T t)
            return t;
        if (o is null)
            return typeof(T).IsValueType ? default! : (T)o!;
        var to = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (o.GetType().IsPrimitive || o.GetType().IsEnum)
        {
            if (to.IsEnum)
                return (T)Enum.ToObject(to, o);
            if (to.IsPrimitive)
                return (T)Convert.ChangeType(o, to, CultureInfo.InvariantCulture);
        }
        throw new ArgumentException($"Object of type '{o.GetType()}' cannot be converted to type '{typeof(T)}'.");
    }
}
