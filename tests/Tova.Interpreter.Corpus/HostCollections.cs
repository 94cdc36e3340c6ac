/*
 * Records what common .NET collection, string, number and Math calls return or raise at their
 * limits, as one text. Run names each scenario and takes its result from a method in Cases, using
 * Line for plain values and Try for calls handed over as lambdas. The methods in Cases share no
 * state: each builds its own lists, dictionaries or Holder, so they can be reordered or called
 * alone. Many pack several results into one string, where left-to-right evaluation matters because
 * some operands change the collection that later ones read.
 */
using Corpus.Kit.HostCollections;

namespace Corpus
{
    /// <summary>
    /// The host types game logic calls most, at their edges: lists of ints and floats (indexer, add,
    /// count, foreach, an enumerator copied, a list changed while it is enumerated), dictionaries keyed
    /// by ints and strings (look-ups that hit and miss, the out value a miss leaves, missing and null
    /// keys), strings (length, indexer, concatenation and equality with nulls, a builder's appends), a number's ToString
    /// from a local, an element and a field, Math and MathF at NaN, signed zeros and overflow, and
    /// host code calling lambdas over ints (closures, a static method bound to its first argument).
    /// </summary>
    [Family]
    public static class HostCollections
    {
        public static string Run()
        {
            var o = new Out();
            o.Line("list of ints", Cases.ListInts(5));
            o.Line("list of floats", Cases.ListFloats());
            o.Line("enumerator copied", Cases.EnumeratorCopied());
            // The lambda delays the call: its body runs when the delegate is invoked, not while
            // Run is evaluating the arguments.
            o.Try("int list changed in foreach", () => Cases.ListChangedInForeach());
            o.Try("float list changed in foreach", () => Cases.FloatListChangedInForeach());
            o.Try("list read past the end", () => Cases.ListGet(3));
            o.Try("list read before the start", () => Cases.ListGet(-1));
            o.Try("list written past the end", () => Cases.ListSet(3));
            o.Try("count of a null list", () => Cases.NullListCount());

            o.Line("int dictionary", Cases.IntDictionary());
            o.Line("string dictionary", Cases.StringDictionary());
            o.Line("look-up into a chosen local", Cases.LookUpIntoChosen(true), Cases.LookUpIntoChosen(false));
            o.Line("look-up into a field and an argument", Cases.LookUpIntoFieldAndArgument());
            o.Try("missing int key", () => Cases.MissingIntKey());
            o.Try("missing string key", () => Cases.MissingStringKey());
            o.Try("null string key look-up", () => Cases.NullKeyLookUp());
            o.Try("null string key indexer", () => Cases.NullKeyIndexer());

            o.Line("strings", Cases.Strings("abc", null));
            o.Try("string read past the end", () => Cases.CharAt("abc", 3));
            o.Try("length of a null string", () => Cases.CharAt(null!, 0));
            o.Try("null string's Equals", () => Cases.NullEquals());
            o.Line("string builder", Cases.Builder(null));
            o.Line("numbers to strings", Cases.NumbersToStrings(-12, long.MinValue, 0.1f, double.NaN));

            o.Line("math", Cases.MathEdges());
            o.Try("abs of int.MinValue", () => Cases.AbsOf(int.MinValue));
            o.Try("clamp with min above max", () => Cases.ClampOf(1, 5, 2));

            o.Line("lambdas over ints", Cases.Lambdas(3));
            o.Try("lambda raising inside host code", () => Cases.LambdaRaising());
            return o.ToString();
        }
    }
}

namespace Corpus.Kit.HostCollections
{
    public sealed class Holder
    {
        /// <summary>
        /// Starts at a value no look-up here yields, so the 4 written through an out argument is
        /// easy to tell from the initial 7.
        /// </summary>
        public int Value = 7;
        public double Ratio = -0.5;
    }

    public static class Extras
    {
        public static bool LongerThan(this string s, int n) => s.Length > n;
    }

