namespace Tova.Interpreter.Tests.Fixtures;

/// <summary>
/// Calls of small bodies that call nothing (run without a frame of their own in the chain of live frames),
/// returning and throwing, from frames with and without exception clauses.
/// </summary>
public static class Leaves
{
    public sealed class Cell
    {
        public Cell(int value, Cell? next)
        {
            Value = value;
            Next = next;
        }

        public int Value;
        public Cell? Next;
    }

    public abstract class Shape
    {
        public abstract int Area(int scale);
    }

    public sealed class Square : Shape
    {
        public int Side = 3;

        public override int Area(int scale) => Side * Side * scale;
    }

    public sealed class Strip : Shape
    {
        public int Length = 5;

        public override int Area(int scale) => Length * scale;
    }

    public static int Ratio(int a, int b) => a / b;

    private static int ValueOf(Cell? c) => c!.Value;

    private static int Middle(int d) => 1 + Ratio(10, d);

    // Leaves through every kind of call: static, virtual over two types, a constructor, a closure's delegate.
    public static string Mixed(int n)
    {
        Cell? list = null;
        var bonus = 2;
        var calls = 0;
        Func<int, int> add = x =>
        {
            calls++;
            return x + bonus;
        };
        Shape[] shapes = { new Square(), new Strip() };
        var sum = 0;
        for (var i = 0; i < n; i++)
        {
            list = new Cell(i, list);
            sum += Ratio(100, i + 1) + shapes[i & 1].Area(i) + add(i) + ValueOf(list);
        }
        var walked = 0;
        for (var c = list; c != null; c = c.Next)
            walked += c.Value;
        return $"{sum} {walked} {calls}";
    }

    // The leaf throws into a caller that catches: the handler is chosen by where the caller is (its try
    // starts after what the leaf's own instructions are numbered).
    public static string CaughtInCaller(int d)
    {
        var k = d * 3 + 1;
        k ^= d + 7;
        k += d >> 1;
        k *= Ratio(d + 1, 1);
        try
        {
            return (Ratio(10, d) + k).ToString();
        }
        catch (DivideByZeroException)
        {
            return "caught";
        }
    }

    // The leaf throws through an inline frame into a filter that calls leaves itself, then the handler does.
    public static string FilterCallsLeaf(int d)
    {
        try
        {
            return Middle(d).ToString();
        }
        catch (DivideByZeroException) when (Middle(2) == 6 && Ratio(6, 3) == 2)
        {
            return "filtered " + Ratio(9, 3) + " " + Middle(5);
        }
    }

    // Escapes: the trace is the leaf, then its callers.
    public static int Escapes(int d) => 2 * Middle(d);

    private static int Other(int d) => 2 + Ratio(20, d);

    // Two methods take turns at the same depth; the second one's leaf throws.
    public static int Alternates(int d)
    {
        var sum = 0;
        for (var i = 0; i < 4; i++)
            sum += (i & 1) == 0 ? Middle(5) : Other(d);
        return sum;
    }

    // A null reference inside a leaf called in a loop, after many calls returned.
    public static int NullInLoop(int n)
    {
        var cells = new Cell?[n];
        for (var i = 0; i < n - 1; i++)
            cells[i] = new Cell(i, null);
        var sum = 0;
        for (var i = 0; i < n; i++)
            sum += ValueOf(cells[i]);
        return sum;
    }
}
