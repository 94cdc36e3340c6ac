using System.Runtime.CompilerServices;
using Tova.Interpreter.Compile;
using Tova.Interpreter.Interop;
using Tova.Interpreter.Run;
using Tova.Interpreter.Types;

namespace Tova.Interpreter;

/// <summary>
/// Raw pointers. A pointer is a number in the integer store, so arithmetic, comparison and storing it
/// anywhere are the integer instructions. It is never a real address: its top bits mark it as the
/// interpreter's, the middle bits name a <see cref="Region"/> of the runtime's region stack and the
/// low bits are a byte offset into it. An access through a pointer finds the region, checks that the
/// frame that made it is still live and that the bytes are inside it, and reads or writes them there;
/// anything else is an error, never a stray access. Regions are scoped to the frame that made them:
/// a frame's entries go when a later one is made above them after it ended.
/// </summary>
public sealed partial class HotRuntime
{
    /// <summary>Bit 62 set, bit 63 clear: an address of the interpreter's (positive, so checked conversions to long and ulong keep it).</summary>
    internal const long PointerTag = 1L << 62;
    private const int OffsetBits = 40;
    private const long OffsetMask = (1L << OffsetBits) - 1;
    private const long SerialMask = (1L << (62 - OffsetBits)) - 1;

    private readonly List<Region> _regions = new();
    private Region? _lastRegion;
    private long _regionSerial;

    /// <summary>How many regions are held now (for tests).</summary>
    internal int RegionCount => _regions.Count;

    private bool Live(Region r) => r.ScopeSlot < RStack.Length && ReferenceEquals(RStack[r.ScopeSlot], r.Scope);

    /// <summary>A pointer to <paramref name="offset"/> of <paramref name="r"/>, scoped to the frame whose scope slot is <paramref name="scopeSlot"/>.</summary>
    internal long MakePointer(Region r, long offset, int scopeSlot)
    {
        if (RStack[scopeSlot] is not PointerScope scope)
            RStack[scopeSlot] = scope = new PointerScope();
        while (_regions.Count > 0 && !Live(_regions[^1]))
            _regions.RemoveAt(_regions.Count - 1);
        // The same memory taken again by the same frame (a fixed statement in a loop) is one entry.
        for (var k = _regions.Count - 1; k >= 0 && k >= _regions.Count - 8 && ReferenceEquals(_regions[k].Scope, scope); k--)
            if (_regions[k].SameAs(r))
                return Encode(_regions[k], offset);
        if (_regions.Count >= 1 << 20)
            throw new InsufficientExecutionStackException("more than a million pointer regions are live at once");
        r.Scope = scope;
        r.ScopeSlot = scopeSlot;
        _regionSerial = (_regionSerial + 1) & SerialMask;
        if (_regionSerial == 0)
            _regionSerial = 1;
        r.Serial = _regionSerial;
        _regions.Add(r);
        return Encode(r, offset);
    }

    private static long Encode(Region r, long offset)
    {
        if ((ulong)offset > OffsetMask)
            throw new AccessViolationException("a pointer offset past the interpreter's address range");
        return PointerTag | r.Serial << OffsetBits | offset;
    }

    /// <summary>The region <paramref name="pointer"/> reaches, with <paramref name="bytes"/> bytes from <paramref name="offset"/> inside it.</summary>
    internal Region Resolve(long pointer, long bytes, out long offset, bool write)
    {
        if (pointer == 0)
            throw new NullReferenceException("Object reference not set to an instance of an object.");
        if ((pointer & ~(long.MaxValue >> 1)) != PointerTag)
            throw new AccessViolationException($"an access through 0x{pointer:X}, an address the interpreter did not give out");
        var serial = (pointer >> OffsetBits) & SerialMask;
        offset = pointer & OffsetMask;
        var r = _lastRegion;
        if (r is null || r.Serial != serial)
        {
            r = Find(serial);
            if (r is null)
            {
                // An offset taken below zero borrows from the region's number: name the region it started in.
                if (offset > OffsetMask / 2 && Find((serial + 1) & SerialMask) is { } next && Live(next))
                    throw new AccessViolationException($"an access {OffsetMask + 1 - offset} bytes before the start of {next.What}, outside it");
                throw new AccessViolationException($"an access through a pointer into a frame that has returned (0x{pointer:X})");
            }
            _lastRegion = r;
        }
        if (!Live(r))
            throw new AccessViolationException($"an access through a pointer into {r.What} of a frame that has returned");
        if (bytes < 0 || offset + bytes > r.Size)
            throw new AccessViolationException($"an access of {bytes} bytes at offset {offset} of {r.What} of {r.Size} bytes, outside it");
        if (write && r.ReadOnly)
            throw new AccessViolationException($"a write into {r.What}, which is read-only");
        return r;
    }

