namespace Tova.Interpreter.Tests.Fixtures;

// Classes the tests run interpreted, from a copy of this assembly loaded into a runtime.

public class Layout
{
    public int A;
    public string? S;
    public long B;
    public double D;
    public Point P;
    public object? O;
}

public class DerivedLayout : Layout
{
    public byte C;
    public string? T;
}

public struct Point
{
    public int X;
    public int Y;
}

public static class Calls
{
    public static int Depth(int n) => n == 0 ? 0 : 1 + Depth(n - 1);

    public static int Add(int a, int b) => a + b;

    public static int Loop(int n)
    {
        var sum = 0;
        for (var i = 0; i < n; i++)
            sum = Add(sum, i);
        return sum;
    }

    public static string Text(int n)
    {
        var s = "";
        for (var i = 0; i < n; i++)
            s += Add(i, 1).ToString();
        return s;
    }
}

public static class Crossings
{
    // Converter<int, string> is no delegate type the interpreter knows without a registration.
    public static string Doubled(int[] values) => string.Join(",", Array.ConvertAll(values, x => (x * 2).ToString()));

    // Action: made without any registration.
    public static int Counted(int times)
    {
        var n = 0;
        Action bump = () => n++;
        for (var i = 0; i < times; i++)
            bump();
        return n;
    }
}

public static class Unwinding
{
    // The first exception finds no catch here; the finally that runs as it passes throws another,
    // which this method catches.
    public static string FinallyThrowsWhilePassing()
    {
        try
        {
            try
            {
                throw new InvalidOperationException("first");
            }
            finally
            {
                Trail += "finally;";
                throw new ArgumentException("second");
            }
        }
        catch (ArgumentException e)
        {
            return Trail + "caught " + e.Message;
        }
    }

    public static string Trail = "";

    // A filter of an outer frame runs before the finally of an inner one.
    public static string FilterBeforeFinally()
    {
        Trail = "";
        try
        {
            Inner();
        }
        catch (InvalidOperationException) when (Note("filter"))
        {
            Note("handler");
        }
        return Trail;
    }

    private static void Inner()
    {
        try
        {
            throw new InvalidOperationException("x");
        }
        finally
        {
            Note("finally");
        }
    }

    // A filter of an interpreted frame above host frames (LINQ calling an interpreted lambda) runs
    // before the finally inside the lambda.
    public static string FilterAboveHostFrames()
    {
        Trail = "";
        try
        {
            new[] { 1 }.Select<int, int>(x =>
            {
                try
                {
                    throw new InvalidOperationException("x");
                }
                finally
                {
                    Note("finally");
                }
            }).ToList();
        }
        catch (InvalidOperationException) when (Note("filter"))
        {
            Note("handler");
        }
        return Trail;
    }

    private static bool Note(string s)
    {
        Trail += s + ";";
        return true;
    }
}

public enum Shade : byte
{
    Light = 1,
    Mid = 2,
    Dark = 200,
}

public static class Agreements
{
    // An array of an enum made from constant data, then read and written.
    public static string EnumArray()
    {
        var shades = new[] { Shade.Dark, Shade.Light, Shade.Mid, Shade.Dark, Shade.Light };
        shades[1] = Shade.Mid;
        var sum = 0;
        foreach (var s in shades)
            sum += (int)s;
        return $"{shades.Length} {sum} {shades[0]} {shades[1]}";
    }
}
