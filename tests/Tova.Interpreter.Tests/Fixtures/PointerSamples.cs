namespace Tova.Interpreter.Tests.Fixtures;

public struct Mover
{
    public int Id;
    public System.Numerics.Vector3 At;
}

public struct Quad
{
    public int Low;
    public int High;
    public short Small;
    public Pair Inner;
}

/// <summary>Unsafe code run interpreted, and compiled where both must agree.</summary>
public static unsafe class PointerSamples
{
    // ---- what compiled code prints too ----

    /// <summary>Bytes written into number locals of every width: each local keeps its own value, seen by later compares and arithmetic.</summary>
    public static string PartialWrites()
    {
        int i = -1;
        ((byte*)&i)[0] = 0;
        var iLess = i < -255;
        uint u = 0;
        ((byte*)&u)[3] = 0x80;
        var uBig = u > int.MaxValue;
        short s = 0;
        ((byte*)&s)[1] = 0xFF;
        sbyte sb = 0;
        *(byte*)&sb = 0xF0;
        float f = 1f;
        ((byte*)&f)[3] = 0xC0;
        double d = 0;
        ((int*)&d)[1] = 0x40000000;
        long l = 0;
        ((short*)&l)[3] = -1;
        return string.Join(",", i, iLess, u, uBig, s, sb, s + sb, f, f * 2, d, l, l < 0);
    }

    /// <summary>A struct reached through pointers: whole fields, a read across two fields, a nested struct's field, a copy through ldobj/stobj.</summary>
    public static string StructBytes()
    {
        var q = new Quad { Low = 1, High = 2, Small = 3, Inner = new Pair { X = 4, Y = 5 } };
        var p = &q;
        var wide = *(long*)p;
        p->Inner.Y += 10;
        ((int*)p)[1] = 7;
        var copy = default(Quad);
        *&copy = *p;
        var bytes = (byte*)&copy;
        bytes[0] = 0xFF;
        return string.Join(",", wide, q.High, q.Inner.Y, copy.Low, copy.High, copy.Small, copy.Inner.X, copy.Inner.Y, sizeof(Quad));
    }

    /// <summary>Structs kept in stackalloc bytes: stored, reached field by field and loaded whole from bytes that are no record.</summary>
    public static string StructsInBytes()
    {
        var q = new Quad { Low = -1, High = 2, Small = -3, Inner = new Pair { X = 4, Y = 5 } };
        var block = stackalloc byte[sizeof(Quad) * 2];
        var qs = (Quad*)block;
        qs[1] = q;
        qs[0].Low = 9;
        qs[1].Inner.Y *= 3;
        var back = qs[1];
        return string.Join(",", back.Low, back.High, back.Small, back.Inner.X, back.Inner.Y, qs[0].Low, qs[0].High, block[sizeof(Quad)]);
    }

    /// <summary>An array of structs walked through a pointer from fixed, as a particle update might be.</summary>
    public static string FixedArrayOfStructs()
    {
        var ps = new Quad[3];
        fixed (Quad* first = ps)
        {
            for (var p = first; p < first + ps.Length; p++)
            {
                p->Low = (int)(p - first) + 1;
                p->Inner.X = p->Low * 10;
            }
            first[2].High = first[1].Inner.X;
        }
        return string.Join(",", ps.Select(q => q.Low + ":" + q.High + ":" + q.Inner.X));
    }

    /// <summary>fixed over strings and arrays that are null or empty gives null pointers, as compiled.</summary>
    public static string FixedOverNothing()
    {
        string? none = null;
        var empty = Array.Empty<int>();
        var text = "ab";
        var seen = "";
        fixed (char* c = none)
            seen += c == null;
        fixed (int* p = empty)
            seen += "," + (p == null);
        fixed (char* c = text)
            seen += "," + (int)c[2];
        return seen;
    }

    /// <summary>Host structs of numbers through pointers: a local, an array under fixed, a hot-fix struct's field, whole values.</summary>
    public static string HostStructs()
    {
        var v = new System.Numerics.Vector3(1, 2, 3);
        var pv = &v;
        pv->Y += 10;
        ((float*)pv)[2] = 7;
        var copy = *pv;
        var a = new System.Numerics.Vector2[3];
        fixed (System.Numerics.Vector2* p = a)
        {
            for (var k = 0; k < a.Length; k++)
                p[k] = new System.Numerics.Vector2(k, k * 2);
            p[1].X = 9;
        }
        var m = new Mover { Id = 4, At = new System.Numerics.Vector3(5, 6, 7) };
        var pm = &m;
        pm->At.Z = -1;
        var bytes = new byte[sizeof(Mover)];
        fixed (byte* b = bytes)
            *(Mover*)b = m;
        var back = default(Mover);
        fixed (byte* b = bytes)
            back = *(Mover*)b;
        return string.Join(";", v, copy, string.Join(",", a), m.At, back.Id + " " + back.At);
    }

    /// <summary>A pointer handed down to a method that writes through it, and passed as a ref.</summary>
    public static string ThroughCalls()
    {
        var x = 5;
        Bump(&x, 3);
        var buffer = stackalloc long[2];
        Bump2(ref buffer[1]);
        ref var r = ref *(buffer + 0);
        r = 7;
        return x + "," + buffer[0] + "," + buffer[1];
    }

    private static void Bump(int* p, int by) => *p += by;

    private static void Bump2(ref long v) => v += 40;

    /// <summary>A span's stackalloc whose initialiser is one byte value throughout (the compiler fills it with initblk).</summary>
    public static string SameValueSpanInitialiser()
    {
        Span<byte> s = stackalloc byte[5] { 9, 9, 9, 9, 9 };
        s[2] = 1;
        var sum = 0;
        foreach (var b in s)
            sum += b;
        return sum.ToString();
    }

    public static string TypedReferenceOfTheWrongType()
    {
        var x = 1;
        var tr = __makeref(x);
        try
        {
            return __refvalue(tr, long).ToString();
        }
        catch (InvalidCastException)
        {
            return "invalid cast";
        }
    }

    // ---- what only the interpreter can show: accesses compiled code would let through ----

    public static int ReadPastStackalloc()
    {
        var p = stackalloc byte[4];
        return p[4];
    }

    public static int WritePastALocal()
    {
        var x = 1;
        var b = (byte*)&x;
        b[4] = 9;
        return x;
    }

    public static int ReadBeforeAnArray()
    {
        var a = new[] { 1, 2 };
        fixed (int* p = a)
            return p[-1];
    }

    public static int WriteIntoAString()
    {
        fixed (char* c = "text")
            *c = 'T';
        return 0;
    }

    public static int ThroughAnAddressNeverGiven() => *(int*)0x1000;

    private static int* Escape()
    {
        var x = 5;
        return &x;
    }

    private static int TakeAnAddress(int v)
    {
        var y = v;
        var p = &y;
        return *p;
    }

    public static int ThroughAFrameThatEnded() => *Escape();

    /// <summary>The ended frame's slots are taken by another call that makes a pointer of its own before the old one is used.</summary>
    public static int ThroughAFrameThatEndedAfterItsSlotsWereReused()
    {
        var old = Escape();
        TakeAnAddress(9);
        return *old;
    }

    /// <summary>The same array fixed over and over in one frame: one region, not one per pass.</summary>
    public static int FixedInALoop()
    {
        var a = new[] { 1, 2, 3 };
        var sum = 0;
        for (var k = 0; k < 1000; k++)
            fixed (int* p = a)
                sum += p[k % 3];
        return sum;
    }
}