    public static class Cases
    {
        /// <summary>
        /// Needs n of at least 2, because index 1 is rewritten. For 5 the list is -4, -10, 2, 5, 8,
        /// which adds up to 1.
        /// </summary>
        public static string ListInts(int n)
        {
            var list = new List<int>();
            for (var i = 0; i < n; i++)
                list.Add(i * 3 - 4);
            list[1] = list[1] * 10;
            var sum = 0L;
            foreach (var v in list)
                sum += v;
            for (var i = 0; i < list.Count; i++)
                sum = sum * 3 + list[i];
            // Removes -4 and -10, so the result for 5 is "-310 2 3 2,5,8". The count and the join
            // must come after this.
            var removed = list.RemoveAll(v => v < 0);
            return sum + " " + removed + " " + list.Count + " " + string.Join(",", list);
        }

        public static string ListFloats()
        {
            var list = new List<float> { 0.1f, -0f, float.NaN };
            // This is 2 to the power 24, where float can no longer hold every whole number, so
            // adding 1f in the loop rounds back to the same value.
            list.Add(16_777_216f);
            list[0] = list[0] * 3f;
            var sum = 0f;
            foreach (var v in list)
                if (!float.IsNaN(v))
                    sum += v + 1f;
            // Dividing by the stored -0f gives negative infinity, which shows that the list kept
            // the sign of the zero.
            return sum.ToString("R") + " " + list.Count + " " + (1 / list[1]) + " " + list[0].ToString("R");
        }

        public static string EnumeratorCopied()
        {
            var list = new List<int> { 10, 20, 30 };
            var e = list.GetEnumerator();
            e.MoveNext();
            // The list's enumerator is a struct, so this takes a snapshot: copy stays on 10 while
            // e moves on to the end, where the fourth MoveNext returns false.
            var copy = e;
            e.MoveNext();
            e.MoveNext();
            var more = e.MoveNext();
            return e.Current + " " + copy.Current + " " + more;
        }

        public static int ListChangedInForeach()
        {
            var list = new List<int> { 1, 2, 3 };
            var sum = 0;
            foreach (var v in list)
            {
                sum += v;
                // The Add itself succeeds. The next MoveNext sees that the list has changed and
                // raises InvalidOperationException, so the return is not reached.
                if (v == 2)
                    list.Add(9);
            }
            return sum;
        }

        public static float FloatListChangedInForeach()
        {
            var list = new List<float> { 1f, 2f };
            var sum = 0f;
            foreach (var v in list)
            {
                sum += v;
                // Writing an element through the indexer counts as a change just as Add does, so
                // the second MoveNext raises.
                list[0] = 5f;
            }
            return sum;
        }

        public static int ListGet(int i)
        {
            var list = new List<int> { 1, 2, 3 };
            return list[i];
        }

        public static int ListSet(int i)
        {
            // Holds floats where ListGet holds ints, so the range check is tried on a different
            // element type and on the setter.
            var list = new List<float> { 1f, 2f, 3f };
            list[i] = 4f;
            return list.Count;
        }

        public static int NullListCount()
        {
            List<int> list = null!;
            return list.Count;
        }

        public static string IntDictionary()
        {
            var d = new Dictionary<int, int>();
            // Stores the keys 0, 5, ... 35 with the values 0, -1, ... -7.
            for (var i = 0; i < 8; i++)
                d[i * 5] = -i;
            var found = 0L;
            for (var i = 0; i < 12; i++)
            {
                // A miss must overwrite this 99 with 0. If it survived, the nine misses below 12
                // would add 891 to found, whereas the hits at 0, 5 and 10 add 0, -2 and -4 for a
                // total of -6.
                var v = 99;
                if (d.TryGetValue(i, out v))
                    found += v * 7 + i;
                else
                    found += v;
            }
            d[5] = d[5] + 100;
            // Key 10 exists and 11 doesn't, giving "True/False". This must run before the return,
            // which expects 10 to be gone and seven entries left.
            var removed = d.Remove(10) + "/" + d.Remove(11);
            return found + " " + d[5] + " " + d.ContainsKey(10) + " " + d.ContainsKey(15) + " " + removed + " " + d.Count;
        }

