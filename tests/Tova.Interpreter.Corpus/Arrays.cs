/*
 * Exercises single-dimension and jagged arrays and collects what it observes into one text. Run
 * creates a single Out, gives it a labelled line per result, passes it to ElementAccess for the
 * primitive element types, and returns its ToString. Operations that are meant to throw go to
 * o.Try as lambdas, so they are not evaluated while the arguments are being prepared. The locals
 * are shared between steps, so order matters: objects, words, dest and sorted are changed along
 * the way, whereas primes keeps its values because edits go to clones or separate arrays.
 */
using Corpus.Kit.Arrays;

namespace Corpus
{
    /// <summary>Single-dimension and jagged arrays: initialisers, bounds, covariance, copying, sorting, arrays of structs and of references.</summary>
    [Family]
    public static class Arrays
    {
        public static string Run()
        {
            var o = new Out();
            // Initialisers of primitive constants come from a data blob (the compiler's InitializeArray path).
            int[] primes = { 2, 3, 5, 7, 11, 13, 17, 19, 23, 29, 31, 37 };
            byte[] bytes = { 0, 1, 127, 128, 255, 7, 9, 200 };
            long[] longs = { long.MinValue, -1, 0, long.MaxValue };
            double[] doubles = { 0.5, -1.25, double.NaN, double.PositiveInfinity, 1e300 };
            char[] chars = { 'h', 'e', 'l', 'l', 'o' };
            bool[] flags = { true, false, true, true };
            short[] shorts = { -32768, 32767, 1, -1 };
            float[] floats = { 1.5f, -0f, float.MaxValue };
            o.Line("int initialiser", primes);
            o.Line("byte initialiser", bytes);
            o.Line("long initialiser", longs);
            o.Line("double initialiser", doubles);
            o.Line("char initialiser", new string(chars));
            o.Line("bool, short, float initialisers", flags, shorts, floats);
            string[] words = { "alpha", "beta", null!, "delta" };
            o.Line("reference initialiser", words);
            // One non-constant element is enough to rule out a constant data block. The values are
            // 1, primes[3] which is 7, and Pick(4) which is 4.
            var mixed = new[] { 1, primes[3], Pick(4) };
            o.Line("non-constant initialiser", mixed);
            var structs = new[] { new Pt(1, 2), new Pt(3, 4) };
            o.Line("struct initialiser", structs);

            o.Line("lengths", primes.Length, new int[0].Length, Array.Empty<string>().Length, new Pt[Pick(3)].Length);
            o.Line("defaults", new int[2], new string?[2], new Pt[1], new bool[1], new double[1]);
            o.Try("index -1", () => primes[Pick(-1)]);
            o.Try("index length", () => primes[primes.Length]);
            // bytes has eight elements, so index 8 is the first one out of range.
            o.Try("store past the end", () => { bytes[Pick(8)] = 1; });
            o.Try("negative size", () => new int[Pick(-1)]);
            o.Try("null array length", () => ((int[])null!).Length);
            o.Try("struct element past the end", () => structs[2].X);

            object[] objects = new string[] { "a", "b" };
            o.Try("covariant store of a string", () => { objects[0] = "ok"; });
            // The variable is typed object[] but the array is really a string[], and the runtime
            // checks a store against the real element type. A boxed int fails with
            // ArrayTypeMismatchException and leaves "b" in place; null passes the check for a
            // reference element type, so the next store replaces it.
            o.Try("covariant store of an int", () => { objects[1] = 1; });
            o.Try("covariant store of null", () => { objects[1] = null!; });
            o.Line("after stores", objects);
            Animal[] animals = new Cat[2];
            o.Try("hot covariant store of a sibling", () => { animals[0] = new Dog(); });
            o.Try("hot covariant store of the element type", () => { animals[0] = new Cat(); });
            // Array covariance covers reference element types only: string[] is an object[], but
            // int[] is not. The test uses the runtime type, so a Cat[] is an Animal[] and not a
            // Dog[]. The int[] is cast to object first so that the test is made on the runtime
            // type.
            o.Line("is checks", objects is string[], objects is object[], (object)primes is int[], (object)primes is object[], (object)animals is Animal[], (object)animals is Dog[]);
            o.Line("element type", objects.GetType().Name, primes.GetType().Name, animals.GetType().Name);

            var grid = new int[3][];
            for (var i = 0; i < grid.Length; i++)
            {
                grid[i] = new int[i + 1];
                for (var j = 0; j <= i; j++)
                    grid[i][j] = i * 10 + j;
            }
            o.Line("jagged", grid[0], grid[1], grid[2], grid[2][1]);
            int[][] jaggedInit = { new[] { 1 }, new[] { 2, 3 }, Array.Empty<int>() };
            o.Line("jagged initialiser", jaggedInit[1][1], jaggedInit[2].Length);
            // Creating the outer array leaves its rows null, so reading [1][0] fails on the null
            // row and not on a bound.
            o.Try("jagged row missing", () => (new int[2][])[1][0]);

            var pts = new Pt[3];
            pts[0].X = 5;
            // Assigning a struct element copies it. pts[1] becomes 5:0 and then 5:6, while pts[0]
            // stays 5:0; after Shift the three elements are 105:0, 105:6 and 100:0.
            pts[1] = pts[0];
            pts[1].Y = 6;
            Shift(pts);
            o.Line("struct array in place", pts);

            var copy = (int[])primes.Clone();
            copy[0] = 100;
            o.Line("clone is a copy", primes[0], copy[0]);
            var dest = new int[5];
            // Takes three elements from index 2 of primes (5, 7, 11) and writes them from index 1
            // of dest, giving 0, 5, 7, 11, 0.
            Array.Copy(primes, 2, dest, 1, 3);
            o.Line("Array.Copy", dest);
            var sorted = new[] { 5, 3, 9, 1, 7 };
            Array.Sort(sorted);
            // BinarySearch needs ascending order, so it has to come after Sort and before Reverse.
            // In 1, 3, 5, 7, 9 it finds 7 at index 3, and IndexOf finds 9 at index 4.
            o.Line("Array.Sort", sorted, Array.BinarySearch(sorted, 7), Array.IndexOf(sorted, 9));
            Array.Reverse(sorted);
            o.Line("Array.Reverse", sorted);
            var names = new[] { "pear", "Apple", "fig" };
            // Ordinal order compares character codes, so the capital in "Apple" sorts before every
            // lower-case letter, and the result does not depend on the culture.
            Array.Sort(names, StringComparer.Ordinal);
            o.Line("sort strings ordinal", names);
            var hot = new[] { new Pt(3, 0), new Pt(1, 0), new Pt(2, 0) };
            Array.Sort(hot, (a, b) => a.X.CompareTo(b.X));
            o.Line("sort hot structs with a lambda", hot);
            Array.Fill(dest, 4);
            o.Line("Array.Fill", dest);
            var resized = primes;
            var grown = new int[resized.Length + 2];
            // grown has two more slots than primes and the copy starts at index 1, so the first
            // and last elements stay 0.
            resized.CopyTo(grown, 1);
            o.Line("CopyTo", grown);
            o.Line("Array.Exists/Find", Array.Exists(primes, p => p > 30), Array.Find(primes, p => p > 10), Array.FindIndex(primes, p => p == 13));
            // A range on an array produces a new array: 1..4 gives 3, 5, 7 with the end excluded,
            // and ^3.. gives 29, 31, 37. ^1 reads the last element, 37.
            o.Line("ranges", primes[1..4], primes[^1], primes[^3..]);
            var sum = 0L;
            // The running sum wraps on purpose: long.MinValue plus -1 becomes long.MaxValue, and
            // adding long.MaxValue again gives -2. A checked addition would throw at the second
            // element.
            foreach (var l in longs)
                sum = unchecked(sum + l);
            o.Line("foreach sum", sum);
            var multiple = new string[2][];
            // The row is the words array itself, not a copy, so the write through multiple shows
            // up in words[0].
            multiple[0] = words;
            multiple[0][0] = "changed";
            o.Line("rows share references", words[0]);
            o.Line("array of arrays of structs", new[] { new[] { new Pt(1, 1) } }[0][0]);
            o.Line("array equality is reference", primes == copy, primes.Equals(primes), Enumerable.SequenceEqual((int[])primes.Clone(), primes));
            o.Line("Array as IList", ((IList<int>)primes)[2], ((ICollection<int>)primes).Contains(11), ((IList<int>)primes).IndexOf(13));
            // An array implements IList<int> but has a fixed size, so reads and searches work
            // while Add throws NotSupportedException.
            o.Try("IList add on an array", () => ((IList<int>)primes).Add(1));
            Array general = primes;
            o.Line("System.Array", general.Length, general.GetValue(3), general.Rank);
            o.Line("long index", primes[(long)Pick(2)], primes[(uint)Pick(3)]);
            o.Line("nint index", primes[(nint)Pick(4)]);
            ElementAccess(o);
            return o.ToString();
        }

