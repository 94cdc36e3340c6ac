using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Run;

/// <summary>
/// What a frame holds (in a slot of its own, cleared when the frame ends) while the pointers it made
/// are good: a region whose scope is no longer in its slot belongs to a frame that has ended.
/// </summary>
internal sealed class PointerScope
{
}

/// <summary>
/// Memory a raw pointer reaches: a byte range of something the interpreter holds (an array, a string,
/// a local or field, a struct record). Every access is checked against its size by the runtime before
/// it reaches <see cref="Read"/> or <see cref="Write"/>, which take 1, 2, 4 or 8 bytes in
/// little-endian order.
/// </summary>
internal abstract class Region
{
    public long Size;
    public long Serial;
    public PointerScope Scope = null!;
    /// <summary>The absolute slot of <see cref="Scope"/> in the reference stack.</summary>
    public int ScopeSlot;

    public virtual bool ReadOnly => false;

    /// <summary>What the region is, for messages.</summary>
    public abstract string What { get; }

    public abstract long Read(long offset, int bytes);

    public abstract void Write(long offset, int bytes, long bits);

    /// <summary>Whether this region covers the same memory as <paramref name="other"/> (so one entry serves both).</summary>
    public abstract bool SameAs(Region other);

    /// <summary>The record of a hot-fix struct of type <paramref name="t"/> (any, for null) that starts at <paramref name="offset"/>, if one does.</summary>
    public virtual HotObject? RecordAt(long offset, HotType? t) => null;

    public static long Mask(int bytes) => bytes >= 8 ? -1L : (1L << (bytes * 8)) - 1;

    /// <summary>Bytes of a wider value, by byte-wise reads (an access that crosses fields).</summary>
    protected long ReadBytes(long offset, int bytes)
    {
        long v = 0;
        for (var k = 0; k < bytes; k++)
            v |= (Read(offset + k, 1) & 0xFF) << (8 * k);
        return v;
    }

    protected void WriteBytes(long offset, int bytes, long bits)
    {
        for (var k = 0; k < bytes; k++)
            Write(offset + k, 1, (bits >> (8 * k)) & 0xFF);
    }
}

/// <summary>The elements of an array of primitives (a <c>fixed</c> array, a <c>stackalloc</c> block kept as a pointer, constant data).</summary>
internal sealed class ArrayRegion : Region
{
    private readonly bool _readOnly;

    public ArrayRegion(Array array, bool readOnly = false)
    {
        Array = array;
        _readOnly = readOnly;
        Size = (long)array.Length * ElementSize(array);
    }

    public Array Array { get; }

    public override bool ReadOnly => _readOnly;

    public override string What => _readOnly ? "constant data" : $"an array of {Array.GetType().GetElementType()!.Name}";

    /// <summary>
    /// Whether the array's elements are bytes of their own: primitives, or host structs of numbers
    /// only laid out in sequence (an array of enums is reached element by element, one of references never).
    /// </summary>
    public static bool Holds(Array a) => a.GetType().GetElementType() is { } e && (e.IsPrimitive || StructLayouts.OfHost(e) is not null);

    public static int ElementSize(Array a)
    {
        var e = a.GetType().GetElementType()!;
        return e.IsPrimitive ? Numbers.SizeOf(e) : StructLayouts.OfHost(e)!.Size;
    }

    private ref byte At(long offset) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Array), (nint)offset);

    public override long Read(long offset, int bytes) => bytes switch
    {
        1 => At(offset),
        2 => Unsafe.ReadUnaligned<ushort>(ref At(offset)),
        4 => Unsafe.ReadUnaligned<uint>(ref At(offset)),
        _ => Unsafe.ReadUnaligned<long>(ref At(offset)),
    };

    public override void Write(long offset, int bytes, long bits)
    {
        switch (bytes)
        {
            case 1: At(offset) = (byte)bits; break;
            case 2: Unsafe.WriteUnaligned(ref At(offset), (ushort)bits); break;
            case 4: Unsafe.WriteUnaligned(ref At(offset), (uint)bits); break;
            default: Unsafe.WriteUnaligned(ref At(offset), bits); break;
        }
    }

    public override bool SameAs(Region other) => other is ArrayRegion a && ReferenceEquals(a.Array, Array);
}

/// <summary>The bytes of a boxed host struct of numbers only (<see cref="StructLayouts.OfHost"/>), read and written in the box.</summary>
internal static class BoxBytes
{
    private sealed class Data
    {
        public byte First;
    }

