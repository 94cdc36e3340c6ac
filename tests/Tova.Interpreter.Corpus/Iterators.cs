/*
 * Shows when the body of an iterator runs: not at the call, but step by step as a consumer asks
 * for items. Run enumerates the private iterators with foreach, LINQ, library methods and by hand,
 * and returns the collected text. Several iterators write to the same Out through the static s_o,
 * so their lines interleave with Run's own and the order of the lines is the result. Early exits,
 * exceptions and explicit disposal show when the finally blocks run.
 */
using Corpus.Kit.Iterators;

namespace Corpus
{
    /// <summary>yield return and break, laziness, try/finally inside iterators with early exit, enumerator reuse, hot sequences in host code.</summary>
    [Family]
    public static class Iterators
    {
        /// <summary>
        /// Lets iterator bodies log into the Out of the current run. Run sets it before enumerating
        /// anything, since the logging iterators use it without a null check.
        /// </summary>
        private static Out s_o = null!;

        public static string Run()
        {
            var o = s_o = new Out();
            o.Line("range", Range(3, 4));
            // Only creates the sequence; "iterator starts" is logged after the next line, once the
            // loop first asks for an item.
            var lazy = Logged(3);
            o.Line("nothing runs before enumeration");
            foreach (var x in lazy)
                o.Line("  got", x);
            o.Line("second enumeration starts over");
            // Count enumerates everything before Line is called, so the iterator's five lines come
            // ahead of the count.
            o.Line("  count", lazy.Count());

            o.Line("early break disposes and runs finally");
            foreach (var x in WithFinally())
            {
                o.Line("  got", x);
                // Leaving the loop disposes the enumerator, which runs the finally block. The item
                // 3 is not produced and "after try" is not logged.
                if (x == 2)
                    break;
            }
            o.Line("run to the end");
            foreach (var x in WithFinally())
                o.Line("  got", x);
            o.Line("First() stops early too", WithFinally().First());
            o.Line("nested finally blocks unwind inner first");
            foreach (var x in NestedFinally())
            {
                o.Line("  got", x);
                // The iterator is paused inside both try blocks here, so disposing it logs the
                // inner finally and then the outer one.
                if (x == "inner 1")
                    break;
            }
            o.Line("exception from an iterator runs its finally");
            try
            {
                // The exception leaves MoveNext after item 1, and "iterator finally" is logged
                // before the catch block's line.
                foreach (var x in Throwing())
                    o.Line("  got", x);
            }
            catch (InvalidOperationException e)
            {
                o.Line("  caught", e.Message);
            }
            o.Line("manual enumerator");
            using (var e = Range(0, 3).GetEnumerator())
            {
                while (e.MoveNext())
                    o.Line("  current", e.Current);
                o.Line("  MoveNext after the end", e.MoveNext());
            }
            var manual = WithFinally().GetEnumerator();
            // Needed so the enumerator stands inside the try. Disposing one that has not started
            // would run no finally block.
            manual.MoveNext();
            o.Line("dispose before the end");
            manual.Dispose();
            // A disposed iterator is finished, so this returns false and logs nothing from the
            // body.
            o.Line("  MoveNext after Dispose", manual.MoveNext());

            o.Line("yield break", Until(new[] { 1, 2, -1, 3 }));
            // Take stops asking after ten items, which is what ends the endless loop: 0, 1, 1, 2,
            // 3, 5, 8, 13, 21, 34.
            o.Line("infinite sequence taken", Fibonacci().Take(10));
            o.Line("iterator with state in a class", new Countdown(3).Select(x => x * 10));
            o.Line("recursive iterator", Tree(3));
            o.Line("iterator over a generic", Pairs(new[] { "a", "b", "c" }).Select(p => p.Item1 + p.Item2));
            o.Line("host joins a hot iterator", string.Join("-", Range(1, 5)));
            o.Line("host List from a hot iterator", new List<int>(Range(7, 3)).Count, Range(1, 4).Sum(), Range(1, 4).ToArray().Length);
            o.Line("LINQ over a hot iterator", Range(1, 10).Where(x => x % 3 == 0).Select(x => x * x));
            o.Line("non-generic IEnumerable", NonGeneric());
            o.Line("IEnumerator returned directly", Drain(Counter(4)));
            var property = new Bag();
            o.Line("iterator property", property.Items, property.Items.Count());
            o.Line("iterator with a local function", LocalIterator(3));
            o.Line("iterator reading a parameter changed later", Capture());
            return o.ToString();
        }

        private static IEnumerable<int> Range(int start, int count)
        {
            for (var i = 0; i < count; i++)
                yield return start + i;
        }

        /// <summary>
        /// Logs before it yields, so "yielding" comes ahead of the consumer's "got" for the same
        /// item. The final line appears only if the consumer asks once more after the last item.
        /// </summary>
        private static IEnumerable<int> Logged(int n)
        {
            s_o.Line("  iterator starts");
            for (var i = 1; i <= n; i++)
            {
                s_o.Line("  yielding", i);
                yield return i;
            }
            s_o.Line("  iterator ends");
        }

