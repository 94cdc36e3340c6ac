using System.Reflection;
using System.Runtime.CompilerServices;
using Tova.Interpreter.Run;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>
/// A typed entry point into one host member: reads the call's arguments from the interpreter's slots,
/// calls the member, and writes byref arguments and the result back into the slots. Registered per
/// member (<see cref="InteropTables.RegisterBinding(MethodBase, HostEntry)"/>); the binding generator
/// writes one for each host member the game logic calls.
/// </summary>
/// <remarks>
/// Slot 0 is the receiver of an instance member (its arguments follow from slot 1), else the first
/// argument. The result always goes to slot 0, and it is written last: after the byref write-backs
/// and after the receiver's own write-back, since slot 0 may hold either.
/// </remarks>
public delegate void HostEntry(HostSlots s);

/// <summary>
/// The slots of one host call, seen from its entry point: typed reads of the arguments and typed
/// writes of the result. Numbers travel in the integer store (floats as the bits of a double, small
/// integers and bools widened), references, strings and host structs (boxed, one box per slot) in
/// the reference store; a byref argument is the interpreter's pointer to its location.
/// </summary>
public readonly struct HostSlots
{
    private readonly HotRuntime _rt;
    private readonly int _b;

    internal HostSlots(HotRuntime rt, int b)
    {
        _rt = rt;
        _b = b;
    }

    /// <summary>The interpreter the call comes from.</summary>
    public HotRuntime Runtime => _rt;

    // ---- arguments of the integer store ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public int Int(int i) => (int)_rt.PStack[_b + i];
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public uint UInt(int i) => (uint)_rt.PStack[_b + i];
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public long Long(int i) => _rt.PStack[_b + i];
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public ulong ULong(int i) => (ulong)_rt.PStack[_b + i];
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public short Short(int i) => (short)_rt.PStack[_b + i];
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public ushort UShort(int i) => (ushort)_rt.PStack[_b + i];
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public byte Byte(int i) => (byte)_rt.PStack[_b + i];
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public sbyte SByte(int i) => (sbyte)_rt.PStack[_b + i];
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public char Char(int i) => (char)_rt.PStack[_b + i];
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public bool Bool(int i) => _rt.PStack[_b + i] != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public float Float(int i) => (float)BitConverter.Int64BitsToDouble(_rt.PStack[_b + i]);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public double Double(int i) => BitConverter.Int64BitsToDouble(_rt.PStack[_b + i]);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public nint NInt(int i) => (nint)_rt.PStack[_b + i];
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public nuint NUInt(int i) => (nuint)(ulong)_rt.PStack[_b + i];

    /// <summary>A host enum argument (kept as its underlying integer).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Enum<T>(int i) where T : struct, System.Enum => SlotValues.FromP<T>(_rt.PStack[_b + i]);

    // ---- arguments of the reference store ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public string? String(int i) => (string?)_rt.RStack[_b + i];

    /// <summary>
    /// A reference argument as a <typeparamref name="T"/> (a class, an interface, <c>object</c>, a
    /// delegate, an array): a hot-fix object is adapted where <typeparamref name="T"/> asks for it,
    /// and a hot-fix struct handed over as <c>object</c> is a copy.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Object<T>(int i) where T : class?
    {
        var o = _rt.RStack[_b + i];
        if (o is HotObject or HotException or HotBoxedEnum)
            return (T)HostCalls.ToHost(_rt, o, typeof(T))!;
        return (T)o!;
    }

    /// <summary>A host struct argument (or a nullable value), a copy of the value its slot holds; null reads as the default.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Struct<T>(int i) => _rt.RStack[_b + i] is T v ? v : SlotValues.StructOf<T>(_rt, _rt.RStack[_b + i]);

    /// <summary>
    /// The receiver of a member of a host struct kept in the reference store: the struct itself, in
    /// its box, for the member to read and change in place (then <see cref="HostReceiver{T}.WriteBack"/>).
    /// </summary>
    public HostReceiver<T> Receiver<T>(int i) where T : struct
    {
        var o = _rt.RStack[_b + i];
        var r = o as Ref;
        var box = r is not null ? r.R : o;
        if (box is not T)
            box = box is null ? throw new NullReferenceException() : SlotValues.StructOf<T>(_rt, box);
        return new HostReceiver<T>(box, r);
    }

    /// <summary>The receiver of a member of a primitive or an enum (read only: their members change nothing).</summary>
    public T Self<T>(int i) where T : struct
    {
        var o = _rt.RStack[_b + i];
        if (o is Ref r)
            return r.IsPrim ? SlotValues.FromP<T>(r.P) : (T)r.R!;
        if (o is T v)
            return v;
        return o is HotBoxedEnum e ? SlotValues.FromP<T>(e.Value) : (T)o!;
    }

    // ---- byref arguments ----

    /// <summary>The value a byref argument points to (what a <c>ref</c> parameter starts with; an <c>out</c> one ignores it).</summary>
    public T RefGet<T>(int i)
    {
        var a = _rt.RStack[_b + i];
        if (a is not Ref r)
            return a is null ? default! : (T)HostCalls.ToHost(_rt, a, typeof(T))!;
        if (SlotValues.IsPrim<T>())
            return r.IsPrim ? SlotValues.FromP<T>(r.P) : (T)r.R!;
        var o = r.R;
        if (o is T t && o is not HotObject)
            return t;
        return o is null ? default! : (T)HostCalls.ToHost(_rt, o, typeof(T))!;
    }

    /// <summary>Writes what the member left in a byref parameter back to the location the argument points to.</summary>
    public void RefSet<T>(int i, T value)
    {
        if (_rt.RStack[_b + i] is not Ref r)
            return;
        if (SlotValues.IsPrim<T>() && r.IsPrim)
            r.P = SlotValues.ToP(value);
        else
            r.SetObject(value is IHotProxy p ? p.Target : value, typeof(T));
    }

    // ---- results (and anything else written into a slot) ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetInt(int i, int v) => _rt.PStack[_b + i] = v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetUInt(int i, uint v) => _rt.PStack[_b + i] = (int)v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetLong(int i, long v) => _rt.PStack[_b + i] = v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetULong(int i, ulong v) => _rt.PStack[_b + i] = (long)v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetShort(int i, short v) => _rt.PStack[_b + i] = v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetUShort(int i, ushort v) => _rt.PStack[_b + i] = v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetByte(int i, byte v) => _rt.PStack[_b + i] = v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetSByte(int i, sbyte v) => _rt.PStack[_b + i] = v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetChar(int i, char v) => _rt.PStack[_b + i] = v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetBool(int i, bool v) => _rt.PStack[_b + i] = v ? 1 : 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetFloat(int i, float v) => _rt.PStack[_b + i] = BitConverter.DoubleToInt64Bits(v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetDouble(int i, double v) => _rt.PStack[_b + i] = BitConverter.DoubleToInt64Bits(v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetNInt(int i, nint v) => _rt.PStack[_b + i] = v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetNUInt(int i, nuint v) => _rt.PStack[_b + i] = (long)(ulong)v;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetEnum<T>(int i, T v) where T : struct, System.Enum => _rt.PStack[_b + i] = SlotValues.ToP(v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetString(int i, string? v) => _rt.RStack[_b + i] = v;

    /// <summary>A reference result: a proxy for a hot-fix object is the object again, and a hot-fix struct out of host storage a copy.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetObject(int i, object? v) =>
        _rt.RStack[_b + i] = v switch
        {
            IHotProxy p => p.Target,
            HotObject { Type.IsStruct: true } h => h.Clone(),
            _ => v,
        };

    /// <summary>A host struct (or nullable) result, boxed into its slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetStruct<T>(int i, T v) => _rt.RStack[_b + i] = v;
}

