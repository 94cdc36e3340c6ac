/*
 * Exercises spans and the features built on them, and returns one text transcript of the results.
 * Run works through its probes in a fixed order, passing a label and computed values to the Out
 * object, then returns what that object has gathered. The private helpers isolate cases that need
 * a method boundary, such as returning a span over constant data or accepting a params span. Four
 * and Cell are the value types used for the inline array and the stack-allocated structs. Several
 * probes change storage that later lines read again, so the order of statements is part of the
 * result.
 */
using System.Runtime.CompilerServices;
using Corpus.Kit.Spans;

namespace Corpus
{
    /// <summary>Span and ReadOnlySpan&lt;char&gt;, stackalloc, slicing, constant data, inline arrays, params spans, span-taking host methods.</summary>
    [Family(Extended = true)]
    public static class Spans
    {
        public static string Run()
        {
            var o = new Out();
            // The loop below leaves 0, 1, 4, 9, 16 here, and the slice probe then depends on those
            // values.
            Span<int> buffer = stackalloc int[5];
            for (var i = 0; i < buffer.Length; i++)
                buffer[i] = i * i;
            o.Line("stackalloc", buffer.ToArray());
            // The slice covers indexes 1 to 3 of the same memory, so writing slice[0] changes
            // buffer[1] from 1 to -1 while buffer[^1] stays 16.
            var slice = buffer.Slice(1, 3);
            slice[0] = -1;
            o.Line("slice writes through", buffer[1], slice.Length, buffer[^1]);
            // The span is allocated inside the lambda because a lambda cannot capture a ref struct
            // local. Index 2 is one past the end and throws.
            o.Try("span index out of range", () => { Span<int> s = stackalloc int[2]; return s[2]; });
            var arr = new[] { 5, 3, 9, 1 };
            // The span is a view of arr, so the calls below change the array itself: 5,3,9,1 sorts
            // to 1,3,5,9, reversing indexes 1 and 2 gives 1,5,3,9, and Fill leaves four sevens.
            var span = arr.AsSpan();
            span.Sort();
            o.Line("span over an array sorts it", arr);
            span[1..3].Reverse();
            o.Line("reverse of a range", arr);
            span.Fill(7);
            o.Line("fill", arr);
            ReadOnlySpan<char> text = "Hello, World";
            o.Line("ReadOnlySpan<char>", text.Slice(7).ToString(), text.IndexOf(','), text.StartsWith("Hell"), text[..5].ToString(), text.Length);
            o.Line("trim and compare", "  padded ".AsSpan().Trim().ToString(), "abc".AsSpan().SequenceEqual("abc"), "ABC".AsSpan().Equals("abc", StringComparison.OrdinalIgnoreCase));
            o.Line("parse from spans", int.Parse("x123".AsSpan(1)), double.Parse("2.5".AsSpan(), provider: System.Globalization.CultureInfo.InvariantCulture));
            Span<char> chars = stackalloc char[8];
            // Only the first written characters are meaningful, here 4 for "00FF", so the buffer
            // of 8 must be cut to that length before it is turned into a string.
            var ok = 255.TryFormat(chars, out var written, "X4");
            o.Line("TryFormat into a stack buffer", ok, chars[..written].ToString());
            o.Line("split over a span", Words("a bb ccc  dddd"));
            o.Line("constant data", Lookup(0), Lookup(3), Lookup(7), Bytes().Length, Bytes()[2]);
            o.Line("constant int data", Primes()[4], Primes().Length);
            var inline = new Four();
            for (var i = 0; i < 4; i++)
                inline[i] = (i + 1) * 11;
            o.Line("inline array", inline[0], inline[3], Sum(inline));
            // The conversion gives a view of the local, not a copy, so setting asSpan[1] turns
            // inline[1] from 22 into 0. Sum ran earlier on the original 11, 22, 33, 44 and got
            // 110.
            Span<int> asSpan = inline;
            asSpan[1] = 0;
            o.Line("inline array as span", inline[1], asSpan.Length);
            o.Line("params span", Total(1, 2, 3), Total(), Join("-", "a", "b", "c"));
            o.Line("string.Join params span", string.Join(",", "x", "y", "z"), string.Concat("a", "b", "c", "d", "e"));
            o.Line("collection expression", Count([1, 2, 3, 4]), Count([]));
            int[] fromExpression = [10, 20, 30];
            List<string> listExpression = ["p", "q"];
            o.Line("collection expressions to array and list", fromExpression, listExpression);
            var spread = new[] { 1, 2 };
            int[] spreaded = [0, .. spread, 3];
            o.Line("spread", spreaded);
            // The length is counted in target elements: one int of 4 bytes becomes 4 bytes,
            // whatever the byte order of the machine.
            o.Line("MemoryMarshal cast", System.Runtime.InteropServices.MemoryMarshal.Cast<int, byte>(new[] { 0x01020304 }.AsSpan()).Length);
            o.Line("span of hot structs", HotStructs());
            // The fill character travels as the state argument, so the callback captures nothing.
            o.Line("string.Create", string.Create(3, 'z', (s, c) => s.Fill(c)));
            o.Line("char + string concatenation", "x" + 'y' + "z", 'a' + "b" + 'c');
            o.Line("span equality and copy", CopyAndCompare());
            o.Line("span Contains over chars", Vowels("interpreter"));
            return o.ToString();
        }

