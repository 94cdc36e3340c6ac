/*
 * Exercises tuple operations one after another in a single Run, which writes labelled results to
 * an Out and returns the text. Locals carry over between steps, so a change to an early value such
 * as a, name or p alters later lines too. Point3 and Temp supply the user-defined side: Point3 has
 * two Deconstruct overloads of its own, while Temp gets its Deconstruct from an extension method.
 */
using Corpus.Kit.Tuples;

namespace Corpus
{
    /// <summary>Value tuples (names, equality, nesting, as keys), deconstruction of tuples and hot types, swaps, long tuples.</summary>
    [Family]
    public static class Tuples
    {
        public static string Run()
        {
            var o = new Out();
            var t = (1, "one");
            (int Id, string Name) named = (2, "two");
            o.Line("items and names", t.Item1, t.Item2, named.Id, named.Name, named.Item1);
            // Names don't show in the text, and a null item prints as nothing between its commas.
            o.Line("ToString", t.ToString(), (1, 2.5, 'c', (string?)null, true).ToString());
            var (id, name) = named;
            o.Line("deconstruct", id, name);
            var (q, r) = DivRem(17, 5);
            o.Line("returned tuple", q, r, DivRem(9, 3).Quotient);
            // Both right-hand values are read before either variable is written, so no temporary
            // is needed; a is 2 from here on, which the inferred-names line prints.
            var a = 1;
            var b = 2;
            (a, b) = (b, a);
            o.Line("swap", a, b);
            var arr = new[] { 1, 2, 3 };
            (arr[0], arr[2]) = (arr[2], arr[0]);
            o.Line("swap array elements", arr);
            // The last Equals is false: a pair of ints and a pair of longs are different types.
            // The == operator on the next line compares item by item with widening, so there int
            // and long agree.
            o.Line("equality", (1, "a") == (1, "a"), (1, "a") != (1, "b"), t.Equals((1, "one")), (1, 2).Equals((1L, 2L)));
            o.Line("comparison of mixed types", (1, 2L) == (1L, 2), (1, 2) == (1, 2));
            var nested = (1, (2, (3, "deep")));
            o.Line("nested", nested.Item2.Item2.Item2, nested.ToString());
            var (x, (y, (z, w))) = nested;
            o.Line("nested deconstruct", x + y + z, w);
            // Items from the eighth on live in a nested tuple called Rest: it holds 8, 9 and 10,
            // so Rest.Item3 is the same value as Item10. ToString still prints one flat list.
            var big = (1, 2, 3, 4, 5, 6, 7, 8, 9, 10);
            o.Line("more than seven", big.Item8, big.Item10, big.ToString(), big.Rest.Item3);
            var dict = new Dictionary<(int, int), string> { [(0, 0)] = "origin", [(1, 0)] = "east" };
            o.Line("tuple keys", dict[(0, 0)], dict[(1, 0)], dict.ContainsKey((0, 1)));
            var list = new List<(string Name, int Score)> { ("b", 2), ("a", 2), ("c", 1) };
            // Higher scores come first, and equal scores fall back to the ordinal name. List.Sort
            // isn't stable, so the second key is what fixes the order a2, b2, c1.
            list.Sort((l, rr) => l.Score != rr.Score ? rr.Score.CompareTo(l.Score) : string.CompareOrdinal(l.Name, rr.Name));
            o.Line("sorted tuples", list.Select(e => e.Name + e.Score));
            // The first items that differ decide: (1, 2) sorts before (1, 3), and (2, 0) after (1,
            // 9) whatever the second items are.
            o.Line("CompareTo", (1, 2).CompareTo((1, 3)), (2, 0).CompareTo((1, 9)));
            var p = new Point3(1, 2, 3);
            var (px, py, pz) = p;
            o.Line("hot Deconstruct", px, py, pz);
            var (_, second, _) = p;
            o.Line("discards", second);
            var (k, v) = new KeyValuePair<string, int>("key", 9);
            o.Line("host Deconstruct", k, v);
            // The number of variables picks the overload: two here select the string version,
            // which gives "x1" and "y2z3", where three selected the ints.
            var (s1, s2) = p;
            o.Line("overloaded Deconstruct", s1, s2);
            // The tuple itself is taken apart here, so e1 stays a whole Temp and the extension
            // method isn't called.
            var (e1, e2) = (new Temp(30), "x");
            o.Line("extension Deconstruct in tuple", e1.Celsius, e2);
            var (c, f) = new Temp(100);
            o.Line("extension Deconstruct", c, f);
            foreach (var (key, value) in new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 })
                o.Line("  foreach deconstruct", key, value);
            var mutable = (Count: 0, Label: "m");
            mutable.Count++;
            mutable.Label += "!";
            o.Line("tuple fields are mutable", mutable.Count, mutable.Label);
            // Assignment copies the value, so setting the copy's Count to 100 leaves the first
            // tuple at 1.
            var copy = mutable;
            copy.Count = 100;
            o.Line("tuples copy", mutable.Count, copy.Count);
            object boxed = (3, "three");
            o.Line("boxed tuple", boxed is ValueTuple<int, string>, boxed is ValueTuple<int, string> bt ? bt.Item2 : "no");
            var inferred = (a, name);
            o.Line("inferred names", inferred.a, inferred.name);
            o.Line("tuple in lambda", new[] { (1, 2), (3, 4) }.Select(pair => pair.Item1 * pair.Item2).Sum());
            var hot = (p, new Temp(0));
            o.Line("tuple of hot values", hot.Item1.Z, hot.Item2.Celsius, hot.ToString());
            // System.Tuple is a class, yet Equals compares the items, so two separate instances
            // are equal.
            var old = Tuple.Create(1, "reference tuple");
            o.Line("System.Tuple", old.Item2, old.Equals(Tuple.Create(1, "reference tuple")));
            return o.ToString();
        }

        /// <summary>
        /// Integer division truncates towards zero and the remainder takes the sign of a: (17, 5)
        /// gives (3, 2), (-17, 5) gives (-3, -2). A zero b throws.
        /// </summary>
        private static (int Quotient, int Remainder) DivRem(int a, int b) => (a / b, a % b);
    }
}

namespace Corpus.Kit.Tuples
{
    internal sealed class Point3
    {
        private readonly int _x, _y, _z;

        public Point3(int x, int y, int z)
        {
            _x = x;
            _y = y;
            _z = z;
        }

        public int Z => _z;

        public void Deconstruct(out int x, out int y, out int z)
        {
            x = _x;
            y = _y;
            z = _z;
        }

        public void Deconstruct(out string first, out string rest)
        {
            first = "x" + _x;
            rest = "y" + _y + "z" + _z;
        }

        public override string ToString() => "P3";
    }

    internal readonly struct Temp
    {
        public Temp(double celsius) => Celsius = celsius;

        public double Celsius { get; }

        public override string ToString() => Celsius + "C";
    }

    internal static class TempExtensions
    {
        public static void Deconstruct(this Temp t, out double celsius, out double fahrenheit)
        {
            celsius = t.Celsius;
            // Celsius is a double, so nothing is truncated on the way: 100 * 9 / 5 + 32 gives 212.
            fahrenheit = t.Celsius * 9 / 5 + 32;
        }
    }
}