        /// <summary>
        /// Returns its argument unchanged, but a call is not a constant expression. Written with a
        /// literal, new int[-1] would be rejected at compile time instead of failing at run time.
        /// </summary>
        private static int Pick(int n) => n;

        // Reads and writes of each primitive element type, at values where sign or zero extension shows.
        private static void ElementAccess(Out o)
        {
            var sb = new sbyte[2];
            sb[0] = -128;
            // The subtraction is done as int, giving -129, and the unchecked cast back keeps the
            // low eight bits, 127. The byte below wraps the same way: 255 + 2 is 257, stored as 1.
            sb[1] = (sbyte)(sb[0] - 1);
            var b = new byte[2];
            b[0] = 255;
            b[1] = (byte)(b[0] + 2);
            var sh = new short[1];
            sh[0] = short.MinValue;
            var us = new ushort[1];
            us[0] = ushort.MaxValue;
            var i = new int[1];
            i[0] = int.MinValue;
            var ui = new uint[1];
            ui[0] = uint.MaxValue;
            var l = new long[1];
            l[0] = long.MinValue;
            var ul = new ulong[1];
            ul[0] = ulong.MaxValue;
            var f = new float[1];
            f[0] = float.Epsilon;
            var d = new double[1];
            d[0] = -double.Epsilon;
            var c = new char[1];
            c[0] = '\uFFFF';
            var bo = new bool[2];
            bo[1] = true;
            var ni = new nint[1];
            ni[0] = -7;
            var nu = new nuint[1];
            nu[0] = nuint.MaxValue;
            var de = new decimal[1];
            de[0] = 1.5m;
            // nuint is compared with its maximum instead of being printed, because that maximum
            // depends on the pointer size of the process.
            o.Line("element reads", sb[0], sb[1], b[0], b[1], sh[0], us[0], i[0], ui[0], l[0], ul[0], f[0], d[0], (int)c[0], bo[0], bo[1], ni[0], nu[0] == nuint.MaxValue, de[0]);
            // Adding 0L widens each element to long: signed types extend the sign (-128 stays
            // -128) and unsigned ones extend with zeros (ui[0] stays 4294967295).
            o.Line("element widening", sb[0] + 0L, b[0] + 0L, us[0] + 0L, ui[0] + 0L, sb[0] < 0, ui[0] > 0);
            // Compound changes the arrays it is given, so it must run after the lines that report
            // the original values.
            o.Line("element compound assignment", Compound(sb, b, us, ui, f, d));
            o.Line("generic element access", First(new[] { 1.5f }), First(new[] { "g" }), First(new[] { new Pt(1, 1) }), Swap(new[] { 1, 2 }));
        }