    private Region? Find(long serial)
    {
        for (var k = _regions.Count - 1; k >= 0; k--)
            if (_regions[k].Serial == serial)
                return _regions[k];
        return null;
    }

    /// <summary><c>conv.u</c> of a byref: A the pointer, B the address (a ref, a struct record, a string, an array), C the frame's scope slot, O the type the address was taken as.</summary>
    private void PtrOf(ref Ins i, int fp)
    {
        var scope = fp + i.C;
        var o = RStack[fp + i.B];
        PStack[fp + i.A] = o switch
        {
            null => 0,
            ElemRef e when ArrayRegion.Holds(e.Array) => MakePointer(new ArrayRegion(e.Array), (long)e.Index * ArrayRegion.ElementSize(e.Array), scope),
            HotObject { Type.IsStruct: true } rec => MakePointer(new RecordRegion(rec), 0, scope),
            CharRef c => MakePointer(new StringRegion(c.String, 0), 2L * c.Index, scope),
            string s => MakePointer(new StringRegion(s, StringDataOffset), 0, scope),
            byte[] constant when i.L == 1 => MakePointer(new ArrayRegion(constant, readOnly: true), 0, scope),
            Array a when ArrayRegion.Holds(a) => MakePointer(new ArrayRegion(a), 0, scope),
            Ref { IsPrim: true } r when i.O is Type t && Kinds.Of(t) != Kind.O => MakePointer(new RefRegion(r, t), 0, scope),
            SlotRef or FieldRef or StaticRef when i.O is Type t && StructLayouts.OfHost(t) is not null => MakePointer(new BoxRegion((Ref)o, t), 0, scope),
            _ => throw new NotSupportedException($"a pointer to {Describe(o, i.O as Type)} (only numbers, hot-fix structs of sequential layout, arrays of primitives and strings have bytes here)"),
        };
    }

    /// <summary>Where a string's chars start from its object's address, as host code reading it is told (older compilers' <c>fixed</c> over a string adds it).</summary>
#pragma warning disable CS0618 // the compiled program reads the same property
    private static readonly int StringDataOffset = RuntimeHelpers.OffsetToStringData;
#pragma warning restore CS0618

    /// <summary><c>conv.u</c> of the address of an element of an array of hot-fix structs (<c>fixed</c> over the array): A the pointer, B the array, L the index's slot, C the scope slot, O the struct type.</summary>
    private void PtrOfElement(ref Ins i, int fp)
    {
        var a = (object?[]?)RStack[fp + i.B] ?? throw new NullReferenceException();
        var k = (int)PStack[fp + (int)i.L];
        if ((uint)k >= (uint)a.Length)
            throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        var r = new RecordRegion(a, (HotType)i.O!);
        PStack[fp + i.A] = MakePointer(r, k * r.ElementSize, fp + i.C);
    }

    private static string Describe(object o, Type? t) => o switch
    {
        Ref => "a location of " + (t?.ToString() ?? "a reference"),
        object?[] => "an element of an array of references or structs",
        _ => NameOf(o),
    };

