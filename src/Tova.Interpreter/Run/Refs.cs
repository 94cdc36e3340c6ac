/*
 * Gives the interpreter one way to read and write through a managed pointer, whatever location
 * lies behind it. IsPrim tells which accessor fits the location: P carries a primitive as a 64-bit
 * integer, R carries an object. GetObject and SetObject make that choice themselves and convert
 * with Values, while other code picks P or R directly. ElemRef passes primitive elements on to
 * Arrays, whose LoadP and StoreP have to agree on the long form of each element type, or a value
 * would change on its way through a pointer.
 */
using System.Reflection;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Run;

/// <summary>
/// A managed pointer to a location of the integer or reference store: a frame slot, a field of a
/// hot-fix object, a static field, an array element or a field of a host object. (A pointer to a
/// hot-fix struct is the struct's record itself.)
/// </summary>
internal abstract class Ref
{
    public abstract long P { get; set; }
    public abstract object? R { get; set; }
    public abstract bool IsPrim { get; }

    /// <summary>The value as a host object of type <paramref name="t"/>.</summary>
    public object? GetObject(Type t) => IsPrim ? Values.Box(P, t) : R;

    /// <summary>
    /// Only the primitive path uses the type, to turn the boxed value into its long form; a
    /// reference is stored as it comes.
    /// </summary>
    public void SetObject(object? v, Type t)
    {
        if (IsPrim)
            P = Values.Unbox(v, Kinds.Of(t));
        else
            R = v;
    }
}

/// <summary>
/// The stack array is fetched from the runtime on each access, not kept here, so the pointer
/// follows whichever array the runtime currently holds. A store into P is not narrowed.
/// </summary>
internal sealed class SlotRef : Ref
{
    private readonly HotRuntime _rt;
    private readonly int _index;
    private readonly bool _prim;

    public SlotRef(HotRuntime rt, int index, bool prim)
    {
        _rt = rt;
        _index = index;
        _prim = prim;
    }

    /// <summary>The slot's absolute index in the slot stack.</summary>
    public int Index => _index;

    public override bool IsPrim => _prim;
    public override long P { get => _rt.PStack[_index]; set => _rt.PStack[_index] = value; }
    public override object? R { get => _rt.RStack[_index]; set => _rt.RStack[_index] = value; }
}

internal sealed class FieldRef : Ref
{
    private readonly HotObject _o;
    private readonly HotField _f;

    public FieldRef(HotObject o, HotField f)
    {
        _o = o;
        _f = f;
    }

    public override bool IsPrim => _f.Kind != Kind.O;
    /// <summary>
    /// Cut brings the value to the field's width before it reaches the 64-bit slot, which would
    /// otherwise keep the excess bits.
    /// </summary>
    public override long P { get => _o.P[_f.Slot]; set => _o.P[_f.Slot] = Kinds.Cut(value, _f.Narrow); }
    public override object? R { get => _o.R[_f.Slot]; set => _o.R[_f.Slot] = value; }
}

internal sealed class StaticRef : Ref
{
    private readonly HotField _f;

    public StaticRef(HotField f) => _f = f;

    public override bool IsPrim => _f.Kind != Kind.O;
    public override long P { get => _f.Owner.StaticP[_f.Slot]; set => _f.Owner.StaticP[_f.Slot] = Kinds.Cut(value, _f.Narrow); }
    public override object? R { get => _f.Owner.StaticR[_f.Slot]; set => _f.Owner.StaticR[_f.Slot] = value; }
}

internal sealed class ElemRef : Ref
{
    private readonly Array _a;
    private readonly int _i;
    private readonly bool _prim;

    public ElemRef(Array a, int i, bool check = true)
    {
        _a = a;
        _i = i;
        // The unsigned comparison rejects negative indexes too: -1 becomes 4294967295, above any
        // array length. With check off, a bad index only fails when the element is accessed.
        if (check && (uint)i >= (uint)a.Length)
            throw new IndexOutOfRangeException();
        _prim = Kinds.Of(a.GetType().GetElementType()!) != Kind.O;
    }

    public Array Array => _a;
    public int Index => _i;

    public override bool IsPrim => _prim;
    public override long P { get => Arrays.LoadP(_a, _i); set => Arrays.StoreP(_a, _i, value); }

    public override object? R
    {
        // Array covariance lets arrays of any reference type take the quick path; an array of
        // non-primitive structs goes through GetValue, which returns a boxed copy.
        get => _a is object?[] o ? o[_i] : _a.GetValue(_i);
        set
        {
            if (_a is object?[] o)
                o[_i] = value;
            else
                _a.SetValue(value, _i);
        }
    }
}

/// <summary>A field of a host object or of a boxed host struct (itself maybe behind another pointer, written back on store).</summary>
internal sealed class HostFieldRef : Ref
{
    private readonly object _owner;
    private readonly FieldInfo _f;

    public HostFieldRef(object? owner, FieldInfo f)
    {
        // An instance field needs an owner, so null fails here, when the address is taken. For a
        // static field the owner only fills the non-null field, as Target then yields null.
        _owner = owner ?? (f.IsStatic ? typeof(object) : throw new NullReferenceException());
        _f = f;
    }

    private object? Target => _f.IsStatic ? null : _owner is Ref r ? r.R : _owner;