    private static ref byte At(object box, long offset) => ref Unsafe.Add(ref Unsafe.As<Data>(box).First, (nint)offset);

    public static long Read(object box, long offset, int bytes) => bytes switch
    {
        1 => At(box, offset),
        2 => Unsafe.ReadUnaligned<ushort>(ref At(box, offset)),
        4 => Unsafe.ReadUnaligned<uint>(ref At(box, offset)),
        _ => Unsafe.ReadUnaligned<long>(ref At(box, offset)),
    };

    public static void Write(object box, long offset, int bytes, long bits)
    {
        switch (bytes)
        {
            case 1: At(box, offset) = (byte)bits; break;
            case 2: Unsafe.WriteUnaligned(ref At(box, offset), (ushort)bits); break;
            case 4: Unsafe.WriteUnaligned(ref At(box, offset), (uint)bits); break;
            default: Unsafe.WriteUnaligned(ref At(box, offset), bits); break;
        }
    }

    /// <summary>The box of <paramref name="t"/> a location holds, checked to be one (a location of a host struct always holds its box).</summary>
    public static object Of(object? box, Type t) =>
        box is not null && box.GetType() == t ? box : throw new InvalidOperationException($"a location of {t} holds {box?.GetType().ToString() ?? "null"}");
}

/// <summary>
/// A host struct of numbers only in a location of the interpreter's (a local, a hot-fix object's
/// field, a static): its box, which the location owns (loads copy it), read and written in place.
/// </summary>
internal sealed class BoxRegion : Region
{
    private readonly Ref _location;
    private readonly Type _type;

    public BoxRegion(Ref location, Type type)
    {
        _location = location;
        _type = type;
        Size = StructLayouts.OfHost(type)!.Size;
    }

    public override string What => $"a {_type.Name} struct";

    public override long Read(long offset, int bytes) => BoxBytes.Read(BoxBytes.Of(_location.R, _type), offset, bytes);

    public override void Write(long offset, int bytes, long bits) => BoxBytes.Write(BoxBytes.Of(_location.R, _type), offset, bytes, bits);

    public override bool SameAs(Region other) => other is BoxRegion b && b._type == _type && (ReferenceEquals(b._location, _location) || (b._location is SlotRef x && _location is SlotRef y && x.Index == y.Index));
}

/// <summary>The chars of a string and its terminating zero (<c>fixed</c> over a string): read-only, since strings are shared.</summary>
internal sealed class StringRegion : Region
{
    private readonly string _s;
    private readonly int _header;

    /// <param name="header">How many bytes before the first char offset 0 stands for (the object's start, for a pointer to the string itself).</param>
    public StringRegion(string s, int header)
    {
        _s = s;
        _header = header;
        Size = header + 2L * (s.Length + 1);
    }

    public override bool ReadOnly => true;

    public override string What => "a string's chars";

    public override long Read(long offset, int bytes)
    {
        if (offset < _header)
            throw new AccessViolationException("a read of a string's object header through a pointer");
        var chars = MemoryMarshal.AsBytes(_s.AsSpan());
        long v = 0;
        for (var k = 0; k < bytes; k++)
        {
            var at = offset - _header + k;
            v |= (long)(at < chars.Length ? chars[(int)at] : 0) << (8 * k);
        }
        return v;
    }

    public override void Write(long offset, int bytes, long bits) => throw new AccessViolationException("a write into a string's chars (strings are read-only here)");

    public override bool SameAs(Region other) => other is StringRegion s && ReferenceEquals(s._s, _s) && s._header == _header;
}

/// <summary>
/// One number behind a <see cref="Ref"/>: a local or argument (<c>&amp;x</c>), a field, a static. The
/// location keeps its own form (floats as doubles, narrow integers extended), so a read gives the bytes
/// of the declared type and a write, whole or partial, is put back in that form.
/// </summary>
internal sealed class RefRegion : Region
{
    private readonly Ref _ref;
    private readonly Type _type;

    public RefRegion(Ref r, Type type)
    {
        _ref = r;
        _type = type;
        Size = Numbers.SizeOf(type);
    }

    public override string What => $"a location of {_type.Name}";

    public override long Read(long offset, int bytes) => (Numbers.Bits(_ref.P, _type) >> (int)(8 * offset)) & Mask(bytes);

    public override void Write(long offset, int bytes, long bits)
    {
        var shift = (int)(8 * offset);
        var m = Mask(bytes) << shift;
        var old = Numbers.Bits(_ref.P, _type);
        _ref.P = Numbers.FromBits((old & ~m) | ((bits << shift) & m), _type);
    }

