/*
 * Gives interpreted code rectangular arrays by turning their constructor, Get, Set and Address
 * into intrinsics that work on interpreter stack slots. Info describes an array type, and the
 * intrinsics made from that description close over it. For the element members the receiver sits
 * in RStack at slot b, the indices follow in PStack, and a result goes back to slot b. New records
 * the element type of hot-fix class arrays, which Set consults through Fits because a host
 * object[,] does not tell it. Address hands out either the element's own record or an MdElemRef
 * that reaches back into the array.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tova.Interpreter.Run;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>
/// Rectangular arrays: host arrays of the element's storage type (<c>object[,]</c> for a hot-fix class
/// or struct, whose elements are records made with the array), their constructor and element members
/// served by the interpreter. The element type of an array of a hot-fix class is remembered, for the
/// covariant store check.
/// </summary>
internal static class MdArrays
{
    /// <summary>The element type as interpreted code names it, of arrays of hot-fix classes made by interpreted code.</summary>
    private static readonly ConditionalWeakTable<Array, HotType> s_elements = new();

    internal sealed record ArrayInfo(Type Element, Type ElementStorage, Type Storage, int Rank)
    {
        public Kind Kind { get; } = Kinds.Of(Element);
        /// <summary>
        /// Null for a hot-fix enum, so its elements are not treated as records.
        /// </summary>
        public HotType? Struct { get; } = Element is HotType { IsStruct: true, IsEnumType: false } s ? s : null;
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
    public static ArrayInfo Info(Type element, int rank)
    {
        var storage = Kinds.Storage(element);
        return new ArrayInfo(element, storage, rank == 1 ? storage.MakeArrayType(1) : storage.MakeArrayType(rank), rank);
    }

    private static int[] Indices(HotRuntime rt, int at, int rank)
    {
        // A fresh array per call, which matters because Address lets an MdElemRef keep it.
        var ix = new int[rank];
        for (var i = 0; i < rank; i++)
            ix[i] = (int)rt.PStack[at + i];
        return ix;
    }

    private static Array Receiver(HotRuntime rt, int b) => rt.RStack[b] as Array ?? throw new NullReferenceException();

    /// <summary><c>new T[a, b]</c>: lengths, or a lower bound and a length per dimension.</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
    public static Intrinsic New(ArrayInfo a, int count) => new("new " + a.Storage, (rt, b) =>
    {
        var lengths = new int[a.Rank];
        int[]? lower = null;
        // With rank 2, a count of 2 means two lengths; a count of 4 means lower0, length0, lower1,
        // length1 in slots b to b+3.
        if (count == a.Rank)
        {
            for (var i = 0; i < a.Rank; i++)
                lengths[i] = (int)rt.PStack[b + i];
        }
        else
        {
            lower = new int[a.Rank];
            for (var i = 0; i < a.Rank; i++)
            {
                lower[i] = (int)rt.PStack[b + 2 * i];
                lengths[i] = (int)rt.PStack[b + 2 * i + 1];
            }
        }
        // Checked first because Array.CreateInstance reports a negative length as an argument
        // error, while compiled array creation raises OverflowException.
        foreach (var n in lengths)
            if (n < 0)
                throw new OverflowException("Arithmetic operation resulted in an overflow.");
        var made = lower is null ? Array.CreateInstance(a.ElementStorage, lengths) : Array.CreateInstance(a.ElementStorage, lengths, lower);
        if (a.Struct is { } st)
        {
            var ix = new int[a.Rank];
            // Object storage starts as nulls, so each element gets its own record. The order is
            // row-major: with lengths 2 and 3, k = 4 gives 4 % 3 = 1, then 4 / 3 = 1, so [1, 1]
            // plus the lower bounds. A zero length makes Length 0, so nothing is divided by it.
            for (var k = 0; k < made.Length; k++)
            {
                var rest = k;
                for (var d = a.Rank - 1; d >= 0; d--)
                {
                    ix[d] = made.GetLowerBound(d) + rest % lengths[d];
                    rest /= lengths[d];
                }
                made.SetValue(new HotObject(st), ix);
            }
        }
        else if (a.Element is HotType { IsEnumType: false } ht)
            s_elements.Add(made, ht);
        // Must come before the result is stored, since slot b lies in the cleared range.
        for (var i = 0; i < count; i++)
            rt.RStack[b + i] = null;
        rt.RStack[b] = made;
    });

    public static Intrinsic Get(ArrayInfo a) => new("Get", (rt, b) =>
    {
        var v = Receiver(rt, b).GetValue(Indices(rt, b + 1, a.Rank));
        if (a.Kind != Kind.O)
            rt.PStack[b] = Values.Unbox(v, a.Kind);
        else
            rt.RStack[b] = a.Struct is not null && v is null ? new HotObject(a.Struct) : HotObject.Copy(v);
    });

    public static Intrinsic Set(ArrayInfo a) => new("Set", (rt, b) =>
    {
        var array = Receiver(rt, b);
        // The value follows the receiver and the indices: for rank 2 it is in slot b + 3.
        var at = b + 1 + a.Rank;
        object? v;
        if (a.Kind != Kind.O)
            v = Values.Box(rt.PStack[at], array.GetType().GetElementType()!);
        else
        {
            v = HotObject.Copy(rt.RStack[at]);
            if (v is not null && !Fits(array, v))
                throw new ArrayTypeMismatchException("Attempted to access an element as a type incompatible with the array.");
        }
        array.SetValue(v, Indices(rt, b + 1, a.Rank));
    });

    public static Intrinsic Address(ArrayInfo a) => new("Address", (rt, b) =>
    {
        var array = Receiver(rt, b);
        var ix = Indices(rt, b + 1, a.Rank);
        // A record is a reference, so handing it out lets writes to its fields reach the element;
        // a missing one is stored in the array first for the same reason.
        if (a.Struct is { } st)
        {
            var rec = array.GetValue(ix);
            if (rec is null)
                array.SetValue(rec = new HotObject(st), ix);
            rt.RStack[b] = rec;
            return;
        }
        // The address of an element checks the bounds now, as compiled code does.
        _ = array.GetValue(ix);
        rt.RStack[b] = new MdElemRef(array, ix, a.Kind);
    });

    /// <summary>
    /// Called for non-null references. An object array absent from the table accepts whatever it is
    /// given.
    /// </summary>
    private static bool Fits(Array array, object v)
    {
        var e = array.GetType().GetElementType()!;
        if (e == typeof(object))
            return !s_elements.TryGetValue(array, out var ht) || Casts.IsInstance(v, ht);
        return e.IsValueType || Casts.IsInstance(v, e);
    }
}

/// <summary>A managed pointer to an element of a rectangular array.</summary>
internal sealed class MdElemRef : Ref
{
    private readonly Array _a;
    private readonly int[] _ix;
    private readonly Kind _kind;

    public MdElemRef(Array a, int[] ix, Kind kind)
    {
        _a = a;
        _ix = ix;
        _kind = kind;
    }

    public override bool IsPrim => _kind != Kind.O;
    public override long P { get => Values.Unbox(_a.GetValue(_ix), _kind); set => _a.SetValue(Values.Box(value, _a.GetType().GetElementType()!), _ix); }
    public override object? R { get => _a.GetValue(_ix); set => _a.SetValue(value, _ix); }
}