    public override bool IsPrim => Kinds.Of(_f.FieldType) != Kind.O;

    public override long P
    {
        get => Values.Unbox(_f.GetValue(Target), Kinds.Of(_f.FieldType));
        // Goes through R so that a struct behind another pointer is written back here as well.
        set => R = Values.Box(value, _f.FieldType);
    }

    public override object? R
    {
        get => _f.GetValue(Target);
        set
        {
            // Target is read once and kept: behind a pointer to a struct array element it is a
            // boxed copy, so SetValue changes only that copy until r.R stores it back. Reading
            // Target again would fetch a fresh copy and lose the change.
            var t = Target;
            _f.SetValue(t, value);
            if (_owner is Ref r)
                r.R = t;
        }
    }
}

/// <summary>The inside of a box, as <c>unbox</c> gives it.</summary>
internal sealed class BoxRef : Ref
{
    private object? _box;

    public BoxRef(object? box) => _box = box;

    /// <summary>
    /// Judged from the present content, so the answer can change after a store to R; an empty box
    /// and a HotBoxedEnum count as references.
    /// </summary>
    public override bool IsPrim => _box is not null && Kinds.Of(_box.GetType()) != Kind.O && _box is not HotBoxedEnum;
    public override long P { get => Values.Unbox(_box, Kind.I8); set => throw new NotSupportedException("writing into a box of a primitive"); }
    public override object? R { get => _box; set => _box = value; }
}

/// <summary>Element access of arrays of primitives, whatever their element type.</summary>
internal static class Arrays
{
    public static long LoadP(Array a, int i)
    {
        switch (a)
        {
            // The runtime also matches uint[] and int-backed enum arrays here, so a uint element
            // of 4294967295 loads as -1.
            case int[] x: return x[i];
            case long[] x: return x[i];
            case double[] x: return BitConverter.DoubleToInt64Bits(x[i]);
        }
        var et = a.GetType().GetElementType()!;
        if (et.IsEnum)
            et = Enum.GetUnderlyingType(et);
        switch (Type.GetTypeCode(et))
        {
            // A float is widened and held as double bits, so 1.5f and 1.5 have the same long form.
            case TypeCode.Single: return BitConverter.DoubleToInt64Bits(((float[])a)[i]);
            case TypeCode.Boolean: return ((bool[])a)[i] ? 1 : 0;
            case TypeCode.Char: return ((char[])a)[i];
            case TypeCode.SByte: return ((sbyte[])(object)a)[i];
            case TypeCode.Byte: return ((byte[])(object)a)[i];
            case TypeCode.Int16: return ((short[])(object)a)[i];
            case TypeCode.UInt16: return ((ushort[])(object)a)[i];
            // Reads through int[] to sign-extend, giving the same long form as the int[] case
            // above.
            case TypeCode.UInt32: return ((int[])(object)a)[i];
            case TypeCode.UInt64: return ((long[])(object)a)[i];
        }
        // Native-sized integers have no type code of their own (GetTypeCode gives Object), hence
        // the separate tests.
        if (et == typeof(IntPtr))
            return (long)((IntPtr[])a)[i];
        if (et == typeof(UIntPtr))
            return (long)(ulong)((UIntPtr[])a)[i];
        throw new ArrayTypeMismatchException();
    }

    /// <summary>
    /// Mirrors LoadP case by case, so a change to one form must be made in both. The casts do the
    /// narrowing, which is why ElemRef needs no Cut: 300 stored into a byte[] leaves 44 in C#'s
    /// default unchecked context.
    /// </summary>
    public static void StoreP(Array a, int i, long v)
    {
        switch (a)
        {
            case int[] x: x[i] = (int)v; return;
            case long[] x: x[i] = v; return;
            case double[] x: x[i] = BitConverter.Int64BitsToDouble(v); return;
        }
        var et = a.GetType().GetElementType()!;
        if (et.IsEnum)
            et = Enum.GetUnderlyingType(et);
        switch (Type.GetTypeCode(et))
        {
            case TypeCode.Single: ((float[])a)[i] = (float)BitConverter.Int64BitsToDouble(v); return;
            // Any non-zero value becomes true, so a stored 2 loads back as 1.
            case TypeCode.Boolean: ((bool[])a)[i] = v != 0; return;
            case TypeCode.Char: ((char[])a)[i] = (char)v; return;
            case TypeCode.SByte: ((sbyte[])(object)a)[i] = (sbyte)v; return;
            case TypeCode.Byte: ((byte[])(object)a)[i] = (byte)v; return;
            case TypeCode.Int16: ((short[])(object)a)[i] = (short)v; return;
            case TypeCode.UInt16: ((ushort[])(object)a)[i] = (ushort)v; return;
            case TypeCode.UInt32: ((int[])(object)a)[i] = (int)v; return;
            case TypeCode.UInt64: ((long[])(object)a)[i] = v; return;
        }
        if (et == typeof(IntPtr))
        {
            ((IntPtr[])a)[i] = (IntPtr)v;
            return;
        }
        if (et == typeof(UIntPtr))
        {
            ((UIntPtr[])a)[i] = (UIntPtr)(ulong)v;
            return;
        }
        throw new ArrayTypeMismatchException();
    }
}