    /// <summary><c>ldind</c> through a pointer: A the value, B the pointer, C the width, L the kind (high byte) and narrowing.</summary>
    private void PtrLoad(ref Ins i, int fp)
    {
        var n = i.C;
        var r = Resolve(PStack[fp + i.B], n, out var off, write: false);
        var bits = r.Read(off, n);
        var k = (Kind)(i.L >> 8);
        PStack[fp + i.A] = k switch
        {
            Kind.R4 => BitConverter.DoubleToInt64Bits(BitConverter.Int32BitsToSingle((int)bits)),
            Kind.R8 => bits,
            Kind.I8 => bits,
            _ => (Narrow)(i.L & 0xFF) switch
            {
                Narrow.I1 => (sbyte)bits,
                Narrow.U1 or Narrow.Bool => (byte)bits,
                Narrow.I2 => (short)bits,
                Narrow.U2 => (ushort)bits,
                _ => (int)bits,
            },
        };
    }

    /// <summary><c>stind</c> through a pointer: A the pointer, B the value, C the width, L 1 for a float, 2 for a double.</summary>
    private void PtrStore(ref Ins i, int fp)
    {
        var v = PStack[fp + i.B];
        var r = Resolve(PStack[fp + i.A], i.C, out var off, write: true);
        var bits = i.L switch
        {
            1 => BitConverter.SingleToInt32Bits((float)BitConverter.Int64BitsToDouble(v)),
            _ => v,
        };
        r.Write(off, i.C, bits);
    }

    /// <summary><c>ldobj</c> of a struct through a pointer: A the value, B the pointer, O the struct type (a hot-fix struct, or a host struct of numbers only).</summary>
    private void PtrLdobj(ref Ins i, int fp)
    {
        if (i.O is not HotType)
        {
            var ht = (Type)i.O!;
            var size = StructLayouts.OfHost(ht)!.Size;
            var from = Resolve(PStack[fp + i.B], size, out var at, write: false);
            var box = Values.DefaultValue(ht)!;
            for (var k = 0; k < size; k++)
                BoxBytes.Write(box, k, 1, from.Read(at + k, 1));
            RStack[fp + i.A] = box;
            return;
        }
        var t = (HotType)i.O!;
        var layout = StructLayouts.Of(t);
        var r = Resolve(PStack[fp + i.B], layout.Size, out var off, write: false);
        if (r.RecordAt(off, t) is { } rec)
        {
            RStack[fp + i.A] = rec.Clone();
            return;
        }
        var made = new HotObject(t);
        FromBytes(made, layout, r, off);
        RStack[fp + i.A] = made;
    }

    /// <summary><c>stobj</c> of a struct through a pointer: A the pointer, B the value, O the struct type (as for <see cref="PtrLdobj"/>).</summary>
    private void PtrStobj(ref Ins i, int fp)
    {
        if (i.O is not HotType)
        {
            var ht = (Type)i.O!;
            var size = StructLayouts.OfHost(ht)!.Size;
            var box = BoxBytes.Of(RStack[fp + i.B], ht);
            var into = Resolve(PStack[fp + i.A], size, out var at, write: true);
            for (var k = 0; k < size; k++)
                into.Write(at + k, 1, BoxBytes.Read(box, k, 1));
            return;
        }
        var t = (HotType)i.O!;
        var layout = StructLayouts.Of(t);
        var v = RStack[fp + i.B] as HotObject ?? throw new NullReferenceException();
        var r = Resolve(PStack[fp + i.A], layout.Size, out var off, write: true);
        if (r.RecordAt(off, t) is { } rec)
        {
            if (!ReferenceEquals(rec, v))
                rec.Assign(v);
            return;
        }
        ToBytes(v, layout, r, off);
    }