        private static string Compound(sbyte[] sb, byte[] b, ushort[] us, uint[] ui, float[] f, double[] d)
        {
            // With unchecked arithmetic these edits wrap at the element width: -128 to 127, 255 to
            // 0, 65535 + 2 to 1, and 4294967295 * 2 to 4294967294. Halving the smallest negative
            // double rounds to negative zero.
            sb[0]--;
            b[0]++;
            us[0] += 2;
            ui[0] *= 2;
            f[0] *= 2;
            d[0] /= 2;
            return sb[0] + " " + b[0] + " " + us[0] + " " + ui[0] + " " + f[0] + " " + d[0];
        }

        private static T First<T>(T[] xs) => xs[0];

        /// <summary>
        /// The tuple assignment reads both elements before it stores either, so no temporary is
        /// needed; 1, 2 comes back as "2,1". The array needs at least two elements.
        /// </summary>
        private static string Swap<T>(T[] xs)
        {
            (xs[0], xs[1]) = (xs[1], xs[0]);
            return xs[0] + "," + xs[1];
        }

        private static void Shift(Pt[] pts)
        {
            // Indexing an array yields the element itself, so += changes the struct in place.
            // Changing a copy held in a local would leave the array as it was.
            for (var i = 0; i < pts.Length; i++)
                pts[i].X += 100;
        }
    }
}

namespace Corpus.Kit.Arrays
{
    internal struct Pt
    {
        public int X;
        public int Y;

        public Pt(int x, int y)
        {
            X = x;
            Y = y;
        }

        public override readonly string ToString() => X + ":" + Y;
    }

    internal class Animal
    {
    }

    internal sealed class Cat : Animal
    {
    }

    internal sealed class Dog : Animal
    {
    }
}