        /// <summary>
        /// Joins the word lengths with slashes by shrinking a span instead of allocating
        /// substrings. Empty words between adjacent spaces are skipped, so "a bb ccc  dddd" gives
        /// 1/2/3/4.
        /// </summary>
        private static string Words(string s)
        {
            var rest = s.AsSpan();
            var lengths = new List<int>();
            while (!rest.IsEmpty)
            {
                var at = rest.IndexOf(' ');
                var word = at < 0 ? rest : rest[..at];
                if (!word.IsEmpty)
                    lengths.Add(word.Length);
                // Stepping past the space guarantees progress. If the space was the last
                // character, the range starts at the length, which is valid and yields an empty
                // span that ends the loop.
                rest = at < 0 ? ReadOnlySpan<char>.Empty : rest[(at + 1)..];
            }
            return string.Join("/", lengths);
        }

        /// <summary>
        /// Returning this span is allowed because its data does not live in the method's stack
        /// frame, unlike a stackalloc buffer.
        /// </summary>
        private static ReadOnlySpan<byte> Bytes() => new byte[] { 1, 2, 3, 250, 255 };

        private static ReadOnlySpan<int> Primes() => new[] { 2, 3, 5, 7, 11, 13 };

        private static int Lookup(int i)
        {
            ReadOnlySpan<short> table = new short[] { 10, 20, 30, 40, 50, 60, 70, 80 };
            return table[i];
        }

        private static int Sum(Four f)
        {
            var total = 0;
            foreach (var x in f)
                total += x;
            return total;
        }

        /// <summary>
        /// A call without arguments receives an empty span, so Total() returns 0.
        /// </summary>
        private static int Total(params ReadOnlySpan<int> xs)
        {
            var t = 0;
            foreach (var x in xs)
                t += x;
            return t;
        }

        private static string Join(string sep, params ReadOnlySpan<string> parts) => parts.Length + ":" + string.Join(sep, parts);

        private static int Count(ReadOnlySpan<int> xs) => xs.Length;

        private static string HotStructs()
        {
            // stackalloc accepts Cell only while its fields are all unmanaged; adding a string
            // field would stop this compiling.
            Span<Cell> cells = stackalloc Cell[3];
            for (var i = 0; i < cells.Length; i++)
                cells[i] = new Cell { V = i + 1 };
            // The ref local aliases the third element, so multiplying through it changes 3 to 30
            // in the buffer and the result is "1;2;30;". Without ref only a copy would change.
            ref var c = ref cells[2];
            c.V *= 10;
            var s = "";
            foreach (var cell in cells)
                s += cell.V + ";";
            return s;
        }

        private static string CopyAndCompare()
        {
            Span<byte> a = stackalloc byte[4];
            a.Fill(9);
            var b = new byte[4];
            // CopyTo needs a destination at least as long as the source; both are 4 here.
            a.CopyTo(b);
            return b[3] + " " + a.SequenceEqual(b) + " " + a.IndexOf((byte)9);
        }

        private static int Vowels(ReadOnlySpan<char> s)
        {
            var n = 0;
            foreach (var c in s)
                if ("aeiou".AsSpan().Contains(c))
                    n++;
            return n;
        }
    }
}

namespace Corpus.Kit.Spans
{
    /// <summary>
    /// The attribute repeats the single field 4 times, and the language then provides indexing,
    /// foreach and span conversion. The struct must keep exactly one instance field, and the
    /// filling loop in Run assumes this length.
    /// </summary>
    [InlineArray(4)]
    internal struct Four
    {
        private int _element;
    }

    internal struct Cell
    {
        public int V;
    }
}
