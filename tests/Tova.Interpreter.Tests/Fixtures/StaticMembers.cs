/*
 * Exercises static abstract and static virtual interface members through type parameters. Run is
 * the entry point: it collects lines of text from the generic helpers and joins them with
 * newlines. Total and NameOf reach members declared by IUnit on a struct and on a class, while
 * Sum, Mid and Bumped go through INumber on int, float and double.
 */
using System.Numerics;

namespace Tova.Interpreter.Tests.Fixtures;

/// <summary>Static abstract interface members: host generic math over primitives, and hot-fix interfaces with static members.</summary>
public static class StaticMembers
{
    public interface IUnit<T> where T : IUnit<T>
    {
        static abstract T Zero { get; }

        static abstract T operator +(T a, T b);

        static virtual string Name => "unit";
    }

    public readonly struct Meters : IUnit<Meters>
    {
        private readonly int _v;

        public Meters(int v) => _v = v;

        public static Meters Zero => new(0);

        public static Meters operator +(Meters a, Meters b) => new(a._v + b._v);

        /// <summary>
        /// Explicit, so it is reached only through a constrained type parameter, as NameOf does.
        /// Count has no such member and falls back to the interface default, giving "meters unit".
        /// </summary>
        static string IUnit<Meters>.Name => "meters";

        public override string ToString() => _v + "m";
    }

    public sealed class Count : IUnit<Count>
    {
        private readonly int _n;

        public Count(int n) => _n = n;

        /// <summary>
        /// One shared instance, which Total starts from; operator + returns a new Count, so it
        /// stays at 0.
        /// </summary>
        public static Count Zero { get; } = new(0);

        public static Count operator +(Count a, Count b) => new(a._n + b._n);

        public override string ToString() => _n + " items";
    }

    private static T Total<T>(T[] xs) where T : IUnit<T>
    {
        var t = T.Zero;
        foreach (var x in xs)
            t += x;
        return t;
    }

    private static string NameOf<T>() where T : IUnit<T> => T.Name;

    private static T Sum<T>(T[] xs) where T : INumber<T>
    {
        var t = T.Zero;
        foreach (var x in xs)
            t += x;
        return t;
    }

    /// <summary>
    /// Two is built as One + One because T has no literals. Mid(3, 8) is 11 / 2, so 5 for int but
    /// 5.5 for float and double.
    /// </summary>
    private static T Mid<T>(T a, T b) where T : INumber<T> => (a + b) / (T.One + T.One);

    private static T Bumped<T>(T x) where T : INumber<T> => checked(x + T.One);

    public static string Run()
    {
        var lines = new List<string>
        {
            Sum(new[] { 1, 2, 3 }) + " " + Sum(new[] { 0.5f, 0.25f }) + " " + Sum(new[] { 0.1, 0.2 }),
            Mid(3, 8) + " " + Mid(3f, 8f) + " " + Mid(3.0, 8.0),
            int.MaxValue + 0 == Bumped(int.MaxValue - 1) ? "max" : "wrong",
            Total(new[] { new Meters(2), new Meters(5) }).ToString(),
            Total(new[] { new Count(1), new Count(4) }).ToString(),
            NameOf<Meters>() + " " + NameOf<Count>(),
        };
        // The checked addition in Bumped must throw here; unchecked, the sum would wrap to
        // int.MinValue and "no overflow" would be added.
        try
        {
            Bumped(int.MaxValue);
            lines.Add("no overflow");
        }
        catch (OverflowException e)
        {
            lines.Add(e.GetType().Name);
        }
        return string.Join("\n", lines);
    }
}
