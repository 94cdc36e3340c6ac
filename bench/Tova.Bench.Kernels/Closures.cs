namespace Kernels;

/// <summary>
/// <c>Func&lt;&gt;</c> calls: lambdas that capture locals (one of which they change), a delegate
/// chosen per item, and a function composed of two others.
/// </summary>
public static class Closures
{
    public const int Count = 20000;

    public static long Run()
    {
        long sum = 0;
        var bonus = 3;
        var calls = 0;
        Func<int, int> addBonus = x => { calls++; return x + bonus; };
        Func<int, int> twice = x => x * 2;
        Func<int, int, int> pick = (a, b) => a > b ? a - b : b - a;
        var compose = Compose(addBonus, twice);
        for (var i = 0; i < Count; i++)
        {
            var f = (i & 1) == 0 ? addBonus : twice;
            sum += f(i);
            sum += pick(i, bonus);
            sum += compose(i & 255);
            if ((i & 1023) == 0)
                bonus++;
        }
        return sum + calls;
    }

    private static Func<int, int> Compose(Func<int, int> first, Func<int, int> second) => x => second(first(x));
}