    private static void FromBytes(HotObject rec, StructLayout layout, Region r, long at)
    {
        foreach (var f in layout.Fields)
        {
            for (var k = 0; k < f.Count; k++)
            {
                var from = at + f.Offset + (long)k * f.Size;
                if (f.Nested is { } nested)
                    FromBytes((HotObject)rec.R[f.Field.Slot + k]!, nested, r, from);
                else if (f.Field.Kind != Kind.O)
                    rec.P[f.Field.Slot + k] = Numbers.FromBits(r.Read(from, f.Size), f.Type);
                else if (StructLayouts.OfHost(f.Type) is not null)
                {
                    var box = BoxBytes.Of(rec.R[f.Field.Slot + k], f.Type);
                    for (var b = 0; b < f.Size; b++)
                        BoxBytes.Write(box, b, 1, r.Read(from + b, 1));
                }
                else
                    throw new NotSupportedException($"reading {f.Field}, a {f.Type}, through a pointer (a host struct holding references, or not laid out in sequence)");
            }
        }
    }

    private static void ToBytes(HotObject rec, StructLayout layout, Region r, long at)
    {
        foreach (var f in layout.Fields)
        {
            for (var k = 0; k < f.Count; k++)
            {
                var to = at + f.Offset + (long)k * f.Size;
                if (f.Nested is { } nested)
                    ToBytes((HotObject)rec.R[f.Field.Slot + k]!, nested, r, to);
                else if (f.Field.Kind != Kind.O)
                    r.Write(to, f.Size, Numbers.Bits(rec.P[f.Field.Slot + k], f.Type));
                else if (StructLayouts.OfHost(f.Type) is not null)
                {
                    var box = BoxBytes.Of(rec.R[f.Field.Slot + k], f.Type);
                    for (var b = 0; b < f.Size; b++)
                        r.Write(to + b, 1, BoxBytes.Read(box, b, 1));
                }
                else
                    throw new NotSupportedException($"writing {f.Field}, a {f.Type}, through a pointer (a host struct holding references, or not laid out in sequence)");
            }
        }
    }