/// <summary>A host struct receiver in its box (see <see cref="HostSlots.Receiver{T}"/>).</summary>
public readonly ref struct HostReceiver<T> where T : struct
{
    private readonly object _box;
    private readonly Ref? _at;

    internal HostReceiver(object box, Ref? at)
    {
        _box = box;
        _at = at;
    }

    /// <summary>The struct, in place.</summary>
    public ref T Value => ref Unsafe.Unbox<T>(_box);

    /// <summary>Puts the struct back where the receiver's address points (a field or an element holds a copy of its own).</summary>
    public void WriteBack()
    {
        if (_at is { IsPrim: false } at)
            at.R = _box;
    }
}

/// <summary>Slot forms of typed values, without boxing for the primitive types.</summary>
internal static class SlotValues
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsPrim<T>() =>
        typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(bool) || typeof(T) == typeof(float)
        || typeof(T) == typeof(double) || typeof(T) == typeof(char) || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte)
        || typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(uint) || typeof(T) == typeof(ulong)
        || typeof(T) == typeof(nint) || typeof(T) == typeof(nuint) || typeof(T).IsEnum;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T FromP<T>(long p)
    {
        if (typeof(T) == typeof(int)) return (T)(object)(int)p;
        if (typeof(T) == typeof(long)) return (T)(object)p;
        if (typeof(T) == typeof(bool)) return (T)(object)(p != 0);
        if (typeof(T) == typeof(float)) return (T)(object)(float)BitConverter.Int64BitsToDouble(p);
        if (typeof(T) == typeof(double)) return (T)(object)BitConverter.Int64BitsToDouble(p);
        if (typeof(T) == typeof(char)) return (T)(object)(char)p;
        if (typeof(T) == typeof(byte)) return (T)(object)(byte)p;
        if (typeof(T) == typeof(sbyte)) return (T)(object)(sbyte)p;
        if (typeof(T) == typeof(short)) return (T)(object)(short)p;
        if (typeof(T) == typeof(ushort)) return (T)(object)(ushort)p;
        if (typeof(T) == typeof(uint)) return (T)(object)(uint)p;
        if (typeof(T) == typeof(ulong)) return (T)(object)(ulong)p;
        if (typeof(T) == typeof(nint)) return (T)(object)(nint)p;
        if (typeof(T) == typeof(nuint)) return (T)(object)(nuint)(ulong)p;
        if (typeof(T).IsEnum)
        {
            switch (Unsafe.SizeOf<T>())
            {
                case 1: { var b = (byte)p; return Unsafe.As<byte, T>(ref b); }
                case 2: { var s = (short)p; return Unsafe.As<short, T>(ref s); }
                case 4: { var n = (int)p; return Unsafe.As<int, T>(ref n); }
                default: return Unsafe.As<long, T>(ref p);
            }
        }
        return (T)Values.Box(p, typeof(T));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToP<T>(T v)
    {
        if (typeof(T) == typeof(int)) return (int)(object)v!;
        if (typeof(T) == typeof(long)) return (long)(object)v!;
        if (typeof(T) == typeof(bool)) return (bool)(object)v! ? 1 : 0;
        if (typeof(T) == typeof(float)) return BitConverter.DoubleToInt64Bits((float)(object)v!);
        if (typeof(T) == typeof(double)) return BitConverter.DoubleToInt64Bits((double)(object)v!);
        if (typeof(T) == typeof(char)) return (char)(object)v!;
        if (typeof(T) == typeof(byte)) return (byte)(object)v!;
        if (typeof(T) == typeof(sbyte)) return (sbyte)(object)v!;
        if (typeof(T) == typeof(short)) return (short)(object)v!;
        if (typeof(T) == typeof(ushort)) return (ushort)(object)v!;
        if (typeof(T) == typeof(uint)) return (int)(uint)(object)v!;
        if (typeof(T) == typeof(ulong)) return (long)(ulong)(object)v!;
        if (typeof(T) == typeof(nint)) return (nint)(object)v!;
        if (typeof(T) == typeof(nuint)) return (long)(ulong)(nuint)(object)v!;
        if (typeof(T).IsEnum)
        {
            // As the integer store keeps the underlying type: 8- and 16-bit values by their sign, 32-bit ones sign-extended.
            switch (Unsafe.SizeOf<T>())
            {
                case 1: return EnumSigned<T>.Value ? Unsafe.As<T, sbyte>(ref v) : Unsafe.As<T, byte>(ref v);
                case 2: return EnumSigned<T>.Value ? Unsafe.As<T, short>(ref v) : Unsafe.As<T, ushort>(ref v);
                case 4: return Unsafe.As<T, int>(ref v);
                default: return Unsafe.As<T, long>(ref v);
            }
        }
        return Values.Unbox(v, Kinds.Of(typeof(T)));
    }

    private static class EnumSigned<T>
    {
        public static readonly bool Value = Type.GetTypeCode(typeof(T)) is TypeCode.SByte or TypeCode.Int16;
    }

    /// <summary>A struct out of a slot that does not hold a box of exactly that type: null as the default, else as reflection converts it.</summary>
    public static T StructOf<T>(HotRuntime rt, object? o)
    {
        if (o is null)
            return default!;
        var v = HostCalls.ToHost(rt, o, typeof(T));
        if (v is T t)
            return t;
        throw new ArgumentException($"Object of type '{HotRuntime.NameOf(o)}' cannot be converted to type '{typeof(T)}'.");
    }
}