    public override bool SameAs(Region other) => other is RefRegion r && r._type == _type && Same(r._ref, _ref);

    private static bool Same(Ref a, Ref b) => ReferenceEquals(a, b) || (a is SlotRef sa && b is SlotRef sb && sa.Index == sb.Index);
}

/// <summary>
/// A hot-fix struct record (<c>&amp;s</c>, a pointer to a struct local, argument or element), or the
/// records of an array of them, laid out as the runtime lays out their type (<see cref="StructLayouts"/>). A byte offset is mapped to the field that
/// holds it; a read or write of a whole field is the field's value, a partial one goes byte by byte
/// and puts each field back in its form; padding reads as zero and keeps nothing.
/// </summary>
internal sealed class RecordRegion : Region
{
    private readonly HotObject? _one;
    private readonly object?[]? _many;
    private readonly HotType _type;
    private readonly StructLayout _layout;

    public RecordRegion(HotObject one)
    {
        _one = one;
        _type = one.Type;
        _layout = StructLayouts.Of(_type);
        Size = _layout.Size;
    }

    /// <summary>The records of an array of hot-fix structs (<c>fixed</c> over the array), one after another.</summary>
    public RecordRegion(object?[] many, HotType type)
    {
        _many = many;
        _type = type;
        _layout = StructLayouts.Of(type);
        Size = (long)many.Length * _layout.Size;
    }

    public override string What => _many is null ? $"a {_type.Name} struct" : $"an array of {_type.Name}";

    public long ElementSize => _layout.Size;

    private HotObject Element(long offset, out long inner)
    {
        inner = offset % _layout.Size;
        if (_one is not null)
            return _one;
        return (HotObject)(_many![offset / _layout.Size] ??= new HotObject(_type));
    }

    public override HotObject? RecordAt(long offset, HotType? t)
    {
        var rec = Element(offset, out var inner);
        return Find(rec, _layout, inner, t);
    }

    private static HotObject? Find(HotObject rec, StructLayout layout, long inner, HotType? t)
    {
        if (inner == 0 && (rec.Type == t || t is null))
            return rec;
        foreach (var f in layout.Fields)
            if (f.Nested is { } nested && inner >= f.Offset && inner < f.Offset + nested.Size)
                return Find((HotObject)rec.R[f.Field.Slot]!, nested, inner - f.Offset, t);
        return null;
    }

    public override long Read(long offset, int bytes)
    {
        var rec = Element(offset, out var inner);
        return ReadIn(rec, _layout, inner, bytes);
    }

    public override void Write(long offset, int bytes, long bits)
    {
        var rec = Element(offset, out var inner);
        WriteIn(rec, _layout, inner, bytes, bits);
    }

    private static long ReadIn(HotObject rec, StructLayout layout, long at, int bytes)
    {
        var f = layout.FieldAt(at, out var k, out var within);
        if (f is null)
            return bytes == 1 ? 0 : Compose(rec, layout, at, bytes);
        if (f.Nested is { } nested)
        {
            if (within + bytes <= nested.Size)
                return ReadIn((HotObject)rec.R[f.Field.Slot + k]!, nested, within, bytes);
            return Compose(rec, layout, at, bytes);
        }
        if (f.Field.Kind == Kind.O)
        {
            if (within + bytes <= f.Size)
                return BoxBytes.Read(HostBox(rec, f, k), within, bytes);
            return Compose(rec, layout, at, bytes);
        }
        if (within == 0 && bytes == f.Size)
            return Numbers.Bits(rec.P[f.Field.Slot + k], f.Type);
        if (within + bytes <= f.Size)
            return (Numbers.Bits(rec.P[f.Field.Slot + k], f.Type) >> (int)(8 * within)) & Mask(bytes);
        return Compose(rec, layout, at, bytes);
    }

    private static long Compose(HotObject rec, StructLayout layout, long at, int bytes)
    {
        long v = 0;
        for (var b = 0; b < bytes; b++)
            v |= (ReadIn(rec, layout, at + b, 1) & 0xFF) << (8 * b);
        return v;
    }

