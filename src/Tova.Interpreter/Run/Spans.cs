using System.Diagnostics.CodeAnalysis;
using Tova.Interpreter.Interop;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Run;

/// <summary>
/// A <c>Span&lt;T&gt;</c> or <c>ReadOnlySpan&lt;T&gt;</c> as interpreted code holds it in a reference
/// slot: the memory it covers (an array, a string, the elements of an inline array's record, or one
/// location behind a <see cref="Ref"/>), where it starts and how long it is. Immutable, so slots may
/// share one as the runtime copies spans; null is the empty span (<c>default</c>).
/// </summary>
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
internal sealed class SpanValue
{
    public SpanValue(object store, int start, int length, Type elem)
    {
        Store = store;
        Start = start;
        Length = length;
        Elem = elem;
    }

    /// <summary>An array (of the element's storage type), a string (of chars), a <see cref="HotObject"/> (an inline array) or a <see cref="Ref"/> (one element).</summary>
    public object Store { get; }
    /// <summary>The first element: an index into the array or string, a slot of the record.</summary>
    public int Start { get; }
    public int Length { get; }
    /// <summary>The element type as interpreted code names it (a hot-fix struct as its <see cref="HotType"/>).</summary>
    public Type Elem { get; }

    public bool IsHotStruct => Kinds.IsHotStruct(Elem);

    /// <summary>The span a slot holds (the slot may hold a pointer to the span's location).</summary>
    public static SpanValue? Of(object? slot) => slot switch
    {
        SpanValue s => s,
        Ref r => r.R as SpanValue,
        null => null,
        _ => throw new InvalidCastException($"a {slot.GetType()} where a span was expected"),
    };

    public static int LengthOf(SpanValue? s) => s?.Length ?? 0;

    public SpanValue Slice(int start, int length)
    {
        if ((ulong)(uint)start + (uint)length > (uint)Length)
            throw new ArgumentOutOfRangeException(nameof(start), "Specified argument was out of the range of valid values.");
        return new SpanValue(Store, Start + start, length, Elem);
    }

    /// <summary>
    /// The address of element <paramref name="i"/>: a <see cref="Ref"/>, or for a hot-fix struct
    /// element its record (the address of a struct location is its record).
    /// </summary>
    public object ElementAddress(int i)
    {
        if ((uint)i >= (uint)Length)
            throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        var k = Start + i;
        switch (Store)
        {
            case object?[] a when IsHotStruct:
                return a[k] ??= new HotObject((HotType)Elem);
            case Array a:
                return new ElemRef(a, k);
            case string s:
                return new CharRef(s, k);
            case HotObject rec:
                if (IsHotStruct)
                    return rec.R[k] ??= new HotObject((HotType)Elem);
                return new RecordRef(rec, k, Kinds.Of(Elem) != Kind.O, Kinds.NarrowOf(Elem), Start, Start + Length);
            case Ref r:
                return r;
            case Interop.HostInline h:
                return new Interop.HostInlineRef(h.Location, h.Access, k);
            case Interop.ByteView v:
                return new ByteRef(v.Array, k);
        }
        throw new InvalidOperationException("a span over " + Store.GetType());
    }

    /// <summary>The span's elements as a new array of the element's storage type (hot-fix struct records copied; an array of a hot-fix class remembers its element type).</summary>
    public Array ToArray()
    {
        var made = CopyElements();
        if (Elem is HotType { IsStruct: false, IsEnumType: false } ht && made is object?[] refs)
            Interop.Casts.ArrayElements.AddOrUpdate(refs, ht);
        return made;
    }

    private Array CopyElements()
    {
        var t = Kinds.Storage(Elem);
        switch (Store)
        {
            case Array a when a.GetType().GetElementType() == t:
            {
                var copy = Array.CreateInstance(t, Length);
                Array.Copy(a, Start, copy, 0, Length);
                if (IsHotStruct)
                    for (var i = 0; i < Length; i++)
                        copy.SetValue(HotObject.Copy(copy.GetValue(i)) ?? new HotObject((HotType)Elem), i);
                return copy;
            }
            case string s:
                return s.ToCharArray(Start, Length);
        }
        var result = Array.CreateInstance(t, Length);
        for (var i = 0; i < Length; i++)
            Write(result, i, Read(i));
        return result;
    }

    /// <summary>Element <paramref name="i"/> as a value: a number in integer-store form (boxed as long) or the reference (a struct record copied).</summary>
    public object? Read(int i)
    {
        var a = ElementAddress(i);
        if (a is HotObject rec)
            return rec.Clone();
        var r = (Ref)a;
        return r.IsPrim ? r.P : HotObject.Copy(r.R);
    }

    public void Write(int i, object? v)
    {
        var a = ElementAddress(i);
        if (a is HotObject rec)
            rec.Assign((HotObject)v!);
        else if (((Ref)a).IsPrim)
            ((Ref)a).P = (long)v!;
        else
            ((Ref)a).R = v;
    }