    /// <summary><c>initblk</c> (and <c>initobj</c> through a pointer): A the address, B the byte value (or L the count with C 1 for zeroing), C the count's slot.</summary>
    private void PtrFill(ref Ins i, int fp)
    {
        var count = i.C < 0 ? i.L : (long)(uint)PStack[fp + i.C];
        var value = i.C < 0 ? 0 : PStack[fp + i.B] & 0xFF;
        if (count == 0)
            return;
        var r = Resolve(PStack[fp + i.A], count, out var off, write: true);
        if (r is ArrayRegion a)
        {
            System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(a.Array), (nint)off), (int)count).Fill((byte)value);
            return;
        }
        for (var k = 0L; k < count; k++)
            r.Write(off + k, 1, value);
    }

    /// <summary><c>cpblk</c> between pointers: A the destination, B the source, C the count (overlapping ranges copied as by memmove).</summary>
    private void PtrCopy(ref Ins i, int fp)
    {
        var count = (long)(uint)PStack[fp + i.C];
        if (count == 0)
            return;
        var from = Resolve(PStack[fp + i.B], count, out var src, write: false);
        var to = Resolve(PStack[fp + i.A], count, out var dest, write: true);
        if (from is ArrayRegion a && to is ArrayRegion b)
        {
            Buffer.BlockCopy(a.Array, (int)src, b.Array, (int)dest, (int)count);
            return;
        }
        var bytes = new byte[count];
        for (var k = 0; k < count; k++)
            bytes[k] = (byte)from.Read(src + k, 1);
        for (var k = 0; k < count; k++)
            to.Write(dest + k, 1, bytes[k]);
    }

    /// <summary><c>localloc</c> kept as a pointer: A the pointer, B the size in bytes, C the scope slot, O the element type the pointer is declared over (a primitive) or null.</summary>
    private void PtrLocalloc(ref Ins i, int fp)
    {
        var bytes = PStack[fp + i.B];
        if (bytes < 0 || bytes > int.MaxValue)
            throw new StackOverflowException("stackalloc of " + (ulong)bytes + " bytes");
        var n = (int)bytes;
        // Typed as the pointer is declared, so a span made over it later covers the same array.
        Array block = (i.O as Type) switch
        {
            { } t when t == typeof(int) && n % 4 == 0 => new int[n / 4],
            { } t when t == typeof(uint) && n % 4 == 0 => new uint[n / 4],
            { } t when t == typeof(long) && n % 8 == 0 => new long[n / 8],
            { } t when t == typeof(ulong) && n % 8 == 0 => new ulong[n / 8],
            { } t when t == typeof(short) && n % 2 == 0 => new short[n / 2],
            { } t when t == typeof(ushort) && n % 2 == 0 => new ushort[n / 2],
            { } t when t == typeof(char) && n % 2 == 0 => new char[n / 2],
            { } t when t == typeof(float) && n % 4 == 0 => new float[n / 4],
            { } t when t == typeof(double) && n % 8 == 0 => new double[n / 8],
            { } t when t == typeof(sbyte) => new sbyte[n],
            { } t when t == typeof(bool) => new bool[n],
            _ => new byte[n],
        };
        PStack[fp + i.A] = MakePointer(new ArrayRegion(block), 0, fp + i.C);
    }

    /// <summary>
    /// <c>new Span&lt;T&gt;(void*, int)</c> over a pointer: A where the span goes (with L 1, the address of a span local there),
    /// B the pointer, C the length, O the element type. The span covers the region's array itself, so writes through either are seen by both.
    /// </summary>
    private void PtrSpan(ref Ins i, int fp)
    {
        var t = (Type)i.O!;
        var length = (int)PStack[fp + i.C];
        if (length < 0)
            throw new ArgumentOutOfRangeException("length");
        var size = Numbers.SizeOf(t);
        SpanValue? span = null;
        if (length > 0 || PStack[fp + i.B] != 0)
        {
            var r = Resolve(PStack[fp + i.B], (long)length * size, out var off, write: false);
            if (r is not ArrayRegion a || a.Array.GetType().GetElementType() != t || off % size != 0)
                throw new NotSupportedException($"a span of {t.Name} over {r.What} through a pointer (a span needs an array of its own element type under it)");
            span = new SpanValue(a.Array, (int)(off / size), length, t);
        }
        if (i.L == 1)
            ((Ref)RStack[fp + i.A]!).R = span;
        else
            RStack[fp + i.A] = span;
    }

    /// <summary>A pointer where a byref is taken (an argument, a struct method's receiver): A the byref, B the pointer, O the type it points at.</summary>
    private void PtrRef(ref Ins i, int fp)
    {
        var p = PStack[fp + i.B];
        var t = (Type)i.O!;
        if (p == 0)
        {
            RStack[fp + i.A] = null;
            return;
        }
        if (Kinds.Of(t) != Kind.O)
        {
            RStack[fp + i.A] = new PointerRef(this, p, t);
            return;
        }
        var r = Resolve(p, 1, out var off, write: false);
        RStack[fp + i.A] = r.RecordAt(off, t as HotType)
            ?? throw new NotSupportedException($"a {t} location through a pointer into {r.What} (a struct location through a pointer must be a struct's record)");
    }

    /// <summary><c>mkrefany</c>: A the typed reference, B the address, O its type.</summary>
    private void MkRefany(ref Ins i, int fp) =>
        RStack[fp + i.A] = new TypedRef(RStack[fp + i.B] ?? throw new NullReferenceException(), (Type)i.O!);

    /// <summary><c>refanyval</c>: A the address, B the typed reference, O the type it must hold.</summary>
    private void RefanyVal(ref Ins i, int fp)
    {
        var tr = RStack[fp + i.B] as TypedRef ?? throw new InvalidCastException("Specified cast is not valid.");
        if (tr.Type != (Type)i.O!)
            throw new InvalidCastException("Specified cast is not valid.");
        RStack[fp + i.A] = tr.Address;
    }

    /// <summary><c>refanytype</c>: A the type (as <c>ldtoken</c> gives a type), B the typed reference.</summary>
    private void RefanyType(ref Ins i, int fp) =>
        RStack[fp + i.A] = (RStack[fp + i.B] as TypedRef)?.Type ?? throw new NullReferenceException();
}
