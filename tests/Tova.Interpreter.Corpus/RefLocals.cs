/*
 * Checks that writes through references reach the storage they name: locals, array elements,
 * fields, a list's buffer and spans. Run works through the cases in order and returns their
 * labelled results; the helpers return a reference, write through one or fill out arguments. Cases
 * share a, arr, pts and holder, so many expected values depend on the writes above them.
 */
using Corpus.Kit.RefLocals;

namespace Corpus
{
    /// <summary>ref locals and returns, ref/in/out arguments to hot and host methods, ref fields of ref structs, ref to array elements and fields.</summary>
    [Family(Extended = true)]
    public static class RefLocals
    {
        /// <summary>
        /// Keeps its value between calls to Run, which triples it through a ref; starting from 5,
        /// the first call reports 15.
        /// </summary>
        private static int s_static = 5;

        public static string Run()
        {
            var o = new Out();
            var a = 1;
            ref var r = ref a;
            r = 10;
            o.Line("ref local writes through", a, r);
            var b = 2;
            // The ref on the right rebinds r to b; without it, this would copy 2 into a. The
            // increment then makes b 3 and leaves a at 10.
            r = ref b;
            r++;
            o.Line("ref local rebound", a, b);

            var arr = new[] { 1, 2, 3 };
            ref var first = ref arr[0];
            first = 100;
            // Slot 0 holds 100 by now, so it is the largest and becomes -1, leaving -1, 2, 3.
            ref var biggest = ref Largest(arr);
            biggest = -1;
            o.Line("ref to array elements and ref return", arr);
            var pts = new Pt[2];
            ref var p = ref pts[1];
            p.X = 7;
            p.Move(1);
            o.Line("ref to struct element", pts[1].X, pts[1].Y);
            ref var s = ref s_static;
            s *= 3;
            o.Line("ref to a static field", s_static);
            var holder = new Holder();
            ref var field = ref holder.Value;
            field = 42;
            ref var viaMethod = ref holder.Ref();
            viaMethod++;
            o.Line("ref to an instance field and ref-returning method", holder.Value);

            var x = 3;
            var y = 4;
            Swap(ref x, ref y);
            o.Line("ref arguments", x, y);
            Swap(ref arr[1], ref arr[2]);
            o.Line("ref arguments to array elements", arr);
            // pts[1].X is 8 here, 7 plus the Move, and pts[0].X is 0, so they end as 8 and 0.
            Swap(ref pts[0].X, ref pts[1].X);
            o.Line("ref arguments to fields of elements", pts[0].X, pts[1].X);
            // Arguments run left to right, so half and none are assigned before they are read: 5
            // for 10, and -1 for the odd 7.
            o.Line("out arguments", TryHalf(10, out var half), half, TryHalf(7, out var none), none);
            Split(17, out var q, out _);
            o.Line("out discard", q);
            var big = new Big { A = 1, H = 8 };
            o.Line("in argument reads without copying", Sum(in big), Sum(big));
            var counter = new Counter();
            Bump(ref counter);
            Bump(ref counter);
            o.Line("ref to a struct local", counter.Count);
            var dict = new Dictionary<string, int> { ["k"] = 5 };
            o.Line("host out parameters", dict.TryGetValue("k", out var v), v, dict.TryGetValue("z", out var w), w, int.TryParse("123", out var n), n, int.TryParse("x", out var bad), bad);
            o.Line("host ref parameter", Exchange());
            // Value goes from 43 to 44; the exchange matches 44, returns it and stores 0, which
            // the last argument then reads.
            o.Line("Interlocked on a field", Interlocked.Increment(ref holder.Value), Interlocked.CompareExchange(ref holder.Value, 0, 44), holder.Value);
            var list = new List<int> { 1, 2, 3 };
            // The span is a view of the list's own buffer, so it must not be used once the list's
            // size changes; here slot 0 becomes 9.
            var asSpan = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            asSpan[0] = 9;
            o.Line("span over a List", list);
            ref readonly var ro = ref ReadOnlyMax(arr);
            o.Line("ref readonly return", ro);
            var cell = new RefCell(ref a);
            cell.Set(77);
            o.Line("ref field of a ref struct", a);
            o.Line("conditional ref", Pick(true), Pick(false));
            var nums = new[] { 5, 6, 7 };
            foreach (ref var e in nums.AsSpan())
                e *= 2;
            o.Line("foreach ref over a span", nums);
            o.Line("ref local in a loop", Scale(new[] { 1, 2, 3 }, 10));
            o.Line("Unsafe.Add over a ref", UnsafeWalk(new[] { 4, 5, 6 }));
            return o.ToString();
        }

        /// <summary>
        /// Returns the slot itself, so callers can overwrite the element. Ties keep the earlier
        /// index, and an empty array throws at the final index.
        /// </summary>
        private static ref int Largest(int[] xs)
        {
            var at = 0;
            for (var i = 1; i < xs.Length; i++)
                if (xs[i] > xs[at])
                    at = i;
            return ref xs[at];
        }

        private static ref readonly int ReadOnlyMax(int[] xs) => ref Largest(xs);

        private static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

        private static bool TryHalf(int n, out int half)
        {
            if (n % 2 == 0)
            {
                half = n / 2;
                return true;
            }
            half = -1;
            return false;
        }

        private static void Split(int n, out int quotient, out int remainder)
        {
            quotient = n / 5;
            remainder = n % 5;
        }

        private static long Sum(in Big b) => b.A + b.H;

        private static void Bump(ref Counter c) => c.Count++;

        private static string Exchange()
        {
            var a = "a";
            var old = Interlocked.Exchange(ref a, "b");
            return old + "->" + a;
        }

        private static int Pick(bool left)
        {
            int l = 1, r = 2;
            // Only the chosen local becomes 50: true gives 50 * 100 + 2 = 5002, false gives 1 *
            // 100 + 50 = 150.
            ref var chosen = ref left ? ref l : ref r;
            chosen = 50;
            return l * 100 + r;
        }

        private static string Scale(int[] xs, int k)
        {
            for (var i = 0; i < xs.Length; i++)
            {
                ref var e = ref xs[i];
                e *= k;
            }
            return string.Join(",", xs);
        }

        private static int UnsafeWalk(int[] xs)
        {
            ref var start = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(xs);
            // Unsafe.Add does no bounds check, so xs needs at least three elements; 4, 5, 6 gives
            // 6 * 10 + 4 = 64.
            return System.Runtime.CompilerServices.Unsafe.Add(ref start, 2) * 10 + start;
        }
    }
}

namespace Corpus.Kit.RefLocals
{
    internal struct Pt
    {
        public int X;
        public int Y;

        public void Move(int d)
        {
            X += d;
            Y += d;
        }
    }

    internal sealed class Holder
    {
        public int Value;

        public ref int Ref() => ref Value;
    }

    internal struct Big
    {
        public long A, B, C, D, E, F, G, H;
    }

    internal struct Counter
    {
        public int Count;
    }

    internal ref struct RefCell
    {
        private ref int _target;

        /// <summary>
        /// The ref on the right binds the field to the caller's variable, while Set assigns without
        /// ref and so writes the value through to it.
        /// </summary>
        public RefCell(ref int target) => _target = ref target;

        public void Set(int v) => _target = v;
    }
}