    private static void WriteIn(HotObject rec, StructLayout layout, long at, int bytes, long bits)
    {
        var f = layout.FieldAt(at, out var k, out var within);
        if (f is null)
        {
            if (bytes > 1)
                Split(rec, layout, at, bytes, bits);
            return;
        }
        if (f.Nested is { } nested)
        {
            if (within + bytes <= nested.Size)
                WriteIn((HotObject)rec.R[f.Field.Slot + k]!, nested, within, bytes, bits);
            else
                Split(rec, layout, at, bytes, bits);
            return;
        }
        if (within + bytes > f.Size)
        {
            Split(rec, layout, at, bytes, bits);
            return;
        }
        if (f.Field.Kind == Kind.O)
        {
            BoxBytes.Write(HostBox(rec, f, k), within, bytes, bits);
            return;
        }
        var slot = f.Field.Slot + k;
        var shift = (int)(8 * within);
        var m = Mask(bytes) << shift;
        var old = Numbers.Bits(rec.P[slot], f.Type);
        rec.P[slot] = Numbers.FromBits((old & ~m) | ((bits << shift) & m), f.Type);
    }

    /// <summary>The box a host struct field of a record holds, when the struct is numbers only.</summary>
    private static object HostBox(HotObject rec, LaidOutField f, int k) =>
        StructLayouts.OfHost(f.Type) is not null
            ? BoxBytes.Of(rec.R[f.Field.Slot + k], f.Type)
            : throw new NotSupportedException($"bytes of {f.Field}, a {f.Type} (a host struct holding references, or not laid out in sequence)");

    private static void Split(HotObject rec, StructLayout layout, long at, int bytes, long bits)
    {
        for (var b = 0; b < bytes; b++)
            WriteIn(rec, layout, at + b, 1, (bits >> (8 * b)) & 0xFF);
    }

    public override bool SameAs(Region other) => other is RecordRegion r && ReferenceEquals(r._one, _one) && ReferenceEquals(r._many, _many);
}

/// <summary>
/// A byref made from a pointer (a pointer passed where a <c>ref</c> is taken, or as the receiver of a
/// struct's method): each read and write goes through the pointer, checked as any access through it.
/// </summary>
internal sealed class PointerRef : Ref
{
    private readonly HotRuntime _rt;
    private readonly long _pointer;
    private readonly Type _type;

    public PointerRef(HotRuntime rt, long pointer, Type type)
    {
        _rt = rt;
        _pointer = pointer;
        _type = type;
    }

    public override bool IsPrim => true;

    public override long P
    {
        get
        {
            var n = Numbers.SizeOf(_type);
            var r = _rt.Resolve(_pointer, n, out var off, write: false);
            return Numbers.FromBits(r.Read(off, n), _type);
        }
        set
        {
            var n = Numbers.SizeOf(_type);
            var r = _rt.Resolve(_pointer, n, out var off, write: true);
            r.Write(off, n, Numbers.Bits(value, _type));
        }
    }

    public override object? R
    {
        get => Values.Box(P, _type);
        set => P = Values.Unbox(value, Kinds.Of(_type));
    }
}

/// <summary>A number location read as another number no wider than it (<c>Unsafe.As&lt;float, int&gt;(ref f)</c>): its low bytes, put back in the location's form on a write.</summary>
internal sealed class ReinterpretRef : Ref
{
    private readonly Ref _inner;
    private readonly Type _from;
    private readonly Type _to;
    private readonly long _mask;

    public ReinterpretRef(Ref inner, Type from, Type to)
    {
        _inner = inner;
        _from = from;
        _to = to;
        _mask = Region.Mask(Numbers.SizeOf(to));
    }

    public override bool IsPrim => true;

    public override long P
    {
        get => Numbers.FromBits(Numbers.Bits(_inner.P, _from) & _mask, _to);
        set => _inner.P = Numbers.FromBits((Numbers.Bits(_inner.P, _from) & ~_mask) | (Numbers.Bits(value, _to) & _mask), _from);
    }

    public override object? R
    {
        get => Values.Box(P, _to);
        set => P = Values.Unbox(value, Kinds.Of(_to));
    }
}

/// <summary>A field's place in a struct's layout: its offset and size, and for a hot-fix struct field the nested layout.</summary>
internal sealed class LaidOutField
{
    public required HotField Field;
    /// <summary>The field's type as stored (an enum's underlying type).</summary>
    public required Type Type;
    public required int Offset;
    /// <summary>The size of one element (an inline array's field holds <see cref="Count"/>).</summary>
    public required int Size;
    public int Count = 1;
    public StructLayout? Nested;
}

internal sealed class StructLayout
{
    public required int Size;
    public required int Align;
    public required LaidOutField[] Fields;