        public static string StringDictionary()
        {
            var d = new Dictionary<string, int> { ["a"] = 1, [""] = 2 };
            d["b" + "c"] = 3;
            d["bc"] = d["bc"] + 1;
            d.TryGetValue("", out var empty);
            var hit = d.TryGetValue("bc", out var bc);
            var miss = d.TryGetValue("zz", out var zz);
            // Evaluated left to right: "a" is found, then removed, then missing on the second
            // Remove, which gives TrueTrueFalse. Two entries remain, the empty string being an
            // ordinary key.
            return empty + " " + hit + bc + " " + miss + zz + " " + d.ContainsKey("a") + d.Remove("a") + d.Remove("a") + " " + d.Count;
        }

        /// <summary>The out value goes to one local or the other (a branch joins before the call).</summary>
        public static string LookUpIntoChosen(bool first)
        {
            var d = new Dictionary<int, int> { [1] = 11 };
            int a = -1, b = -2;
            // The conditional picks a variable, not a value, so just one local is written: true
            // gives 11 and -2, false gives -1 and 11.
            var ok = d.TryGetValue(1, out (first ? ref a : ref b));
            return ok + " " + a + " " + b;
        }

        public static string LookUpIntoFieldAndArgument()
        {
            var d = new Dictionary<string, int> { ["k"] = 4 };
            var h = new Holder();
            var hit = d.TryGetValue("k", out h.Value);
            var miss = Look(d, "q", out var fromArg);
            return hit + " " + h.Value + " " + miss + " " + fromArg;
        }

        /// <summary>
        /// Passes its caller's out variable straight on, so the 0 left by a miss lands in fromArg.
        /// </summary>
        private static bool Look(Dictionary<string, int> d, string key, out int value) => d.TryGetValue(key, out value);

        public static int MissingIntKey()
        {
            var d = new Dictionary<int, int> { [1] = 1 };
            return d[2];
        }

        public static int MissingStringKey()
        {
            var d = new Dictionary<string, int> { ["a"] = 1 };
            return d["b"];
        }

        public static bool NullKeyLookUp()
        {
            var d = new Dictionary<string, int>();
            // A null key raises ArgumentNullException even here: TryGetValue returns false for
            // absent keys, not for null ones.
            return d.TryGetValue(null!, out _);
        }

        public static int NullKeyIndexer()
        {
            var d = new Dictionary<string, int>();
            d[null!] = 1;
            return d.Count;
        }

        /// <summary>
        /// Here s must not be null and needs at least three characters, because joined[4] reads
        /// into its second copy. A null operand joins as empty text, so "abc" gives a joined length
        /// of 6 and 'b' at index 4.
        /// </summary>
        public static string Strings(string s, string? none)
        {
            var joined = s + none + s;
            var four = none + s + "-" + none;
            var three = s + "." + none;
            var two = none + s;
            return two + joined.Length + " " + joined[4] + " " + four + " " + three + " " + s.Equals(none) + s.Equals("abc")
                + string.Equals(none, null) + string.Equals(s, "abd") + (s == "ab" + "c") + (none != s) + (none == null);
        }

        public static string Builder(string? none)
        {
            var b = new System.Text.StringBuilder();
            // Each Append picks an overload by argument type. The null string adds nothing, so the
            // semicolon directly follows the digits of long.MaxValue.
            b.Append("x=").Append(-7).Append(',').Append(long.MaxValue).Append(none).Append(';');
            b.Append(0.1f).Append(' ').Append(-0.0).Append(' ').Append(double.PositiveInfinity);
            return b.ToString();
        }

        /// <summary>
        /// Serves two cases: index 3 of "abc" raises IndexOutOfRangeException, and a null s raises
        /// NullReferenceException.
        /// </summary>
        public static char CharAt(string s, int i) => s[i];