/// <summary>
/// Which <see cref="HostSlots"/> member reads or writes a value of a given host type: the one form
/// shared by the entries compiled at run time and the binding generator's source.
/// </summary>
public static class HostSlotForms
{
    /// <summary>The reader's name: <c>Int</c>, <c>Float</c>... for numbers, <c>Enum</c>, <c>String</c>, <c>Struct</c>, <c>Object</c>.</summary>
    public static string Reader(Type t)
    {
        if (t.IsEnum)
            return "Enum";
        if (t == typeof(IntPtr))
            return "NInt";
        if (t == typeof(UIntPtr))
            return "NUInt";
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return "Bool";
            case TypeCode.Char: return "Char";
            case TypeCode.SByte: return "SByte";
            case TypeCode.Byte: return "Byte";
            case TypeCode.Int16: return "Short";
            case TypeCode.UInt16: return "UShort";
            case TypeCode.Int32: return "Int";
            case TypeCode.UInt32: return "UInt";
            case TypeCode.Int64: return "Long";
            case TypeCode.UInt64: return "ULong";
            case TypeCode.Single: return "Float";
            case TypeCode.Double: return "Double";
            case TypeCode.String: return "String";
        }
        return t.IsValueType ? "Struct" : "Object";
    }

    /// <summary>The writer's name (<c>Set</c> and the reader's, <c>SetObject</c> for any reference).</summary>
    public static string Writer(Type t) => "Set" + Reader(t);

    /// <summary>Whether the reader of <paramref name="t"/> takes the type as its type argument (the writer too, but for <c>SetObject</c>).</summary>
    public static bool ReaderIsGeneric(Type t) => Reader(t) is "Enum" or "Struct" or "Object";

    public static bool WriterIsGeneric(Type t) => Reader(t) is "Enum" or "Struct";

    /// <summary>Whether a value of this type can cross in a slot at all (no pointers, byref-like types or open generics).</summary>
    public static bool Takes(Type t)
    {
        if (t.IsByRef)
            t = t.GetElementType()!;
        return !t.IsPointer && !t.IsByRefLike && !t.IsFunctionPointer && !t.ContainsGenericParameters && t != typeof(TypedReference) && t != typeof(void);
    }
}
