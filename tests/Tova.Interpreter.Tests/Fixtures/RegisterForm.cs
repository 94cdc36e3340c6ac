using System.Globalization;

namespace Tova.Interpreter.Tests.Fixtures;

/// <summary>
/// Code whose IL leaves a local's value on the stack while the local changes, carries values across
/// labels, takes a local's address, or computes with constants on either side: what the register form
/// reads in place, moves late or folds into an instruction. Each returns its results as text.
/// </summary>
public static class RegisterForm
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // x is read, then stored to, then read again within one expression.
    public static string StoreWhileOnStack()
    {
        var x = 5;
        var a = x++ + x;
        var y = 7;
        var b = y + (y = 2) + y;
        var z = 1;
        z = z + (z = 10) * z;
        return $"{a} {b} {x} {y} {z}";
    }

    // Values on the stack across the labels of conditional expressions.
    public static string AcrossLabels()
    {
        var text = "";
        for (var i = 0; i < 4; i++)
        {
            var c = (i & 1) == 0;
            text += Sum3(c ? i : -i, c ? 1 : 2, i > 1 ? i * 10 : i - 10) + ",";
        }
        return text;
    }

    private static int Sum3(int a, int b, int c) => a * 100 + b * 10 + c;

    // A local whose address is taken changes under a value read from it.
    public static string AddressTaken()
    {
        var v = 1;
        var r = v + Bump(ref v) + v;
        var w = 3;
        ref var alias = ref w;
        var before = w;
        alias = 9;
        return $"{r} {v} {before} {w} {before + w}";
    }

    private static int Bump(ref int v) => ++v;

    // Constants on either side of arithmetic, shifts, comparisons and branches, at the edges of their types.
    public static string Constants()
    {
        var o = new List<string>();
        foreach (var x in new[] { 0, 1, -1, 7, -7, 100, int.MaxValue, int.MinValue })
        {
            long l = x;
            Put(o, x - int.MinValue); Put(o, x + 1); Put(o, 3 - x); Put(o, x * 3); Put(o, 5 * x);
            Put(o, x % 7); Put(o, x / 3); Put(o, x & 0xF0); Put(o, 0xF0 | x); Put(o, x ^ -1);
            Put(o, x << 3); Put(o, x >> 2); Put(o, (int)((uint)x >> 28)); Put(o, l * 1_000_000_007L);
            Put(o, l - long.MinValue); Put(o, l << 40); Put(o, l >> 3);
            Put(o, x < 5); Put(o, 5 < x); Put(o, x >= -3); Put(o, -3 >= x); Put(o, x == 7); Put(o, 7 != x);
            Put(o, l == 0L); Put(o, x > 1 ? 10 : 20); Put(o, Branchy(x));
            o.Add("|");
        }
        return string.Concat(o);
    }

    private static void Put(List<string> o, long v) => o.Add(v.ToString(Inv) + " ");

    private static void Put(List<string> o, bool v) => o.Add(v ? "T " : "F ");

    private static void Put(List<string> o, double v) => o.Add(v.ToString(Inv) + " ");

    private static int Branchy(int x)
    {
        var n = 0;
        if (x < 3) n += 1;
        if (3 < x) n += 2;
        if (x <= 7) n += 4;
        if (x >= 7) n += 8;
        if (x == 100) n += 16;
        if (x != 0) n += 32;
        if (-1 > x) n += 64;
        return n;
    }

    public static string Floats()
    {
        var o = new List<string>();
        foreach (var f in new[] { 0f, -0f, 1.5f, -2.25f, float.MaxValue, float.NaN })
        {
            var d = (double)f;
            Put(o, f - 0.5f); Put(o, f * 3f); Put(o, 0.1f + f); Put(o, f - 0f);
            Put(o, d + 1.5); Put(o, d * 0.1); Put(o, 2.5 * d); Put(o, d - 1e300);
            // Branches on a float and a constant, ordered and not (NaN takes the unordered ones).
            var bits = 0;
            if (f < 0.5f) bits |= 1;
            if (f <= 0.5f) bits |= 2;
            if (f > 0.5f) bits |= 4;
            if (f >= 0.5f) bits |= 8;
            if (f == 1.5f) bits |= 16;
            if (f != 1.5f) bits |= 32;
            if (!(f < 0.5f)) bits |= 64;
            if (!(f >= 0.5f)) bits |= 128;
            if (!(d > -1.0)) bits |= 256;
            if (!(d <= -1.0)) bits |= 512;
            Put(o, bits);
            o.Add(";");
        }
        return string.Concat(o);
    }

    // Narrow locals and fields stored from constants and from results.
    public static string Narrow()
    {
        byte b = 200;
        b += 100;
        sbyte s = -100;
        s -= 100;
        short h = 30000;
        h += 30000;
        char c = 'a';
        c++;
        var flag = b > 10;
        return $"{b} {s} {h} {c} {flag}";
    }

    private static int Twice(int x) => x * 2;

    private static int Len(this string s) => s.Length;

    // Delegates over hot-fix code: closures, a static method, an extension method bound to its
    // first argument, one site seeing three delegates in turn, and a combined one.
    public static string Delegates()
    {
        var bonus = 3;
        var calls = 0;
        Func<int, int> add = x => { calls++; return x + bonus; };
        Func<int, int> twice = Twice;
        Func<int, int> neg = x => -x;
        Func<int> len = "hello".Len;
        var sum = 0;
        var all = new[] { add, twice, neg };
        for (var i = 0; i < 9; i++)
            sum += all[i % 3](i) + len();
        var trail = "";
        Action<string> log = t => trail += "a" + t;
        log += t => trail += "b" + t;
        log("!");
        Func<int, int> composed = x => twice(add(x));
        return $"{sum} {calls} {trail} {composed(4)} {bonus}";
    }

    public struct Cell
    {
        public float X;
        public byte Level;
        public string? Name;
        public int Hits;
    }

    public sealed class Box
    {
        public int Count;
        public long Total;
        public Cell Inner;
    }

    private static void Twice(ref int v) => v *= 2;

    // Compound assignments through field addresses (array elements of a struct, class fields, a
    // struct field of a class), narrow fields, and a field address handed to a method by reference.
    public static string FieldAddresses()
    {
        var cells = new Cell[3];
        var box = new Box();
        for (var i = 0; i < 3; i++)
        {
            cells[i].X += i * 0.5f;
            cells[i].Level += 200;
            cells[i].Level += 100;
            cells[i].Name ??= "c" + i;
            cells[i].Hits++;
            Twice(ref cells[i].Hits);
            box.Count += i;
            box.Total += box.Count * 1000L;
            box.Inner.Hits += 3;
            Twice(ref box.Count);
            Twice(ref box.Inner.Hits);
        }
        var copy = cells[1];
        copy.Hits = 99;
        return $"{cells[0].X} {cells[1].X} {cells[2].Level} {cells[2].Name} {cells[1].Hits} {copy.Hits} {box.Count} {box.Total} {box.Inner.Hits}";
    }

    private static int Mutate(ref Cell c)
    {
        c.Hits += 100;
        return c.Hits;
    }

    private static string Show(Cell c, int n) => $"{c.Hits}/{n}";

    // Struct values stored from the local they were loaded from stay copies: into other locals,
    // array elements (some without a record yet), fields; a value read before its local changes
    // through its address keeps what it was.
    public static string StructCopies()
    {
        var a = new Cell { Hits = 1 };
        var b = a;
        b.Hits = 2;
        var cells = new Cell[2];
        cells[0] = a;
        a.Hits = 5;
        Array.Resize(ref cells, 4);
        cells[3] = b;
        b.Hits = 7;
        var box = new Box { Inner = a };
        a.Hits = 9;
        var shown = Show(a, Mutate(ref a));
        var copy = cells[0];
        copy.Hits = 11;
        return $"{a.Hits} {b.Hits} {cells[0].Hits} {cells[3].Hits} {box.Inner.Hits} {shown} {copy.Hits} {cells[0].Hits}";
    }

    private static int Deep(int n) => n == 0 ? throw new InvalidOperationException("deep") : Deep(n - 1) + 1;

    private static bool Matches(Exception e, int length) => Length(e.Message) == length;

    private static int Length(string s) => s.Length;

    private static int Sum(int n) => n == 0 ? 0 : n + Sum(n - 1);

    // Exceptions thrown from calls several deep, caught by filters that make calls of their own
    // while the frames thrown from are still live; calls go on as before afterwards.
    public static string ThrowsThroughCalls()
    {
        var text = "";
        try
        {
            Deep(5);
        }
        catch (InvalidOperationException e) when (Matches(e, 4))
        {
            text += "caught " + e.Message + " " + Sum(10);
        }
        try
        {
            text += Deep(3);
        }
        catch (Exception e) when (Length(e.Message) > 100)
        {
            text += " wrong";
        }
        catch (Exception e)
        {
            text += " then " + e.Message + " " + Sum(20);
        }
        return text + " " + Sum(30);
    }
}
