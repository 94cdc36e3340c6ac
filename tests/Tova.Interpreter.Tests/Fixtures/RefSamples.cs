namespace Tova.Interpreter.Tests.Fixtures;

public struct Pair
{
    public int X;
    public int Y;
}

public sealed class PairBox
{
    public Pair P;
    public int N;
}

[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 2)]
public struct PackedPair
{
    public byte A;
    public long B;
}

public struct WithHostStruct
{
    public byte Tag;
    public System.Numerics.Vector3 Position;
    public System.Numerics.Vector3 Velocity;
    public Pair Cell;
}

public struct WithReference
{
    public int N;
    public string? Name;
}

[System.Runtime.CompilerServices.InlineArray(3)]
public struct ThreeShorts
{
    private short _element;
}

public struct Nested
{
    public ThreeShorts Shorts;
    public double D;
    public byte End;
}

/// <summary>Byrefs, spans and stackalloc: each method returns what it saw, the same compiled and interpreted.</summary>
public static class RefSamples
{
    private static Pair s_pair;

    /// <summary>A struct location written whole while a ref to it is held: the ref sees the new value and writes into it.</summary>
    public static string StructStoreUnderARef()
    {
        var pts = new Pair[2];
        ref var e = ref pts[1];
        pts[1] = new Pair { X = 3, Y = 4 };
        e.X += 10;

        var local = new Pair { X = 1 };
        ref var l = ref local;
        local = new Pair { X = 5 };
        l.Y = 7;

        var box = new PairBox();
        ref var f = ref box.P;
        box.P = new Pair { X = 2, Y = 2 };
        f.Y = 9;

        ref var st = ref s_pair;
        s_pair = new Pair { X = 8 };
        st.Y = 6;
        return $"{pts[1].X},{e.X} {local.X},{local.Y},{l.X} {box.P.X},{box.P.Y} {s_pair.X},{s_pair.Y}";
    }

    /// <summary>Two refs to one location, and a ref handed down and written two calls deep.</summary>
    public static string TwoRefsOneLocation()
    {
        var a = new[] { 1, 2, 3 };
        ref var x = ref a[0];
        ref var y = ref a[0];
        x = 50;
        y++;
        var n = 0;
        Deep(ref n);
        Deep(ref a[2]);
        var box = new PairBox();
        Deep(ref box.N);
        Deep(ref box.P.Y);
        return $"{a[0]} {x} {y} {n} {a[2]} {box.N} {box.P.Y}";
    }

    private static void Deep(ref int v) => Deeper(ref v);

    private static void Deeper(ref int v) => v += 100;

    /// <summary><c>out</c> arguments pointing into struct fields of array elements, of fields and of locals, to interpreted and host methods.</summary>
    public static string OutIntoFieldsAndElements()
    {
        var pts = new Pair[3];
        var box = new PairBox();
        var ints = new int[2];
        var ok = int.TryParse("12", out pts[0].X);
        Split(17, out pts[1].Y, out ints[1]);
        Split(23, out box.P.X, out box.N);
        var local = new Pair();
        Split(9, out local.X, out local.Y);
        var dict = new Dictionary<string, int> { ["k"] = 44 };
        dict.TryGetValue("k", out pts[2].X);
        Split(31, out s_pair.X, out s_count);
        Span<Pair> view = pts;
        int.TryParse("-8", out view[1].X);
        Split(12, out view[0].Y, out view[2].Y);
        return $"{ok} {pts[0].X} {pts[1].Y} {ints[1]} {box.P.X} {box.N} {local.X} {local.Y} {pts[2].X} {s_pair.X} {s_count} {pts[1].X} {pts[0].Y} {pts[2].Y}";
    }

    private static int s_count;

    private static void Split(int n, out int quotient, out int remainder)
    {
        quotient = n / 5;
        remainder = n % 5;
    }

    /// <summary>A stackalloc span handed down through calls that write it, slice it and call further (their frames take the slots above the caller's).</summary>
    public static string StackallocThroughNestedCalls()
    {
        Span<int> s = stackalloc int[6];
        Fill(s, 1);
        Nest(s.Slice(2), 3);
        var total = 0;
        for (var round = 0; round < 3; round++)
            total += Fresh();
        return string.Join(",", s.ToArray()) + " " + total + " " + Sum(s);
    }

    /// <summary>Each call's block starts zeroed, whatever the call before left in the slots.</summary>
    private static int Fresh()
    {
        Span<int> fresh = stackalloc int[2];
        var seen = fresh[0] + fresh[1];
        fresh[0] = 99;
        return seen;
    }

    private static void Fill(Span<int> s, int v)
    {
        for (var i = 0; i < s.Length; i++)
            s[i] = v + i;
    }

    private static void Nest(Span<int> s, int depth)
    {
        if (depth == 0 || s.IsEmpty)
            return;
        Span<int> scratch = stackalloc int[s.Length];
        s.CopyTo(scratch);
        s[0] = scratch[0] * 10;
        Nest(s[1..], depth - 1);
    }