        public static bool NullEquals()
        {
            string s = null!;
            // An instance call needs a receiver, so this raises NullReferenceException, unlike the
            // static string.Equals used in Strings, which accepts nulls.
            return s.Equals("a");
        }

        public static string NumbersToStrings(int i, long l, float f, double d)
        {
            var ints = new[] { i, int.MaxValue };
            var h = new Holder();
            return i.ToString() + " " + l.ToString() + " " + f.ToString() + " " + d.ToString() + " " + ints[1].ToString() + " " + h.Value.ToString() + " " + h.Ratio.ToString()
                + " " + Generic(i) + " " + Generic(f);
        }

        /// <summary>
        /// Calls ToString through a type parameter, so the text must match the direct calls on the
        /// same i and f.
        /// </summary>
        private static string Generic<T>(T value) => value!.ToString()!;

        public static string MathEdges()
        {
            var nan = float.NaN;
            var dnan = double.NaN;
            // Both zeros compare as equal, so the sign is read by dividing 1 by the result:
            // Abs(-0.0) leads to positive infinity and Min(0.0, -0.0) to negative infinity. Min
            // and Max return NaN when either argument is NaN.
            return Math.Abs(-3) + " " + Math.Abs(-0f) + " " + Math.Abs(-2.5) + " " + (1 / Math.Abs(-0.0))
                + " " + Math.Min(-0f, 0f) + "/" + (1 / Math.Min(0.0, -0.0)) + "/" + Math.Min(nan, 1f) + "/" + Math.Max(1.0, dnan) + "/" + Math.Min(-3, 2) + "/" + Math.Max(-3, 2)
                + " " + Math.Max(2f, 3f) + " " + Math.Sqrt(-1) + " " + Math.Sqrt(2) + " " + MathF.Sqrt(2f)
                + " " + Math.Clamp(7, 0, 5) + Math.Clamp(-1.5f, 0f, 1f) + Math.Clamp(0.25, 0.0, 1.0)
                + " " + MathF.Abs(-1.5f) + MathF.Min(1f, nan) + MathF.Max(-0f, 0f);
        }

        /// <summary>
        /// int.MinValue has no positive counterpart in an int, so Math.Abs raises OverflowException
        /// instead of wrapping.
        /// </summary>
        public static int AbsOf(int v) => Math.Abs(v);

        /// <summary>
        /// With min 5 above max 2, Math.Clamp raises ArgumentException whatever v is.
        /// </summary>
        public static int ClampOf(int v, int min, int max) => Math.Clamp(v, min, max);

        public static string Lambdas(int limit)
        {
            var list = new List<int> { 5, 1, 4, 2, 3, 0 };
            // The lambda captures limit. For 3 it removes 5 and 4, and the reversed comparison
            // below then sorts the rest as 3, 2, 1, 0.
            var removed = list.RemoveAll(v => v > limit);
            list.Sort((a, b) => b.CompareTo(a));
            var words = new List<int> { 1, 2, 3, 4 };
            // The extension method becomes a one-argument delegate with "abc" bound as s. It holds
            // for 1 and 2 but not 3, so the count is 2.
            var count = words.Count("abc".LongerThan);
            var squares = string.Join(",", words.Select(v => v * v));
            // With no seed, the first element starts the fold: 1, 12, 123, 1234.
            var total = words.Aggregate((a, b) => a * 10 + b);
            var any = words.Exists(v => v == limit);
            return removed + " " + string.Join(",", list) + " " + count + " " + squares + " " + total + " " + any;
        }

        public static int LambdaRaising()
        {
            var list = new List<int> { 1, 0, 2 };
            // The lambda accepts 1, then divides by zero on the second element.
            // DivideByZeroException passes up through RemoveAll, and the 2 is never tested.
            return list.RemoveAll(v => 10 / v > 1);
        }
    }
}
