/*
 * Makes evaluation order visible by logging operands as they are evaluated. Run stores one Out in
 * s_o, and Step, Flag, Maybe and Index write a line there before returning the value they were
 * given, so their lines come before the result line that uses them. A skipped operand leaves no
 * line. Later cases drop the logging and check loops, jumps and recursion by their final values.
 * Run returns the text of the same Out.
 */
namespace Corpus
{
    /// <summary>
    /// Evaluation order and values carried across branches: argument and operand order with side
    /// effects, short-circuit operators, nested conditionals feeding calls, compound assignments
    /// on indexed targets, loops with labelled exits, recursion.
    /// </summary>
    [Family]
    public static class ControlFlow
    {
        /// <summary>
        /// Shared with the logging helpers and replaced on each Run, so it must be assigned before
        /// any of them is called, and overlapping runs would mix their lines.
        /// </summary>
        private static Out s_o = null!;
        /// <summary>
        /// Only Step raises it and Run does not reset it, so a later run in the same process starts
        /// from the earlier total.
        /// </summary>
        private static int s_step;

        public static string Run()
        {
            var o = s_o = new Out();
            o.Line("arguments left to right", Three(Step("a", 1), Step("b", 2), Step("c", 3)));
            // Logs x, y, z in that order although the multiplication is done first; 10 - 3 * 2
            // gives 4.
            o.Line("operands left to right", Step("x", 10) - Step("y", 3) * Step("z", 2));
            // p is false, so q is never logged; r is true, so s has to be evaluated too.
            o.Line("short-circuit and", Flag("p", false) && Flag("q", true), Flag("r", true) && Flag("s", true));
            o.Line("short-circuit or", Flag("t", true) || Flag("u", true), Flag("v", false) || Flag("w", false));
            o.Line("non-short-circuit & and |", Flag("e", false) & Flag("f", true), Flag("g", true) | Flag("h", true));
            o.Line("conditional picks one side", Flag("cond", true) ? Step("then", 1) : Step("else", 2));
            o.Line("null-coalescing evaluates the right only when needed", Maybe("left", "L") ?? Maybe("right", "R"), Maybe("left2", null) ?? Maybe("right2", "R2"));

            // Values that the compiler keeps on the stack across branches into a call.
            var n = s_step;
            // On a first run n is 7: three steps from the arguments, three from the operands and
            // one from the conditional. That gives "1,5,7" and "odd/mid".
            o.Line("conditionals as arguments", Three(n > 0 ? 1 : 2, n > 100 ? 3 : n > 50 ? 4 : 5, n < 0 ? 6 : 7), Concat(n % 2 == 0 ? "even" : "odd", n > 5 ? (n > 10 ? "big" : "mid") : "small"));
            o.Line("nested conditionals of mixed types", Mixed(0), Mixed(1), Mixed(2), Mixed(3));
            o.Line("boolean values from comparisons", Bools(3, 5), Bools(5, 3), Bools(4, 4));
            o.Line("conditional in a loop condition", CountWhile(10));
            o.Line("switch expression as an argument", Three(Pick(0), Pick(1), Pick(7)));
            o.Line("conditional of references", Who(true).Length, Who(false).Length);
            o.Line("conditional with a throw", Safe(4), Safe(-1));

            var arr = new[] { 10, 20, 30 };
            var i = 0;
            // The index is fixed at 0 and i becomes 1 before the right side is evaluated, so
            // element 0 becomes 10 + 100 = 110.
            arr[i++] += i * 100;
            o.Line("indexed compound assignment order", arr, i);
            i = 0;
            arr[Index("target", 2)] = Step("value", 7);
            o.Line("target before value", arr);
            int a, b, c;
            // Step runs once and its 5 is passed along to all three variables.
            a = b = c = Step("chained", 5);
            o.Line("chained assignment", a, b, c);
            var list = new List<int> { 1, 2, 3 };
            // Index must be logged once although the indexer is both read and written; element 1
            // becomes 2 + 40 = 42.
            list[Index("list target", 1)] += Step("list value", 40);
            o.Line("indexer compound assignment", list);
            var counter = new Counter();
            counter.Value += Step("property value", 3);
            counter.Value++;
            // The compound assignment and the increment each read and write once, and the Value
            // argument adds a read before Gets is evaluated, so this reports 4, 3, 2.
            o.Line("property compound and increment", counter.Value, counter.Gets, counter.Sets);
            var x = 5;
            // x++ yields 5 and leaves 6, then ++x yields 7, so y is 5 * 10 + 7 = 57 and x ends at
            // 7.
            var y = x++ * 10 + ++x;
            o.Line("increment order", x, y);

            o.Line("labelled exits", FindPair(new[] { 3, 9, 4, 7 }, 11), FindPair(new[] { 1, 2 }, 99));
            o.Line("do-while runs once", DoWhile(0), DoWhile(3));
            o.Line("continue in nested loops", Skips());
            o.Line("goto backwards", GotoLoop(4));
            o.Line("early returns", Classify(-5), Classify(0), Classify(5), Classify(500));
            o.Line("recursion", Depth(200), Ackermann(2, 3));
            o.Line("mutual recursion", IsEven(101), IsEven(64));
            o.Line("loop with many locals", ManyLocals(7));
            // A first run reports 11: the seven steps above, then one each for the array, chained,
            // list and property assignments.
            o.Line("steps taken", s_step);
            return o.ToString();
        }