        private static IEnumerable<int> WithFinally()
        {
            try
            {
                s_o.Line("  enter try");
                yield return 1;
                yield return 2;
                yield return 3;
            }
            finally
            {
                s_o.Line("  finally runs");
            }
            // Reached only when the consumer runs past item 3; an early exit ends after the
            // finally block.
            s_o.Line("  after try");
        }

        private static IEnumerable<string> NestedFinally()
        {
            try
            {
                yield return "outer";
                try
                {
                    yield return "inner 1";
                    yield return "inner 2";
                }
                finally
                {
                    s_o.Line("  inner finally");
                }
            }
            finally
            {
                s_o.Line("  outer finally");
            }
        }

        private static IEnumerable<int> Throwing()
        {
            try
            {
                yield return 1;
                throw new InvalidOperationException("iterator failed");
            }
            finally
            {
                s_o.Line("  iterator finally");
            }
        }

        /// <summary>
        /// Stops at the first negative number without returning it, so 1, 2, -1, 3 gives 1, 2.
        /// Leaving the loop also disposes the source's enumerator.
        /// </summary>
        private static IEnumerable<int> Until(IEnumerable<int> source)
        {
            foreach (var x in source)
            {
                if (x < 0)
                    yield break;
                yield return x;
            }
        }

        private static IEnumerable<long> Fibonacci()
        {
            long a = 0, b = 1;
            while (true)
            {
                // The tuple assignment that follows computes both new values from the old pair, so
                // no temporary is needed.
                yield return a;
                (a, b) = (b, a + b);
            }
        }

        /// <summary>
        /// Items from deeper levels pass through the loop of each level above and gain a space
        /// there: Tree(3) gives "d3", " d2", "  d1". The depth must not be negative, as only zero
        /// ends the recursion.
        /// </summary>
        private static IEnumerable<string> Tree(int depth)
        {
            if (depth == 0)
                yield break;
            yield return "d" + depth;
            foreach (var child in Tree(depth - 1))
                yield return " " + child;
        }

        private static IEnumerable<(T, T)> Pairs<T>(IReadOnlyList<T> items)
        {
            // Starting j after i pairs each item only with later ones, so a, b, c gives ab, ac,
            // bc, and fewer than two items give nothing.
            for (var i = 0; i < items.Count; i++)
                for (var j = i + 1; j < items.Count; j++)
                    yield return (items[i], items[j]);
        }

        private static System.Collections.IEnumerable NonGeneric()
        {
            yield return 1;
            yield return "two";
            yield return null;
        }

        /// <summary>
        /// Returns an enumerator, not a sequence, so it can be walked once and not used in foreach;
        /// Drain moves it by hand. The parameter n keeps its value between steps, giving 4, 3, 2,
        /// 1.
        /// </summary>
        private static IEnumerator<int> Counter(int n)
        {
            while (n > 0)
                yield return n--;
        }

        private static string Drain(IEnumerator<int> e)
        {
            var s = "";
            while (e.MoveNext())
                s += e.Current;
            return s;
        }

        /// <summary>
        /// Not an iterator itself: it runs at once and returns Inner's sequence, whose body stays
        /// lazy and reads the captured n.
        /// </summary>
        private static IEnumerable<int> LocalIterator(int n)
        {
            return Inner();

            IEnumerable<int> Inner()
            {
                for (var i = n; i > 0; i--)
                    yield return i * i;
            }
        }

        private static string Capture()
        {
            var limit = 2;
            var seq = Up(() => limit);
            // The lambda captures the variable and not its value, and Up has not started yet, so
            // the join sees 4 and gives 0,1,2,3.
            limit = 4;
            return string.Join(",", seq);
        }

        private static IEnumerable<int> Up(Func<int> limit)
        {
            // Calls limit before each item, so a change made during enumeration would also take
            // effect.
            for (var i = 0; i < limit(); i++)
                yield return i;
        }
    }
}

namespace Corpus.Kit.Iterators
{
    internal sealed class Countdown : IEnumerable<int>
    {
        private readonly int _from;

        public Countdown(int from) => _from = from;

        public IEnumerator<int> GetEnumerator()
        {
            // Works on a local copy, so a Countdown can be enumerated repeatedly; zero or a
            // negative start gives an empty sequence.
            for (var i = _from; i > 0; i--)
                yield return i;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    internal sealed class Bag
    {
        private readonly string[] _things = { "sword", "shield" };

        /// <summary>
        /// Reading the property runs none of the loop. Uppercasing happens during enumeration, and
        /// is done again when Run reads Items a second time to count it.
        /// </summary>
        public IEnumerable<string> Items
        {
            get
            {
                foreach (var t in _things)
                    yield return t.ToUpperInvariant();
            }
        }
    }
}
