/*
 * Supplies the interpreter's own versions of certain host members: handles, GetType, delegate
 * targets, array initialisers, Nullable and others that other classes provide. Find and FindNewobj
 * take a host method or constructor and return an Intrinsic, or null when nothing here replaces
 * it. The choice is made from the member at lookup, and the returned closure then runs on the
 * runtime's two parallel stacks, objects in RStack and primitives as longs in PStack. Arguments
 * lie from slot b upwards and a result overwrites slot b, so a closure must read its arguments
 * before it writes there.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Tova.Interpreter.Metadata;
using Tova.Interpreter.Run;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>A host member the interpreter implements itself (what reflection cannot do, or must not do, for interpreted code).</summary>
internal sealed class Intrinsic
{
    public Intrinsic(string name, Action<HotRuntime, int> run, Type? result = null)
    {
        Name = name;
        Run = run;
        Result = result;
    }

    public string Name { get; }
    /// <summary>Runs with the call's arguments at the given absolute slot; the result goes there too.</summary>
    public Action<HotRuntime, int> Run { get; }
    /// <summary>The result type as interpreted code sees it, when it is not the member's own.</summary>
    public Type? Result { get; }

    public override string ToString() => Name;
}

internal static class Intrinsics
{
    /// <summary>
    /// Tests the member against one case after another and returns at the first match. Null means
    /// that no case here applies. logicalMethodArgs carries the type arguments as interpreted code
    /// wrote them, which may be hot-fix types the host MethodBase cannot show.
    /// </summary>
    public static Intrinsic? Find(HotRuntime rt, MethodBase m, Type? constrained, Type[]? logicalMethodArgs, bool callvirt)
    {
        var d = m.DeclaringType!;
        // Asked first, so a registered redirection wins over every built-in case below for the
        // same member.
        if (rt.Interop.FindRedirection(m) is { } redirect)
            return Redirections.Make(m, redirect, logicalMethodArgs);
        // A type handle of a hot-fix type is the type itself (as ldtoken gives it): the runtime has no handle for it.
        if (d == typeof(Type) && m.Name == nameof(Type.GetTypeFromHandle))
            return new Intrinsic("typeof", (r, b) =>
            {
                // Anything but a real handle stays in the slot untouched, because a hot-fix type
                // already stands there as itself.
                if (r.RStack[b] is RuntimeTypeHandle h)
                    r.RStack[b] = Type.GetTypeFromHandle(h);
            });
        // ldtoken of a field gives the field itself; its FieldInfo is the host's, or reflection's view of a hot-fix field.
        if (d == typeof(FieldInfo) && m.Name == nameof(FieldInfo.GetFieldFromHandle) && m.GetParameters().Length == 1)
            return new Intrinsic("FieldInfo.GetFieldFromHandle", (r, b) => r.RStack[b] = r.RStack[b] switch
            {
                HotField f => new HotFieldInfo(f),
                FieldInfo f => f,
                RuntimeFieldHandle h => FieldInfo.GetFieldFromHandle(h),
                _ => throw new ArgumentException("Invalid handle."),
            });
        // The handle of a generic type's method comes with its type's, which ldtoken gives as the type itself.
        if (d == typeof(MethodBase) && m.Name == nameof(MethodBase.GetMethodFromHandle))
        {
            // Taken from the overload once, at lookup; slot b + 1 is read only for the
            // two-argument form.
            var withType = m.GetParameters().Length == 2;
            return new Intrinsic("MethodBase.GetMethodFromHandle", (r, b) =>
            {
                var h = r.RStack[b] is RuntimeMethodHandle mh ? mh : throw new ArgumentException("The handle is invalid.");
                r.RStack[b] = !withType ? MethodBase.GetMethodFromHandle(h)
                    : MethodBase.GetMethodFromHandle(h, r.RStack[b + 1] switch
                    {
                        RuntimeTypeHandle th => th,
                        Type t and not HotType => t.TypeHandle,
                        _ => throw new ArgumentException("The type handle is invalid."),
                    });
            });
        }
        // The reverse of the typeof case above: a hot-fix type stands for its own handle, so going
        // from type to handle and back yields the same object.
        if (d == typeof(Type) && m.Name == "get_TypeHandle")
            return new Intrinsic("Type.TypeHandle", (r, b) =>
            {
                var t = r.RStack[b] as Type ?? throw new NullReferenceException();
                r.RStack[b] = t is HotType ? t : t.TypeHandle;
            });
        if (d == typeof(object) && m.Name == nameof(GetType))
            return new Intrinsic("GetType", (r, b) =>
            {
                var o = r.RStack[b] ?? throw new NullReferenceException();
                // Recorded types are consulted before the object's own. The exact typeof(object[])
                // test is needed because array covariance lets a string[] match the object?[]
                // pattern too, and only plain object arrays may stand for arrays of a hot-fix
                // element type.
                r.RStack[b] = o switch
                {
                    Delegate del when r.DelegateTypes.TryGetValue(del, out var dt) => dt,
                    object?[] a when a.GetType() == typeof(object[]) && Casts.ArrayElements.TryGetValue(a, out var et) => et.ArrayType,
                    _ => HotRuntime.TypeOfObject(o),
                };
            });
        if (d == typeof(object) && m.Name == "MemberwiseClone")
            return new Intrinsic("MemberwiseClone", (r, b) =>
            {
                var o = r.RStack[b];
                // A host object is cloned through reflection because MemberwiseClone is protected.
                r.RStack[b] = o is HotObject h ? h.Clone() : typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(o, null);
            });
        if (d == typeof(Delegate) && m.Name == "get_Target")
            return new Intrinsic("Delegate.Target", (r, b) =>
            {
                var del = (Delegate?)r.RStack[b] ?? throw new NullReferenceException();
                // A delegate made over an interpreted method has the factory's closure as its own
                // Target, so the thunk recorded for it supplies the target that interpreted code
                // bound.
                r.RStack[b] = r.Thunks.TryGetValue(del, out var thunk) ? thunk.Target : del.Target;
            });
        if (d == typeof(RuntimeHelpers) && m.Name == nameof(RuntimeHelpers.InitializeArray))
            return new Intrinsic("InitializeArray", InitializeArray);
        // Result is set to the hot-fix type because the host method's own return type does not
        // name it.
        if (d == typeof(Activator) && m.Name == nameof(Activator.CreateInstance) && m.IsGenericMethod && logicalMethodArgs is [HotType ht])
            return new Intrinsic("new T()", (r, b) => r.RStack[b] = r.NewDefault(ht), ht);
        if (d.IsGenericType && d.GetGenericTypeDefinition() == typeof(Nullable<>))
            return NullableMember(m.Name, m.GetParameters().Length, d.GetGenericArguments()[0]);
        if (d == typeof(DefaultInterpolatedStringHandler) || d == typeof(StringBuilder.AppendInterpolatedStringHandler))
            return Interpolation.Member(m, logicalMethodArgs);
        if (d == typeof(Enum) && m.IsStatic)
            return Enums.Static(m, logicalMethodArgs);
        if (AsyncBuilders.Find(rt, m) is { } builder)
            return builder;
        return null;
    }

    /// <summary>
    /// Covers constructors reached through newobj, where no address of an existing value is passed:
    /// the arguments start at slot b and the new value replaces the first.
    /// </summary>
    public static Intrinsic? FindNewobj(ConstructorInfo c)
    {
        var d = c.DeclaringType!;
        if (d.IsGenericType && d.GetGenericTypeDefinition() == typeof(Nullable<>))
        {
            var t = d.GetGenericArguments()[0];
            var k = Kinds.Of(t);
            // Builds the boxed form of the nullable: for new int?(5), PStack[b] holds 5 and
            // RStack[b] receives a boxed 5. A Kind.O value is already an object in RStack, so it
            // stays as it is.
            return new Intrinsic("new Nullable", (r, b) => r.RStack[b] = k == Kind.O ? r.RStack[b] : Values.Box(r.PStack[b], t));
        }
        if (d == typeof(DefaultInterpolatedStringHandler))
            throw new NotSupportedException("a string interpolation handler made with newobj");
        return null;
    }

    /// <summary>
    /// Fills an array from the static data of the field whose token lies in slot b + 1. A field
    /// with an Rva of 0 has no such data and is refused.
    /// </summary>
    private static void InitializeArray(HotRuntime rt, int b)
    {
        var array = (Array)rt.RStack[b]!;
        if (rt.RStack[b + 1] is not HotField f || f.Rva == 0)
            throw new NotSupportedException("InitializeArray from a field without data");
        // The array decides how many bytes are read, so an int[3] takes 12. Buffer works on arrays
        // of primitives only and throws for other element types.
        var size = Buffer.ByteLength(array);
        var data = f.Owner.Module2.RvaData(f.Rva, size);
        Buffer.BlockCopy(data, 0, array, 0, size);
    }

    /// <summary>
    /// A member called on an address gets a Ref, which is read through here; otherwise the slot
    /// already holds the boxed value or null.
    /// </summary>
    private static object? Receiver(object? a) => a is Ref r ? r.R : a;

    /// <summary>
    /// Nullable values are kept as the runtime boxes them: null without a value, else the boxed
    /// value. Its members work on that form.
    /// </summary>
    internal static Intrinsic NullableMember(string name, int count, Type t)
    {
        // The kind of the underlying type decides which stack carries plain T values, while the
        // nullable itself is always an object or null.
        var k = Kinds.Of(t);
        void Put(HotRuntime r, int b, object? v)
        {
            if (k == Kind.O)
                r.RStack[b] = HotObject.Copy(v);
            else
                r.PStack[b] = v is null ? 0 : Values.Unbox(v, k);
        }
        // Gives an argument of type T in boxed form, whichever stack it came on.
        object? Arg(HotRuntime r, int slot) => k == Kind.O ? r.RStack[slot] : Values.Box(r.PStack[slot], t);
        switch (name, count)
        {
            case (".ctor", 1):
                // Runs on an existing location, so the boxed value is stored through the Ref and
                // nothing is left as a result.
                return new Intrinsic("Nullable..ctor", (r, b) => ((Ref)r.RStack[b]!).R = Arg(r, b + 1));
            case ("get_HasValue", 0):
                return new Intrinsic("Nullable.HasValue", (r, b) => r.PStack[b] = Receiver(r.RStack[b]) is null ? 0 : 1);
            case ("get_Value", 0):
                return new Intrinsic("Nullable.Value", (r, b) => Put(r, b, Receiver(r.RStack[b]) ?? throw new InvalidOperationException("Nullable object must have a value.")));
            case ("GetValueOrDefault", 0):
                return new Intrinsic("Nullable.GetValueOrDefault", (r, b) => Put(r, b, Receiver(r.RStack[b]) ?? Values.DefaultValue(t)));
            case ("GetValueOrDefault", 1):
                return new Intrinsic("Nullable.GetValueOrDefault", (r, b) =>
                {
                    var v = Receiver(r.RStack[b]);
                    if (v is null)
                    {
                        // The fallback argument already has the form of the result, so both stack
                        // halves move down unchanged, whatever the kind: with no value and a
                        // fallback of 7, PStack[b + 1] holds 7 and PStack[b] becomes 7.
                        r.PStack[b] = r.PStack[b + 1];
                        r.RStack[b] = r.RStack[b + 1];
                    }
                    else
                        Put(r, b, v);
                });
            case ("ToString", 0):
                return new Intrinsic("Nullable.ToString", (r, b) => r.RStack[b] = Receiver(r.RStack[b])?.ToString() ?? "");
            case ("GetHashCode", 0):
                return new Intrinsic("Nullable.GetHashCode", (r, b) => r.PStack[b] = Receiver(r.RStack[b])?.GetHashCode() ?? 0);
            case ("Equals", 1):
                return new Intrinsic("Nullable.Equals", (r, b) =>
                {
                    var v = Receiver(r.RStack[b]);
                    var o = r.RStack[b + 1];
                    // Two empty values are equal, and an empty one equals nothing else. Otherwise
                    // the boxed value's own Equals decides, so a boxed int 5 does not equal a
                    // boxed long 5.
                    r.PStack[b] = (v is null ? o is null : v.Equals(o)) ? 1 : 0;
                });
        }
        // Reached while the intrinsic is being looked up, so an unsupported member fails before
        // any call of it runs.
        throw new NotSupportedException($"the Nullable member {name} of {count} parameters");
    }
}