        private static int Step(string what, int value)
        {
            s_step++;
            s_o.Line("  eval " + what);
            return value;
        }

        private static bool Flag(string what, bool value)
        {
            s_o.Line("  test " + what);
            return value;
        }

        private static string? Maybe(string what, string? value)
        {
            s_o.Line("  maybe " + what);
            return value;
        }

        private static int Index(string what, int value)
        {
            s_o.Line("  index " + what);
            return value;
        }

        private static string Three(int a, int b, int c) => a + "," + b + "," + c;

        private static string Concat(string a, string b) => a + "/" + b;

        /// <summary>
        /// The cast makes the nested conditional an object, so 1 is boxed as an int rather than
        /// widened to double to match 2.5.
        /// </summary>
        private static object Mixed(int k) => k == 0 ? 1 : k == 1 ? "one" : k == 2 ? (object)2.5 : null!;

        /// <summary>
        /// One flag set per relation: (3, 5) gives "lt+", (5, 3) gives "ge-" and (4, 4) gives
        /// "geeq+".
        /// </summary>
        private static string Bools(int p, int q)
        {
            var lt = p < q;
            var ge = p >= q;
            var eq = p == q;
            var both = lt || eq;
            return (lt ? "lt" : "") + (ge ? "ge" : "") + (eq ? "eq" : "") + (both ? "+" : "-");
        }

        /// <summary>
        /// The tested value is k + 1 for even k and k + 2 for odd k. With limit 10, k = 8 tests 9
        /// and continues, k = 9 tests 11 and stops, so 9 is returned.
        /// </summary>
        private static int CountWhile(int limit)
        {
            var k = 0;
            while ((k % 2 == 0 ? k + 1 : k + 2) < limit)
                k++;
            return k;
        }

        private static int Pick(int v) => v switch { 0 => 100, 1 => 200, _ => v * 2 };

        private static string Who(bool first) => first ? "first choice" : "second";

        private static int Safe(int v) => v >= 0 ? v * 2 : Catching(v);

        /// <summary>
        /// Safe sends only negative values here, so the throw expression fires and is caught in the
        /// same method, giving -1.
        /// </summary>
        private static int Catching(int v)
        {
            try
            {
                return v > 0 ? v : throw new ArgumentOutOfRangeException(nameof(v));
            }
            catch (ArgumentOutOfRangeException)
            {
                return -1;
            }
        }