    private static void Write(Array into, int i, object? v)
    {
        if (v is long p && Kinds.Of(into.GetType().GetElementType()!) != Kind.O)
            Arrays.StoreP(into, i, p);
        else
            into.SetValue(v, i);
    }

    /// <summary>Copies into <paramref name="dest"/> as <c>CopyTo</c> does (overlapping spans too); false when it is too short.</summary>
    public static bool CopyTo(SpanValue? from, SpanValue? dest)
    {
        var n = LengthOf(from);
        if (n > LengthOf(dest))
            return false;
        if (n == 0)
            return true;
        if (from!.Store is Array a && dest!.Store is Array b && !from.IsHotStruct && a.GetType() == b.GetType())
        {
            Array.Copy(a, from.Start, b, dest.Start, n);
            return true;
        }
        var values = new object?[n];
        for (var i = 0; i < n; i++)
            values[i] = from.Read(i);
        for (var i = 0; i < n; i++)
            dest!.Write(i, values[i]);
        return true;
    }

    /// <summary>The text <c>ToString</c> gives: the chars of a span of char, else the type and length.</summary>
    public static string Text(SpanValue? s, Type elem, bool readOnly)
    {
        if (elem == typeof(char))
        {
            if (s is null)
                return "";
            if (s.Store is string str)
                return str.Substring(s.Start, s.Length);
            return new string((char[])s.ToArray());
        }
        return $"System.{(readOnly ? "ReadOnlySpan" : "Span")}<{elem.Name}>[{LengthOf(s)}]";
    }
}

/// <summary>A char of a string: what a <c>ReadOnlySpan&lt;char&gt;</c> of a string points at (never written).</summary>
internal sealed class CharRef : Ref
{
    private readonly string _s;
    private readonly int _i;

    public CharRef(string s, int i)
    {
        _s = s;
        _i = i;
    }

    public string String => _s;
    public int Index => _i;

    public override bool IsPrim => true;
    public override long P { get => _s[_i]; set => throw new InvalidOperationException("a string's chars are read-only"); }
    public override object? R { get => _s[_i]; set => throw new InvalidOperationException("a string's chars are read-only"); }
}

/// <summary>A byte of an array of primitives (a span of them cast to bytes).</summary>
internal sealed class ByteRef : Ref
{
    private readonly Array _a;
    private readonly int _i;

    public ByteRef(Array a, int i)
    {
        _a = a;
        _i = i;
    }

    public override bool IsPrim => true;
    public override long P { get => Buffer.GetByte(_a, _i); set => Buffer.SetByte(_a, _i, (byte)value); }
    public override object? R { get => Buffer.GetByte(_a, _i); set => Buffer.SetByte(_a, _i, (byte)value!); }
}

/// <summary>An element of an inline array: a slot of its record, within the array's slots.</summary>
internal sealed class RecordRef : Ref
{
    private readonly HotObject _o;
    private readonly int _slot;
    private readonly bool _prim;
    private readonly Narrow _narrow;

    public RecordRef(HotObject o, int slot, bool prim, Narrow narrow, int first, int end)
    {
        if (slot < first || slot >= end)
            throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        _o = o;
        _slot = slot;
        _prim = prim;
        _narrow = narrow;
        First = first;
        End = end;
    }

    public HotObject Record => _o;
    public int Slot => _slot;
    public int First { get; }
    public int End { get; }

    public override bool IsPrim => _prim;
    public override long P { get => _o.P[_slot]; set => _o.P[_slot] = Kinds.Cut(value, _narrow); }
    public override object? R { get => _o.R[_slot]; set => _o.R[_slot] = value; }

    public RecordRef Offset(int k) => new(_o, _slot + k, _prim, _narrow, First, End);
}

/// <summary>
/// What <c>localloc</c> gives: a block of zeroed bytes a span is then made over (as an array of its
/// element type). Its bytes exist once an initialiser writes them (<c>stackalloc int[] { ... }</c>).
/// </summary>
internal sealed class StackBlock
{
    private byte[]? _data;

    public StackBlock(long bytes) => Bytes = bytes;

    public long Bytes { get; }

    /// <summary>The bytes written so far, or null when none were.</summary>
    public byte[]? Written => _data;

    public Span<byte> Range(long offset, long count)
    {
        if (offset < 0 || count < 0 || offset + count > Bytes)
            throw new AccessViolationException("a write outside the stackalloc block");
        _data ??= new byte[Bytes];
        return _data.AsSpan((int)offset, (int)count);
    }
}

/// <summary>An address inside a <c>stackalloc</c> block (the block and how far into it), as pointer arithmetic on the block gives.</summary>
internal sealed class BlockPointer
{
    public BlockPointer(StackBlock block, long offset)
    {
        Block = block;
        Offset = offset;
    }

    public StackBlock Block { get; }
    public long Offset { get; }

    public static BlockPointer Of(object? o) => o switch
    {
        BlockPointer p => p,
        StackBlock b => new BlockPointer(b, 0),
        _ => throw new NullReferenceException(),
    };
}
