/*
 * Classifies types by how the interpreter stores their values, and converts between that stored
 * form and the objects host code sees. Integers, bools, chars, enums, native ints and
 * floating-point numbers travel as one long, and Kind.O covers the rest. The first class answers
 * questions about a type; the second uses the same division to box, unbox and make defaults.
 * Hot-fix types are tested first and host types fall through to the runtime's own type codes. No
 * state is held, but the classification, boxing and unboxing must agree for each type.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tova.Interpreter.Interop;

namespace Tova.Interpreter.Types;

/// <summary>How a store into a narrow location cuts the 32-bit value.</summary>
internal enum Narrow : byte { None, I1, U1, I2, U2, Bool }

/// <summary>What the interpreter knows about a type's representation.</summary>
internal static class Kinds
{
    /// <summary>
    /// A hot-fix enum takes the kind of its storage type, so one stored as long gives I8; other
    /// hot-fix types give O.
    /// </summary>
    public static Kind Of(Type t)
    {
        if (t is HotType h)
            return h.IsEnumType ? Of(h.Storage) : Kind.O;
        if (t.IsByRef || t.IsGenericParameter || t.IsGenericMethodParameter)
            return Kind.O;
        if (t.IsPointer || t.IsFunctionPointer)
            return Kind.I8;
        if (t.IsEnum)
            t = Enum.GetUnderlyingType(t);
        // Native ints have the type code Object, so without this test they would fall through to
        // Kind.O.
        if (t == typeof(IntPtr) || t == typeof(UIntPtr))
            return Kind.I8;
        // Signed and unsigned types of one width share a kind, so the kind alone does not tell how
        // to read the top bit. Decimal, DateTime and string end in Kind.O.
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean or TypeCode.Char or TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
                or TypeCode.Int32 or TypeCode.UInt32 => Kind.I4,
            TypeCode.Int64 or TypeCode.UInt64 => Kind.I8,
            TypeCode.Single => Kind.R4,
            TypeCode.Double => Kind.R8,
            _ => Kind.O,
        };
    }

    public static Narrow NarrowOf(Type t)
    {
        if (t is HotType h)
        {
            if (!h.IsEnumType)
                return Narrow.None;
            t = h.Storage;
        }
        if (t.IsEnum)
            t = Enum.GetUnderlyingType(t);
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => Narrow.Bool,
            TypeCode.SByte => Narrow.I1,
            TypeCode.Byte => Narrow.U1,
            TypeCode.Int16 => Narrow.I2,
            TypeCode.Char or TypeCode.UInt16 => Narrow.U2,
            _ => Narrow.None,
        };
    }

    /// <summary>
    /// Keeps the low bits and extends them by the target's sign: 200 cut to I1 is -56, 300 cut to
    /// U1 is 44, and -1 cut to U2 is 65535.
    /// </summary>
    public static long Cut(long v, Narrow n) => n switch
    {
        Narrow.I1 => (sbyte)v,
        Narrow.U1 => (byte)v,
        Narrow.I2 => (short)v,
        Narrow.U2 => (ushort)v,
        Narrow.Bool => (byte)v,
        _ => v,
    };

    /// <summary>A value type kept in the reference store (a hot-fix struct or a host struct other than Nullable and ref structs): copied on load, with a default to make.</summary>
    public static bool IsValueType(Type t)
    {
        if (t is HotType h)
            return h.IsStruct && !h.IsEnumType;
        // The Kind.O test drops value types stored as a long: decimal passes, int and DayOfWeek do
        // not.
        return t.IsValueType && Of(t) == Kind.O && !t.IsByRefLike && Nullable.GetUnderlyingType(t) is null && !t.IsGenericParameter;
    }

    public static bool IsHotStruct(Type t) => t is HotType { IsStruct: true, IsEnumType: false };

    public static bool IsHostStruct(Type t) => t is not HotType && IsValueType(t);

    /// <summary>What host code sees for a type: hot-fix types replaced by <see cref="HotType.Storage"/>.</summary>
    public static Type Storage(Type t)
    {
        if (t is HotType h)
            return h.Storage;
        // Its values are null or a struct's record, and only object can hold both.
        if (t is NullableOfHot)
            return typeof(object);
        return t;
    }

    public static bool SameForHost(Type hot, Type host)
    {
        if (hot.Equals(host))
            return true;
        if (hot is HotType h)
            return h.Storage == host;
        // Type parameters of two different methods are never equal, so they are matched by
        // position: the first matches the first, whatever their names.
        if (hot.IsGenericMethodParameter && host.IsGenericMethodParameter)
            return hot.GenericParameterPosition == host.GenericParameterPosition;
        return false;
    }
}

/// <summary>Moving values between slot form and host objects.</summary>
[UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Trimming.NamedByMetadata)]
internal static class Values
{
    public static object? DefaultValue(Type t)
    {
        if (t is HotType h)
        {
            if (h.IsEnumType)
                return new HotBoxedEnum(h, 0);
            return h.IsStruct ? new HotObject(h) : null;
        }
        if (!t.IsValueType || t.IsByRefLike || Nullable.GetUnderlyingType(t) is not null)
            return null;
        // Gives zeroed memory without running a constructor, which matches default(T) even for a
        // struct that declares a parameterless one.
        return RuntimeHelpers.GetUninitializedObject(t);
    }

    /// <summary>The host object for a value of the integer or float store, as type <paramref name="t"/>.</summary>
    public static object Box(long p, Type t)
    {
        if (t is HotType h)
            return h.IsEnumType ? new HotBoxedEnum(h, p) : throw new InvalidOperationException($"{t} is not kept in the integer store");
        if (t.IsEnum)
            return Enum.ToObject(t, p);
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return p != 0;
            case TypeCode.Char: return (char)p;
            case TypeCode.SByte: return (sbyte)p;
            case TypeCode.Byte: return (byte)p;
            case TypeCode.Int16: return (short)p;
            case TypeCode.UInt16: return (ushort)p;
            case TypeCode.Int32: return (int)p;
            case TypeCode.UInt32: return (uint)p;
            case TypeCode.Int64: return p;
            case TypeCode.UInt64: return (ulong)p;
            // A float is stored as the bits of a double, so it is read as a double before being
            // narrowed.
            case TypeCode.Single: return (float)BitConverter.Int64BitsToDouble(p);
            case TypeCode.Double: return BitConverter.Int64BitsToDouble(p);
        }
        if (t == typeof(IntPtr))
            return (IntPtr)p;
        if (t == typeof(UIntPtr))
            return (UIntPtr)(ulong)p;
        // A pointer cannot be boxed as itself, so it leaves as an IntPtr.
        if (t.IsPointer)
            return (IntPtr)p;
        throw new InvalidOperationException($"{t} is not kept in the integer store");
    }

    /// <summary>The integer-store form of a boxed primitive or enum (of either side).</summary>
    public static long Unbox(object? o, Kind k)
    {
        switch (o)
        {
            case null: throw new NullReferenceException();
            case int i: return i;
            case bool b: return b ? 1 : 0;
            case long l: return l;
            case double d: return BitConverter.DoubleToInt64Bits(d);
            // Widening to double is exact, so Box gets the same float back.
            case float f: return BitConverter.DoubleToInt64Bits(f);
            case char c: return c;
            case byte y: return y;
            case sbyte sy: return sy;
            case short s: return s;
            case ushort us: return us;
            // The kind decides the extension: 4294967295 becomes -1 for I4 but stays 4294967295
            // otherwise.
            case uint u: return k == Kind.I4 ? (int)u : u;
            case ulong ul: return (long)ul;
            case IntPtr ip: return (long)ip;
            case UIntPtr up: return (long)(ulong)up;
            case HotBoxedEnum e: return e.Value;
            // A boxed host enum does not match the integer cases above, even when its underlying
            // type is int.
            case Enum en:
                return Type.GetTypeCode(en.GetType()) switch
                {
                    TypeCode.UInt64 => (long)Convert.ToUInt64(en, null),
                    TypeCode.UInt32 => k == Kind.I4 ? (int)Convert.ToUInt32(en, null) : Convert.ToUInt32(en, null),
                    _ => Convert.ToInt64(en, null),
                };
        }
        throw new InvalidCastException($"Unable to cast object of type '{o.GetType()}' to a primitive value.");
    }

    /// <summary>Checks an unbox to <paramref name="t"/> as the runtime would (the exact type, or an enum and its underlying type).</summary>
    public static void CheckUnbox(object? o, Type t)
    {
        if (o is null)
            throw new NullReferenceException();
        // A hot-fix enum is compared by its storage type, so it unboxes to that type too.
        var actual = o is HotBoxedEnum he ? he.Type.Storage : o.GetType();
        var target = Kinds.Storage(t);
        if (actual == target)
            return;
        var ua = actual.IsEnum ? Enum.GetUnderlyingType(actual) : actual;
        var ut = target.IsEnum ? Enum.GetUnderlyingType(target) : target;
        // Lets a boxed DayOfWeek unbox to int, while int to uint still throws although both are 32
        // bits wide.
        if (ua == ut && (ua.IsPrimitive))
            return;
        throw new InvalidCastException($"Unable to cast object of type '{HotRuntime.NameOf(o)}' to type '{t}'.");
    }

    public static double D(long p) => BitConverter.Int64BitsToDouble(p);

    /// <summary>
    /// Reinterprets the bits and does not round: 1.0 becomes 4607182418800017408, not 1.
    /// </summary>
    public static long FromR(double d) => BitConverter.DoubleToInt64Bits(d);
}
