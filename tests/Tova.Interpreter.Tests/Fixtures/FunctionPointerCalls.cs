namespace Tova.Interpreter.Tests.Fixtures;

/// <summary>Managed function pointers: made by ldftn over hot-fix and host methods, kept in locals and arguments, called with calli.</summary>
public static unsafe class FunctionPointerCalls
{
    private static int Add(int a, int b) => a + b;

    private static string Shout(string s) => s.ToUpperInvariant() + "!";

    private static int Twice(int x) => x * 2;

    private static int ApplyTwice(delegate*<int, int> f, int x) => f(f(x));

    public static string Run()
    {
        delegate*<int, int, int> add = &Add;
        delegate*<string, string> shout = &Shout;
        delegate*<double, double> abs = &Math.Abs;
        var picked = add(1, 1) > 1 ? (delegate*<int, int>)&Twice : &Twice;
        return add(2, 3) + " " + shout("hey") + " " + ApplyTwice(&Twice, 5) + " " + abs(-1.5) + " " + picked(21);
    }
}