    public LaidOutField? FieldAt(long at, out int element, out long within)
    {
        foreach (var f in Fields)
        {
            if (at >= f.Offset && at < f.Offset + (long)f.Size * f.Count)
            {
                element = (int)((at - f.Offset) / f.Size);
                within = (at - f.Offset) % f.Size;
                return f;
            }
        }
        element = 0;
        within = 0;
        return null;
    }

    public int OffsetOf(HotField f)
    {
        foreach (var l in Fields)
            if (l.Field == f)
                return l.Offset;
        throw new InvalidOperationException($"{f} is not laid out in its struct");
    }
}

/// <summary>
/// The layout the runtime gives a hot-fix struct of sequential layout: its fields in order with
/// natural alignment, capped by a declared packing, at least a declared size. <c>sizeof</c> and
/// pointers into a record both use it. A struct the runtime lays out itself (explicit or automatic
/// layout, or holding a reference) is refused, since its offsets are the runtime's to choose.
/// </summary>
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Interop.Trimming.NamedByMetadata)]
internal static class StructLayouts
{
    private static readonly ConditionalWeakTable<HotType, StructLayout> s_layouts = new();

    public static StructLayout Of(HotType h)
    {
        if (s_layouts.TryGetValue(h, out var known))
            return known;
        var made = Make(h);
        s_layouts.AddOrUpdate(h, made);
        return made;
    }

    private static StructLayout Make(HotType h)
    {
        if (!h.IsStruct)
            throw new NotSupportedException($"the size of a struct holding {h}, a reference (the runtime lays such structs out itself)");
        h.EnsureLoaded();
        var def = h.Module2.Reader.GetTypeDefinition(h.Handle);
        if ((def.Attributes & TypeAttributes.LayoutMask) != TypeAttributes.SequentialLayout)
            throw new NotSupportedException($"sizeof of {h}, a struct whose layout is not sequential");
        var layout = def.GetLayout();
        var pack = layout.PackingSize > 0 ? layout.PackingSize : 8;
        var size = 0;
        var align = 1;
        var fields = new List<LaidOutField>();
        foreach (var f in h.InstanceFields)
        {
            var (fs, fa, nested, stored) = Of(f.FieldType);
            fa = Math.Min(fa, pack);
            var n = f == h.InstanceFields[0] && h.InlineLength > 0 ? h.InlineLength : 1;
            var at = (size + fa - 1) / fa * fa;
            fields.Add(new LaidOutField { Field = f, Type = stored, Offset = at, Size = fs, Count = n, Nested = nested });
            size = at + fs * n;
            align = Math.Max(align, fa);
        }
        size = Math.Max(1, (size + align - 1) / align * align);
        return new StructLayout { Size = Math.Max(size, layout.Size), Align = align, Fields = fields.ToArray() };
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HostLayout?> s_host = new();

    /// <summary>
    /// The layout of a host struct whose bytes may be read and written: sequential, of numbers and such
    /// structs only, its fields at the offsets natural alignment gives and its size the runtime's
    /// (checked); null for any other type, whose bytes are not the interpreter's to touch.
    /// </summary>
    public static HostLayout? OfHost(Type t) => s_host.GetOrAdd(t, MakeHost);

    private static HostLayout? MakeHost(Type t)
    {
        if (t is HotType || !t.IsValueType || t.IsPrimitive || t.IsEnum || t.IsByRefLike || t.ContainsGenericParameters
            || t.IsLayoutSequential is false || Nullable.GetUnderlyingType(t) is not null)
            return null;
        var pack = t.StructLayoutAttribute is { Pack: > 0 } sl ? sl.Pack : 8;
        var fields = new List<HostField>();
        var size = 0;
        var align = 1;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).OrderBy(f => f.MetadataToken))
        {
            var ft = f.FieldType.IsEnum ? Enum.GetUnderlyingType(f.FieldType) : f.FieldType;
            int fs, fa;
            HostLayout? nested = null;
            if (ft.IsPrimitive || ft.IsPointer || ft == typeof(IntPtr) || ft == typeof(UIntPtr))
                fs = fa = Numbers.SizeOf(ft);
            else if (OfHost(ft) is { } inner)
            {
                nested = inner;
                fs = inner.Size;
                fa = inner.Align;
            }
            else
                return null;
            fa = Math.Min(fa, pack);
            var at = (size + fa - 1) / fa * fa;
            fields.Add(new HostField(f, ft, at, fs, nested));
            size = at + fs;
            align = Math.Max(align, fa);
        }
        size = Math.Max(1, (size + align - 1) / align * align);
        return size == RuntimeHelpers.SizeOf(t.TypeHandle) ? new HostLayout(size, align, fields.ToArray()) : null;
    }

    /// <summary>Size, alignment, nested layout (for a hot-fix struct) and stored type of a field type.</summary>
    private static (int Size, int Align, StructLayout? Nested, Type Stored) Of(Type t)
    {
        if (t is HotType { IsEnumType: true } e)
            t = e.Storage;
        if (t is HotType h)
        {
            var l = Of(h);
            return (l.Size, l.Align, l, h);
        }
        if (t.IsEnum)
            t = Enum.GetUnderlyingType(t);
        if (t.IsPointer || t == typeof(IntPtr) || t == typeof(UIntPtr))
            return (IntPtr.Size, IntPtr.Size, null, typeof(long));
        if (t.IsPrimitive)
        {
            var size = Numbers.SizeOf(t);
            return (size, size, null, t);
        }
        if (t.IsValueType && !t.IsByRefLike && !t.ContainsGenericParameters)
        {
            // A host struct: its size is the runtime's; its alignment its fields', unless it holds references.
            var align = 1;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                align = Math.Max(align, Of(f.FieldType).Align);
            var pack = t.StructLayoutAttribute is { Pack: > 0 } sl ? sl.Pack : 8;
            return (RuntimeHelpers.SizeOf(t.TypeHandle), Math.Min(align, pack), null, t);
        }
        throw new NotSupportedException($"the size of a struct holding {t}, a reference (the runtime lays such structs out itself)");
    }
}