        /// <summary>
        /// Returns from inside both loops with the positions, not the values, of the first match: 4
        /// + 7 = 11 gives "2+3".
        /// </summary>
        private static string FindPair(int[] xs, int sum)
        {
            for (var p = 0; p < xs.Length; p++)
                for (var q = p + 1; q < xs.Length; q++)
                    if (xs[p] + xs[q] == sum)
                        return p + "+" + q;
            return "none";
        }

        /// <summary>
        /// The body runs before the test, so 0 gives one run, as 1 would, and 3 gives three.
        /// </summary>
        private static int DoWhile(int n)
        {
            var runs = 0;
            do
                runs++;
            while (--n > 0);
            return runs;
        }

        /// <summary>
        /// The equality test comes before the break, so q = 2 is skipped when p is 2 but ends the
        /// inner loop for smaller p. The result is "01 10 20 21".
        /// </summary>
        private static string Skips()
        {
            var s = "";
            for (var p = 0; p < 3; p++)
            {
                for (var q = 0; q < 3; q++)
                {
                    if (q == p)
                        continue;
                    if (q > 1)
                        break;
                    // The empty string forces concatenation; without it p + q would be added as
                    // numbers.
                    s += p + "" + q + " ";
                }
            }
            return s.TrimEnd();
        }

        /// <summary>
        /// Adds n before testing it, so 4 gives 4 + 3 + 2 + 1 = 10 and 0 still makes one pass.
        /// </summary>
        private static int GotoLoop(int n)
        {
            var total = 0;
        again:
            total += n;
            if (--n > 0)
                goto again;
            return total;
        }

        private static string Classify(int v)
        {
            if (v < 0)
                return "negative";
            if (v == 0)
                return "zero";
            if (v < 100)
                return "small";
            return "large";
        }

        /// <summary>
        /// Adds after the inner call returns, so 200 frames are open at the deepest point and the
        /// result equals n.
        /// </summary>
        private static int Depth(int n) => n == 0 ? 0 : 1 + Depth(n - 1);

        /// <summary>
        /// The inner call must finish before the outer one starts, as its result is the outer
        /// argument; (2, 3) gives 9. Both arguments must be non-negative.
        /// </summary>
        private static int Ackermann(int m, int n) => m == 0 ? n + 1 : n == 0 ? Ackermann(m - 1, 1) : Ackermann(m - 1, Ackermann(m, n - 1));

        /// <summary>
        /// Swaps with IsOdd, stepping n down to 0, so n must not be negative; 101 ends false in
        /// IsOdd and 64 ends true here.
        /// </summary>
        private static bool IsEven(int n) => n == 0 || IsOdd(n - 1);

        private static bool IsOdd(int n) => n != 0 && IsEven(n - 1);

        /// <summary>
        /// Keeps many long and double locals live across the loop and sums them at the end, so one
        /// mixed-up slot changes the total. Seed 7 gives 1318.
        /// </summary>
        private static long ManyLocals(int seed)
        {
            long a = seed, b = a * 2, c = b + 3, d = c * c, e = d - a, f = e / 2, g = f + b, h = g ^ c;
            double p = a / 2.0, q = p * p, r = q - b, s = r / 3;
            // Casts truncate toward zero: for seed 7, s is about -0.58 and r is -1.75, so t starts
            // at -1.
            var t = (int)s + (int)r;
            for (var i = 0; i < 3; i++)
            {
                // h depends on the a just updated, so the order matters: from 7 and 138, a becomes
                // 145 and h 48.
                a += h;
                h = a % 97;
                p += q;
                t -= i;
            }
            return a + b + c + d + e + f + g + h + (long)p + t;
        }

        /// <summary>
        /// Counts accessor calls, so a compound assignment that reads or writes the property twice
        /// would show.
        /// </summary>
        private sealed class Counter
        {
            private int _value;

            public int Gets { get; private set; }
            public int Sets { get; private set; }

            public int Value
            {
                get
                {
                    Gets++;
                    return _value;
                }
                set
                {
                    Sets++;
                    _value = value;
                }
            }
        }
    }
}