    private static int Sum(ReadOnlySpan<int> s)
    {
        var t = 0;
        foreach (var v in s)
            t += v;
        return t;
    }

    /// <summary>stackalloc with initialisers: constant ints and bytes (copied from constant data), values, floats and doubles (stored one by one).</summary>
    public static string StackallocInitialisers(int a)
    {
        Span<int> ints = stackalloc int[] { 1, 2, 3 };
        Span<byte> bytes = stackalloc byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 250 };
        Span<int> values = stackalloc int[] { a, a + 1, -a };
        Span<float> floats = stackalloc float[] { a * 0.5f, 1.25f };
        Span<double> doubles = stackalloc double[] { a / 3.0, 2 };
        Span<long> longs = stackalloc long[] { a * 10_000_000_000L, 7 };
        Span<short> shorts = stackalloc short[] { (short)-a, 300 };
        ints[0] += values[2];
        return $"{string.Join(",", ints.ToArray())} {bytes[11]} {bytes.Length} {string.Join(",", values.ToArray())} {floats[0]} {floats[1]} {doubles[0]:R} {doubles[1]} {longs[0]} {shorts[0]} {shorts[1]}";
    }

    private static int s_calls;

    /// <summary>
    /// Element reads and writes of spans in the orders that matter: the element's bounds checked before
    /// the value is computed, the span a write goes to fixed before the value is computed (even when
    /// that replaces the span), elements chosen by a conditional, one element feeding the next.
    /// </summary>
    public static string SpanElementOrder(bool left)
    {
        s_calls = 0;
        Span<int> s = new int[4];
        string first;
        try
        {
            s[4] = Counted();
            first = "stored";
        }
        catch (IndexOutOfRangeException)
        {
            first = "out of range after " + s_calls + " calls";
        }
        var before = s;
        s[1] = Replace(ref s);
        ref var chosen = ref left ? ref s[0] : ref s[1];
        chosen = 30;
        var read = left ? s[0] : s[1];
        (left ? ref s[2] : ref s[3]) = 40;
        read = read * 100 + (left ? ref s[2] : ref s[3]);
        for (var i = 1; i < s.Length; i++)
            s[i] = s[i - 1] + i;
        return $"{first} {before[1]} {s.Length} {read} {string.Join(",", s.ToArray())}";
    }

    private static int Counted() => ++s_calls;

    private static int Replace(ref Span<int> s)
    {
        s = new int[6];
        return 77;
    }

    /// <summary>Spans of structs and ref returns through them alias the span's memory.</summary>
    public static string SpanOfStructs()
    {
        var arr = new Pair[3];
        var span = arr.AsSpan();
        ref var mid = ref span[1];
        mid.X = 4;
        span[1] = new Pair { X = 7, Y = 1 };
        mid.Y += 1;
        Span<Pair> local = stackalloc Pair[2];
        local[0].X = 5;
        ref var first = ref local[0];
        first.Y = 6;
        return $"{arr[1].X},{arr[1].Y} {local[0].X},{local[0].Y} {local[1].X}";
    }

    /// <summary>Bytes through spans: byte order both ways, conversions, text encodings, as network code packs them.</summary>
    public static string BytesThroughSpans()
    {
        Span<byte> packet = stackalloc byte[32];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(packet, 0x01020304);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(packet[4..], -2);
        System.Buffers.Binary.BinaryPrimitives.WriteDoubleLittleEndian(packet[6..], 1.5);
        var wrote = BitConverter.TryWriteBytes(packet[14..], 99L);
        var n = System.Text.Encoding.UTF8.GetBytes("hé".AsSpan(), packet[22..]);
        ReadOnlySpan<byte> read = packet;
        return $"{packet[0]} {packet[3]} {System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(read[4..])} {System.Buffers.Binary.BinaryPrimitives.ReadDoubleLittleEndian(read[6..])} "
            + $"{wrote} {BitConverter.ToInt64(read[14..])} {n} {System.Text.Encoding.UTF8.GetString(read.Slice(22, n))} {System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(read)}";
    }

    /// <summary>Host members taking spans of numbers and chars: parsing, formatting, searching, sorting.</summary>
    public static string HostSpanMembers()
    {
        Span<char> buffer = stackalloc char[16];
        var ok = 1234.TryFormat(buffer, out var written, "N0", System.Globalization.CultureInfo.InvariantCulture);
        var text = " a,b,,c ".AsSpan().Trim();
        var nums = new[] { 5, 1, 4 };
        nums.AsSpan().Sort();
        return $"{ok} {buffer[..written].ToString()} {text.IndexOf(',')} {text.LastIndexOf(',')} {int.Parse("x77".AsSpan(1))} "
            + $"{string.Join("|", nums)} {nums.AsSpan().IndexOf(4)} {"abc".AsSpan().SequenceEqual("abc")} {string.Concat("a".AsSpan(), "bc".AsSpan())}";
    }

    /// <summary>Refs into a dictionary's entries, and a writable span over an array of a more derived element type.</summary>
    public static string DictionaryRefsAndCovariance()
    {
        var counts = new Dictionary<string, int>();
        foreach (var w in new[] { "a", "b", "a", "a" })
            System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(counts, w, out _)++;
        ref var missing = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(counts, "z");
        ref var b = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(counts, "b");
        b *= 10;
        string covariant;
        try
        {
            object[] strings = new string[2];
            var span = new Span<object>(strings);
            covariant = "made " + span.Length;
        }
        catch (ArrayTypeMismatchException)
        {
            covariant = "mismatch";
        }
        ReadOnlySpan<object> readable = new string[] { "r" };
        var boxes = new PairBox[] { new(), new() }.AsSpan(1).ToArray();
        return $"{counts["a"]} {counts["b"]} {System.Runtime.CompilerServices.Unsafe.IsNullRef(ref missing)} {covariant} {readable[0]} {boxes.GetType().Name} {boxes.Length}";
    }

    /// <summary>A delegate type of this assembly taking a span.</summary>
    public delegate int SpanFunction(ReadOnlySpan<int> s);

    /// <summary>A delegate over a method taking a span, of a type of this assembly.</summary>
    public static int SpanDelegate()
    {
        SpanFunction f = Sum;
        return f(new[] { 1, 2, 3 });
    }

    /// <summary>A host member taking a span that no fast path of the interpreter covers.</summary>
    public static bool SpanMemberOutsideFastPaths() => System.Text.Unicode.Utf8.IsValid("ok"u8);

    /// <summary>A host member returning a reference the interpreter does not implement.</summary>
    public static int HostRefReturn() => System.Collections.Immutable.ImmutableArray.Create(1, 2).ItemRef(1);

    /// <summary>params spans of values the compiler builds in its own inline-array buffers (not constant data), to interpreted and host methods.</summary>
    public static string ParamsSpansOfValues()
    {
        int a = 3, b = -4, c = 5;
        double x = 0.5, y = 2.25;
        string p = "p", q = "q";
        var chars = new[] { 'x', 'y' };
        return $"{Total(a, b, c)} {Scale(x, y, x)} {Count(true, false, true, true)} {string.Concat(p, q, p, q, p)} {string.Join("/", p, q, p)} "
            + $"{Path.Combine(p, q, p, q, p)} {First(chars[0], chars[1])}";
    }

    private static int Total(params ReadOnlySpan<int> xs)
    {
        var t = 0;
        foreach (var v in xs)
            t = t * 10 + v;
        return t;
    }

    private static double Scale(params ReadOnlySpan<double> xs) => xs[0] * xs[1] + xs[^1];

    private static int Count(params ReadOnlySpan<bool> xs) => xs.Length * 10 + (xs[1] ? 1 : 0) + (xs[2] ? 2 : 0);

    private static char First(params ReadOnlySpan<char> xs) => xs[^1];

    /// <summary>Spans a host member gives over memory it was handed: a memory's span, a slice, a trimmed text.</summary>
    public static string SpansFromHostMembers()
    {
        var data = new[] { 1, 2, 3, 4, 5 };
        var memory = new Memory<int>(data, 1, 3);
        var span = memory.Span;
        span[0] = 20;
        var segment = new ArraySegment<int>(data, 2, 2).AsSpan();
        segment[1] = 40;
        var trimmed = "  mid  ".AsSpan().TrimStart();
        return $"{string.Join(",", data)} {span.Length} {trimmed.Length} {trimmed.ToString()}";
    }

    /// <summary>The params span overloads of the console (more than three arguments).</summary>
    public static void ConsoleParams(int a)
    {
        Console.WriteLine("{0}+{1}={2} ({3})", a, a, a + a, "sum");
        Console.Write("{0}{1}{2}{3}|", 'x', 1.5, true, null);
    }

    /// <summary>Sizes of interpreted structs: packing, host struct fields, nesting, inline arrays.</summary>
    public static string StructSizes() =>
        $"{System.Runtime.CompilerServices.Unsafe.SizeOf<Pair>()} {System.Runtime.CompilerServices.Unsafe.SizeOf<PackedPair>()} {System.Runtime.CompilerServices.Unsafe.SizeOf<WithHostStruct>()} "
        + $"{System.Runtime.CompilerServices.Unsafe.SizeOf<ThreeShorts>()} {System.Runtime.CompilerServices.Unsafe.SizeOf<Nested>()}";

    /// <summary>The size of a struct the runtime lays out itself (it holds a reference).</summary>
    public static int ReferenceStructSize() => System.Runtime.CompilerServices.Unsafe.SizeOf<WithReference>();

    /// <summary>A span of interpreted structs handed to a host member: the host would see records, not values.</summary>
    public static int StructSpanToHost()
    {
        var arr = new Pair[3];
        arr.AsSpan().Reverse();
        return arr.Length;
    }
}
