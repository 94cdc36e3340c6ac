/*
 * Shows how calls are bound when arguments are left out, named, reordered or gathered into a
 * params array. Run calls small private helpers that turn what they received into text, and prints
 * the results through Out. Trace and Order write their own lines in the middle of a call, using
 * the Out that Run stores in s_o, so s_o must be set before either is used.
 */
using Corpus.Kit.ParamsOptional;

namespace Corpus
{
    /// <summary>params arrays, optional parameters with defaults of every kind, named arguments and their evaluation order, overloads.</summary>
    [Family]
    public static class ParamsOptional
    {
        private static Out s_o = null!;

        public static string Run()
        {
            var o = s_o = new Out();
            // No arguments arrive as an empty array and sum to 0, but a bare null is taken as the
            // array itself, which Sum reports as -1.
            o.Line("params", Sum(), Sum(1), Sum(1, 2, 3), Sum(new[] { 4, 5 }), Sum(null!));
            o.Line("params after fixed", Join("-"), Join("-", "a"), Join("+", "a", "b", "c"));
            // An object[] passed directly becomes the params array, giving 2. Cast to object it is
            // a single element, giving 1; likewise a null cast to object counts as 1, while a bare
            // null is a null array.
            o.Line("params object", Count(), Count(1, "two", null), Count((object?)null), Count(null!), Count(new object[] { 1, 2 }), Count((object)new object[] { 1, 2 }));
            o.Line("params of hot type", Names(new Unit("a"), new Unit("b")), Names());
            o.Line("optional defaults", Make(), Make("x"), Make("x", 2), Make("x", 2, true));
            o.Line("defaults of every kind", Kinds());
            o.Line("named arguments", Make(flag: true), Make(count: 5), Make(count: 7, name: "n"), Make("p", flag: true));
            o.Line("named arguments evaluate in written order");
            // The result is dropped; what matters is the trace, which shows count before name
            // although the parameters are declared the other way round.
            Make(count: Trace("count", 1), name: Trace("name", "nm"));
            // Evaluated as c, a, b, yet Order still receives 1, 2, 3 because names decide the
            // position.
            Order(c: Trace("c", 3), a: Trace("a", 1), b: Trace("b", 2));
            // A short and a char both convert implicitly to int, the closest overload, so they
            // print int. Null fits string and object, and string wins as the more specific.
            o.Line("overload resolution", Pick(1), Pick(1L), Pick(1.0), Pick("s"), Pick(1, 2), Pick((short)1), Pick('c'), Pick(null));
            // Two arguments fit the optional overload without building an array, giving optional
            // 3; three fit just the params one, giving params 6.
            o.Line("optional vs params", Ambiguous(1), Ambiguous(1, 2), Ambiguous(1, 2, 3));
            o.Line("default struct and null", Defaults(), Defaults(new Unit("given")));
            o.Line("constructor optionals", new Unit("u").Label, new Unit("u", 3).Label, new Unit("u", suffix: "!").Label);
            o.Line("extension with optional", "text".Decorate(), "text".Decorate(">>"));
            o.Line("params with a hot interface", Describe(new Unit("x"), new Unit("y")));
            // The compiler fills member with the caller's name, Run. As no argument is written for
            // it, expr keeps its default.
            o.Line("caller info", Caller());
            return o.ToString();
        }

        private static int Sum(params int[] xs) => xs == null ? -1 : xs.Sum();

        private static string Join(string sep, params string[] parts) => parts.Length + ":" + string.Join(sep, parts);

        private static string Count(params object?[]? xs) => xs == null ? "null array" : xs.Length.ToString();

        private static string Names(params Unit[] units) => units.Length == 0 ? "none" : string.Join(",", units.Select(u => u.Label));

        private static string Make(string name = "default", int count = 1, bool flag = false) => name + "/" + count + "/" + flag;

        private static string Kinds(
            int i = -5, long l = long.MaxValue, double d = 2.5, float f = -0.5f, decimal m = 1.25m, char c = 'z', bool b = true,
            string? s = null, Tint e = Tint.Blue, uint u = uint.MaxValue, byte by = 200, sbyte sb = -100, short sh = -300, ushort us = 60000,
            ulong ul = ulong.MaxValue, int? ni = null, int? nv = 4, Coord st = default, object? obj = null, string str = "literal")
            => string.Join(",", new object?[] { i, l, d, f, m, c, b, s ?? "null", e, u, by, sb, sh, us, ul, ni?.ToString() ?? "null", nv, st.X, obj ?? "null", str });

        /// <summary>
        /// Logs the name and hands the value back unchanged, so wrapping an argument reveals when
        /// it is evaluated without altering the call.
        /// </summary>
        private static T Trace<T>(string what, T value)
        {
            s_o.Line("  evaluates", what);
            return value;
        }

        private static void Order(int a, int b, int c) => s_o.Line("  Order got", a, b, c);

        private static string Pick(int x) => "int";
        private static string Pick(long x) => "long";
        private static string Pick(double x) => "double";
        private static string Pick(string? x) => "string";
        private static string Pick(object x) => "object";
        private static string Pick(int x, int y) => "int,int";

        private static string Ambiguous(int a, int b = 10) => "optional " + (a + b);

        private static string Ambiguous(int a, params int[] rest) => "params " + (a + rest.Sum());

        /// <summary>
        /// Unit is a class, so an omitted u is a null reference; Coord is a struct, so an omitted c
        /// is a zeroed value with X equal to 0.
        /// </summary>
        private static string Defaults(Unit? u = null, Coord c = default) => (u?.Label ?? "no unit") + " " + c.X;

        private static string Describe(params ILabelled[] items) => string.Join("|", items.Select(i => i.Label));

        private static string Caller([System.Runtime.CompilerServices.CallerMemberName] string member = "", [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(member))] string expr = "") => member + "|" + expr;
    }
}

namespace Corpus.Kit.ParamsOptional
{
    internal enum Tint
    {
        Red,
        Blue,
    }

    internal struct Coord
    {
        public int X;
    }

    internal interface ILabelled
    {
        string Label { get; }
    }

    internal sealed class Unit : ILabelled
    {
        /// <summary>
        /// The label is built once from all three parts, so new Unit("a") is labelled a1 and a
        /// suffix follows the level, as in u1!.
        /// </summary>
        public Unit(string name, int level = 1, string suffix = "")
        {
            Label = name + level + suffix;
        }

        public string Label { get; }
    }

    internal static class StringExtras
    {
        /// <summary>
        /// The prefix goes on both ends: text becomes *text* by default.
        /// </summary>
        public static string Decorate(this string s, string prefix = "*") => prefix + s + prefix;
    }
}
