/*
 * Prints the results of operations on nullable value types: lifted operators, bool logic, boxing,
 * conversions, aggregates and user-defined operators on Vec. Run goes through them in one pass,
 * sharing a (5) and none (null) across most of the lines, so changing either alters many results.
 * The class name hides System.Nullable inside the Corpus namespace, which is why the helper calls
 * near the end are written with System in front.
 */
using Corpus.Kit.Nullable;

namespace Corpus
{
    /// <summary>Nullable value types: lifted arithmetic and comparisons, three-valued bool logic, boxing, ??, conversions, hot structs.</summary>
    [Family]
    public static class Nullable
    {
        public static string Run()
        {
            var o = new Out();
            int? a = 5;
            int? none = null;
            o.Line("HasValue Value", a.HasValue, a.Value, none.HasValue, none.GetValueOrDefault(), none.GetValueOrDefault(-1));
            o.Try("Value of null", () => none!.Value);
            // One null operand makes the whole result null, even for none * 0. The present values
            // give 6, 25, -5, 2 and -6.
            o.Line("lifted arithmetic", a + 1, a + none, a * a, -a, none * 0, a / 2, ~a);
            // Ordering against null is false in both directions, so a < none and a >= none are
            // both false; equality does treat two nulls as equal.
            o.Line("lifted comparison", a > 3, a < none, a >= none, none == null, a == 5, a != none, none == none, none < none);
            o.Line("null coalescing", none ?? 7, a ?? 7, none ?? a ?? 9, (none + 1) ?? -1);
            int? zero = 0;
            // Both operands have values, so the division really runs and throws
            // DivideByZeroException; the null divisor below skips it and gives null.
            o.Try("lifted divide by zero", () => a / zero);
            o.Line("lifted divide by null", a / none);
            bool? t = true, f = false, u = null;
            // Null means undecided: f & u is false because false settles an and, while t & u stays
            // null. For or, true settles it instead.
            o.Line("and", t & t, t & f, t & u, f & u, u & u);
            o.Line("or", t | f, f | f, t | u, f | u, u | u);
            o.Line("xor and not", t ^ u, t ^ f, !u, !t);
            o.Line("bool? in if", u == true ? "true" : "not true", u != false ? "not false" : "false");
            o.Line("ToString", a.ToString(), none.ToString() == "", (object?)none == null);
            // Boxing a nullable boxes the inner value, so the type name is Int32, and an empty one
            // becomes a null reference.
            object? boxed = a;
            o.Line("boxing", boxed, boxed?.GetType().Name, (object?)none);
            o.Line("unboxing", (int?)boxed, (int)boxed!, (int?)(object?)null);
            o.Line("is patterns", a is int ia ? ia : -1, none is int ? "has" : "none", a is > 4);
            long? widened = a;
            double? asDouble = a;
            // Unchecked narrowing keeps the low byte, so 300 becomes 300 - 256 = 44; 3.7 is cut to
            // 3.
            o.Line("conversions", widened, asDouble, (int?)3.7, (byte?)(int?)300);
            // The low 32 bits of long.MaxValue are all ones, which reads as -1. The checked form
            // below throws OverflowException.
            int? fromLong = (int?)(long?)long.MaxValue;
            o.Line("narrowing wraps", fromLong);
            o.Try("checked lifted", () => checked((int?)(long?)long.MaxValue));
            var values = new List<int?> { 3, null, 1, null, 2 };
            // Nulls are left out of the divisor too: 6 over 3 values gives an average of 2.
            o.Line("sum and max skip nulls", values.Sum(), values.Max(), values.Min(), values.Count(v => v.HasValue), values.Average());
            values.Sort();
            o.Line("sorted with nulls first", values);
            o.Line("equality of Nullable boxes", Equals(a, 5), a.Equals(5), a.Equals(none), none.Equals(null));
            o.Line("GetHashCode of null is zero", none.GetHashCode());
            Vec? v = new Vec(1, 2);
            Vec? nv = null;
            o.Line("hot struct nullable", v.Value.X, v?.Y, nv?.Y, (v + v)?.ToString(), (v + nv) == null, v == new Vec(1, 2));
            o.Line("lifted user operator", (v + new Vec(10, 10)).ToString());
            var dict = new Dictionary<string, int?> { ["a"] = 1, ["b"] = null };
            o.Line("nullable values in dictionary", dict["a"], dict["b"], dict.Count(kv => kv.Value == null));
            o.Line("nullable enum", Maybe(Tier.Gold), Maybe(null));
            double? nan = double.NaN;
            // The == operator follows floating-point rules and is false for NaN, whereas Equals
            // treats NaN as equal to itself.
            o.Line("nullable NaN", nan == nan, nan.Equals(nan), nan < 1, nan != null);
            var counter = (int?)0;
            // Lifted increments: counter goes 0, 1, 3, and nothing stays null.
            counter++;
            counter += 2;
            int? nothing = null;
            nothing++;
            o.Line("increments", counter, nothing);
            o.Line("nullable reference annotations change nothing", Length(null), Length("four"));
            o.Line("Nullable helpers", System.Nullable.GetUnderlyingType(typeof(int?))?.Name, System.Nullable.Compare(a, none), System.Nullable.Equals(none, none));
            o.Line("default of nullable", default(int?) == null, new int?().HasValue, new int?(4).Value);
            return o.ToString();
        }

        private static string Maybe(Tier? tier) => tier switch
        {
            Tier.Gold => "gold",
            null => "no tier",
            _ => "other",
        };

        private static int Length(string? s) => s?.Length ?? -1;
    }
}

namespace Corpus.Kit.Nullable
{
    /// <summary>
    /// Declares its operators for plain Vec values; the compiler lifts them to Vec?. Inequality and
    /// both Equals methods go through ==, so a change to equality belongs there, and GetHashCode
    /// must keep giving equal values equal hashes.
    /// </summary>
    internal readonly struct Vec : IEquatable<Vec>
    {
        public Vec(int x, int y)
        {
            X = x;
            Y = y;
        }

        public int X { get; }
        public int Y { get; }

        public static Vec operator +(Vec a, Vec b) => new(a.X + b.X, a.Y + b.Y);

        public static bool operator ==(Vec a, Vec b) => a.X == b.X && a.Y == b.Y;

        public static bool operator !=(Vec a, Vec b) => !(a == b);

        public bool Equals(Vec other) => this == other;

        public override bool Equals(object? obj) => obj is Vec v && Equals(v);

        public override int GetHashCode() => X * 7 + Y;

        public override string ToString() => "V(" + X + "," + Y + ")";
    }

    internal enum Tier
    {
        Bronze,
        Gold,
    }
}