internal sealed record HostField(FieldInfo Field, Type Type, int Offset, int Size, HostLayout? Nested);

internal sealed record HostLayout(int Size, int Align, HostField[] Fields)
{
    public HostField? Find(FieldInfo f)
    {
        foreach (var h in Fields)
            if (h.Field.MetadataToken == f.MetadataToken && h.Field.Module == f.Module)
                return h;
        return null;
    }
}

/// <summary>Numbers between their slot form (the integer store's) and their bytes.</summary>
internal static class Numbers
{
    public static int SizeOf(Type t)
    {
        if (t is HotType { IsEnumType: true } e)
            t = e.Storage;
        if (t.IsEnum)
            t = Enum.GetUnderlyingType(t);
        if (t.IsPointer || t == typeof(IntPtr) || t == typeof(UIntPtr))
            return IntPtr.Size;
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean or TypeCode.Byte or TypeCode.SByte => 1,
            TypeCode.Char or TypeCode.Int16 or TypeCode.UInt16 => 2,
            TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Single => 4,
            TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Double => 8,
            _ => throw new NotSupportedException($"bytes of {t} through a pointer"),
        };
    }

    private static TypeCode Code(Type t)
    {
        if (t is HotType { IsEnumType: true } e)
            t = e.Storage;
        if (t.IsEnum)
            t = Enum.GetUnderlyingType(t);
        return t.IsPointer || t == typeof(IntPtr) || t == typeof(UIntPtr) ? TypeCode.Int64 : Type.GetTypeCode(t);
    }

    /// <summary>The bytes of a slot value of type <paramref name="t"/> (zero-extended).</summary>
    public static long Bits(long p, Type t) => Code(t) switch
    {
        TypeCode.Single => (uint)BitConverter.SingleToInt32Bits((float)BitConverter.Int64BitsToDouble(p)),
        TypeCode.Boolean or TypeCode.Byte or TypeCode.SByte => p & 0xFF,
        TypeCode.Char or TypeCode.Int16 or TypeCode.UInt16 => p & 0xFFFF,
        TypeCode.Int32 or TypeCode.UInt32 => p & 0xFFFFFFFF,
        _ => p,
    };

    /// <summary>The slot value of type <paramref name="t"/> whose bytes are <paramref name="bits"/>.</summary>
    public static long FromBits(long bits, Type t) => Code(t) switch
    {
        TypeCode.Single => BitConverter.DoubleToInt64Bits(BitConverter.Int32BitsToSingle((int)bits)),
        TypeCode.Boolean => (byte)bits,
        TypeCode.SByte => (sbyte)bits,
        TypeCode.Byte => (byte)bits,
        TypeCode.Int16 => (short)bits,
        TypeCode.Char or TypeCode.UInt16 => (ushort)bits,
        TypeCode.Int32 or TypeCode.UInt32 => (int)bits,
        _ => bits,
    };
}
