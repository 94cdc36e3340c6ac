using Tova.Interpreter.Compile;
using Tova.Interpreter.Run;
using Tova.Interpreter.Types;

namespace Tova.Interpreter;

public sealed partial class HotRuntime
{
    /// <summary><c>localloc</c>: the block is only a size until a span is made over it (then an array of the span's element type).</summary>
    private void Localloc(ref Ins i, int fp)
    {
        var bytes = PStack[fp + i.B];
        if (bytes < 0 || bytes > int.MaxValue)
            throw new StackOverflowException("stackalloc of " + (ulong)bytes + " bytes");
        RStack[fp + i.A] = new StackBlock(bytes);
    }

    /// <summary><c>span[i]</c> read at once (its address never made): A the destination, B the span (or its address) with the index after it, C 1 for the reference store, L the narrowing.</summary>
    private void SpanLoad(ref Ins i, int fp)
    {
        var b = fp + i.B;
        var s = SpanValue.Of(RStack[b]);
        var at = (int)PStack[b + 1];
        if (s is null || (uint)at >= (uint)s.Length)
            throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        var k = s.Start + at;
        if (i.C == 0)
            PStack[fp + i.A] = Kinds.Cut(s.Store switch
            {
                int[] a => a[k],
                double[] a => BitConverter.DoubleToInt64Bits(a[k]),
                Array a => Arrays.LoadP(a, k),
                string str => str[k],
                _ => ((Ref)s.ElementAddress(at)).P,
            }, (Narrow)i.L);
        else
            RStack[fp + i.A] = s.Store is object?[] o && !s.IsHotStruct ? o[k] : s.ElementAddress(at) is Ref r ? r.R : throw new InvalidOperationException("a struct element read as a reference");
    }

    /// <summary>The bounds check of <c>span[i]</c> whose store comes later: A holds the span (or its address) with the index after it; the span itself and the index stay in A's slots.</summary>
    private void SpanCheck(ref Ins i, int fp)
    {
        var a0 = fp + i.A;
        var s = SpanValue.Of(RStack[a0]);
        var at = (int)PStack[a0 + 1];
        if (s is null || (uint)at >= (uint)s.Length)
            throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        RStack[a0] = s;
        PStack[a0] = at;
    }

    /// <summary><c>span[i] = v</c> after its <see cref="SpanCheck"/>: A the span and index, B the value, C 1 for the reference store, L the narrowing.</summary>
    private void SpanStore(ref Ins i, int fp)
    {
        var a0 = fp + i.A;
        var s = (SpanValue)RStack[a0]!;
        var at = (int)PStack[a0];
        var k = s.Start + at;
        if (i.C == 0)
        {
            var v = Kinds.Cut(PStack[fp + i.B], (Narrow)i.L);
            if (s.Store is int[] ints)
                ints[k] = (int)v;
            else if (s.Store is Array a and not object?[])
                Arrays.StoreP(a, k, v);
            else
                ((Ref)s.ElementAddress(at)).P = v;
        }
        else
            ((Ref)s.ElementAddress(at)).R = RStack[fp + i.B];
    }

    /// <summary>Pointer arithmetic on a stackalloc block (the initialiser's element addresses).</summary>
    private void BlockAdd(ref Ins i, int fp)
    {
        var p = BlockPointer.Of(RStack[fp + i.B]);
        RStack[fp + i.A] = new BlockPointer(p.Block, p.Offset + i.L * PStack[fp + i.C]);
    }

    /// <summary><c>stind</c> into a stackalloc block: C is the width in bytes, L is 1 for a float, 2 for a double.</summary>
    private void BlockStore(ref Ins i, int fp)
    {
        var p = BlockPointer.Of(RStack[fp + i.A]);
        var v = PStack[fp + i.B];
        var at = p.Block.Range(p.Offset, i.C);
        switch (i.L, i.C)
        {
            case (1, _): System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(at, (float)BitConverter.Int64BitsToDouble(v)); break;
            case (2, _): System.Buffers.Binary.BinaryPrimitives.WriteDoubleLittleEndian(at, BitConverter.Int64BitsToDouble(v)); break;
            case (_, 1): at[0] = (byte)v; break;
            case (_, 2): System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(at, (short)v); break;
            case (_, 4): System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(at, (int)v); break;
            default: System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(at, v); break;
        }
    }

    /// <summary><c>initblk</c> of a stackalloc block (an initialiser whose values are all the same byte): A the block, B the value, C the count.</summary>
    private void BlockFill(ref Ins i, int fp)
    {
        var dest = BlockPointer.Of(RStack[fp + i.A]);
        dest.Block.Range(dest.Offset, (uint)PStack[fp + i.C]).Fill((byte)PStack[fp + i.B]);
    }

    /// <summary><c>cpblk</c> into a stackalloc block from constant data (an initialiser's bytes, or the elements a span of constant data refers to).</summary>
    private void BlockCopy(ref Ins i, int fp)
    {
        var dest = BlockPointer.Of(RStack[fp + i.A]);
        var count = PStack[fp + i.C];
        var into = dest.Block.Range(dest.Offset, count);
        switch (RStack[fp + i.B])
        {
            case byte[] data when data.Length >= count:
                data.AsSpan(0, (int)count).CopyTo(into);
                break;
            case ElemRef { Array: var a } e when a.GetType().GetElementType()!.IsPrimitive:
            {
                var size = Buffer.ByteLength(a) / Math.Max(1, a.Length);
                var from = (long)e.Index * size;
                if (from + count > Buffer.ByteLength(a))
                    throw new AccessViolationException("a copy past the end of its source");
                for (var k = 0; k < count; k++)
                    into[k] = Buffer.GetByte(a, (int)(from + k));
                break;
            }
            default:
                throw new NotSupportedException("cpblk into a stackalloc block from memory that is not constant data");
        }
    }

    /// <summary>
    /// A store into a hot-fix struct location: the value is written into the record there, since the
    /// record is the location's address that refs to it hold (a new record would leave them behind).
    /// </summary>
    private static void AssignInto(object?[] store, int at, object? value)
    {
        if (store[at] is HotObject { Type.IsStruct: true } into && value is HotObject from && !ReferenceEquals(into, from))
            into.Assign(from);
        else
            store[at] = value;
    }

    private static void StoreStaticStruct(HotField f, object? value)
    {
        if (f.Owner.CctorState != 2)
            f.Owner.EnsureInitialized();
        AssignInto(f.Owner.StaticR, f.Slot, value);
    }

    private static readonly System.Reflection.MethodInfo SpanTryFormat = typeof(ISpanFormattable).GetMethod(nameof(ISpanFormattable.TryFormat))!;

    /// <summary>A hot-fix object formatted into a host span: its own <c>TryFormat</c> (on a copy of the destination) or its text.</summary>
    internal bool ObjectTryFormat(HotObject o, Span<char> destination, out int written, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        var m = o.Type.FindOverride(SpanTryFormat);
        if (m is null)
        {
            var text = ObjectFormat(o, format.IsEmpty ? null : format.ToString(), provider);
            written = text.TryCopyTo(destination) ? text.Length : 0;
            return written == text.Length;
        }
        var buffer = new char[destination.Length];
        var cell = new Interop.Cell();
        var fmt = format.IsEmpty ? null : new SpanValue(format.ToString(), 0, format.Length, typeof(char));
        var ok = (bool)Call(m, o, new object?[] { new SpanValue(buffer, 0, buffer.Length, typeof(char)), cell, fmt, provider })!;
        written = (int)cell.P;
        buffer.AsSpan(0, Math.Clamp(written, 0, buffer.Length)).CopyTo(destination);
        return ok;
    }
}
