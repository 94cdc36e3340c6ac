/*
 * Run calls the static methods of Shapes with boundary inputs and returns the collected text. Most
 * of those methods allocate their own arrays or objects, run a small loop or update over them, and
 * return a number or a joined string. The first part of Run records results, and the later part
 * passes Try lambdas whose arguments lead to an index or null failure, followed by in-range calls
 * to many of the same methods. Statement shapes matter as much as results here: rewriting an
 * expression into an equivalent one changes what is being exercised.
 */
using Corpus.Kit.LoopBodies;

namespace Corpus
{
    /// <summary>
    /// The shapes game loops are made of, at the edges of their types: neighbour sums over arrays of
    /// every element type, index products, fields of struct elements and of objects updated in place
    /// (narrow fields wrapping, floats rounding at each step), loops counted against a constant, a
    /// local and an array's length, and the exceptions each shape raises.
    /// </summary>
    [Family]
    public static class LoopBodies
    {
        public static string Run()
        {
            var o = new Out();
            o.Line("int neighbour sums", Shapes.NeighbourSums(new[] { 1, int.MaxValue, 3, int.MinValue, -5, 6 }));
            o.Line("short neighbour sums", Shapes.NeighbourSums(new short[] { short.MinValue, -1, short.MaxValue, 7 }));
            o.Line("byte and char sums", Shapes.SmallSums(new byte[] { 255, 1, 128, 0 }, new[] { 'a', '\uffff', 'z' }));
            o.Line("uint sums", Shapes.UnsignedSums(new[] { uint.MaxValue, 1u, 0x80000000u }));
            o.Line("index products", Shapes.IndexProducts(3, int.MaxValue / 2), Shapes.IndexProducts(-4, 7));
            o.Line("grid", Shapes.Grid(5));
            o.Line("widening sums", Shapes.WideningSums(int.MaxValue, 1), Shapes.WideningSums(-5, 3));

            o.Line("struct elements", Shapes.StructElements(5));
            o.Line("narrow fields wrap", Shapes.NarrowFields(300));
            o.Line("float rounding per step", Shapes.FloatSteps(16_777_216f, 1f), Shapes.FloatSteps(0.1f, 3.3333333f), Shapes.FloatSteps(float.MaxValue, 2f));
            o.Line("object fields", Shapes.ObjectFields(4));
            o.Line("conversions", Shapes.Conversions(new[] { 0, 16_777_217, -16_777_217, int.MaxValue, int.MinValue }));
            o.Line("float to integer", Shapes.Truncations(new[] { 1.5f, -1.5f, 3e9f, -3e9f, 1e20f, float.NaN, float.PositiveInfinity, 16_777_215f }));

            o.Line("ints stored to float fields", Shapes.IntsToFields(16_777_217), Shapes.IntsToFields(-7));
            o.Line("fields tested against constants", Shapes.FieldTests(new[] { -1f, 0f, -0f, 3f, float.NaN, float.NegativeInfinity }));
            o.Line("loops", Shapes.Loops(new int[5], 3));
            o.Line("counter near the top", Shapes.CounterNearTheTop());
            o.Line("empty and single loops", Shapes.Loops(new int[0], 0), Shapes.Loops(new int[1], 1));
            o.Line("array replaced in its loop", Shapes.ArrayReplacedInItsLoop());
            o.Line("arms ending where the loop goes round", Shapes.ArmsToTheTest(new[] { 5, 1, int.MinValue, 9 }, 5), Shapes.ArmsToTheTest(new int[0], 0));

            // Each shape's exceptions (a length of -1 is a null array).
            o.Try("neighbour past the end", () => Shapes.SumWithNext(2));
            o.Try("neighbours of a null array", () => Shapes.SumWithNext(-1));
            o.Try("struct element past the end", () => Shapes.BumpElement(2, 2));
            o.Try("struct element of a null array", () => Shapes.BumpElement(-1, 0));
            o.Try("struct element moved past the end", () => Shapes.DriftElement(1, 1));
            o.Try("struct element field read before the start", () => Shapes.ReadElement(1, -1));
            o.Try("field of a null object", () => Shapes.BumpObject(null!));
            o.Try("scaled sum into a null object's field", () => Shapes.SetScaled(null!, 1f, 2f));
            o.Try("sum into a null object's field", () => Shapes.SetSum(null!, 1f, 2f));
            o.Try("length of an array made null in its loop", () => Shapes.NulledInItsLoop());
            o.Try("length of an array made null in an arm", () => Shapes.NulledInAnArm());
            o.Try("scaled field of a null object", () => Shapes.DriftObject(null!));
            o.Try("struct element moved by a value past the end", () => Shapes.DriftElementBy(1, 1, 2f));
            o.Try("field of a null object tested", () => Shapes.TestObject(null!));
            o.Try("struct element field tested past the end", () => Shapes.TestElement(2, 2));
            o.Try("int into a null object's float field", () => Shapes.IntToObject(null!, 3));
            // Instructions run in pairs raise at the second's offset when it is the second that raises.
            o.Try("row neighbour past the end", () => Shapes.RowSum(3, 1));
            o.Try("third neighbour past the end", () => Shapes.ThreeNeighbours(4));
            o.Try("masked store past the end", () => Shapes.MaskedFill(3, 4));
            o.Try("remainder into a null object's field", () => Shapes.RemainderToObject(null!, 70));
            // The first object's update succeeds; the failure comes from reading the second
            // object's field.
            o.Try("second object's scaled field null", () => Shapes.DriftTwo(true));
            o.Try("second element's scaled field past the end", () => Shapes.DriftTwoElements(2, 1, 2));
            // The array itself is valid but its elements start as null, so the index succeeds and
            // the field read raises NullReferenceException.
            o.Try("field of a null element", () => Shapes.ReadMover(new Mover[2], 1));
            o.Try("a null element's field bumped", () => Shapes.BumpMover(new Mover[2], 1));
            o.Try("a constant into a null object's field", () => Shapes.ResetMover(null!));
            // The bounds check comes before any element is loaded, so this is an index failure
            // although the elements are null.
            o.Try("element before the start of an array of objects", () => Shapes.ReadMover(new Mover[2], -1));
            // These calls use arguments that stay in bounds, so the same statements also yield
            // values: RowSum gives 64, ThreeNeighbours 19 and RemainderToObject -6.
            o.Line("the paired shapes in range", Shapes.RowSum(4, 1), Shapes.ThreeNeighbours(6), Shapes.MaskedFill(5, 4), Shapes.RemainderToObject(new Mover(), -70),
                Shapes.DriftTwo(false), Shapes.DriftTwoElements(3, 1, 2), Shapes.ReadMover(new[] { new Mover(), new Mover { X = 2.5f } }, 1),
                Shapes.BumpMover(new[] { new Mover { Vy = 1f } }, 0), Shapes.ResetMover(new Mover { Small = 9 }));
            o.Try("long less an element past the end", () => Shapes.LessElementPastTheEnd(3));
            o.Line("the same shapes in range", Shapes.SumWithNext(0), Shapes.BumpElement(3, 1), Shapes.DriftElement(2, 1), Shapes.ReadElement(2, 1),
                Shapes.BumpObject(new Mover { Hits = 4 }), Shapes.SetScaled(new Mover(), 1f, 2f), Shapes.SetSum(new Mover(), 1f, 2f));
            return o.ToString();
        }
    }
}

namespace Corpus.Kit.LoopBodies
{
    /// <summary>
    /// A mutable struct: writing to bodies[i].X changes the array element itself, whereas a copy
    /// held in a local would leave the array untouched.
    /// </summary>
    public struct Body
    {
        public float X, Y, Vx, Vy;
        public int Hits;
        public byte Small;
        public short Medium;
    }

    /// <summary>
    /// Has field names in common with Body but is a class, so a local taken from an array still
    /// refers to the shared object, and an array of these starts out full of nulls.
    /// </summary>
    public sealed class Mover
    {
        public float X, Y, Vx, Vy;
        public int Hits;
        public byte Small;
    }

    public static class Shapes
    {
        /// <summary>
        /// A compile-time constant, so -9.8f * Dt folds to a single float, while a field times Dt
        /// is multiplied at run time.
        /// </summary>
        private const float Dt = 1f / 60;

        public static string NeighbourSums(int[] a, int from = 1)
        {
            var text = new List<string>();
            // The loop stops one short of the last element, so both neighbours exist when from is
            // at least 1. With 1, int.MaxValue, 3 at the front, the first sum is int.MaxValue + 4,
            // which wraps to -2147483645.
            for (var i = from; i < a.Length - 1; i++)
                text.Add((a[i - 1] + a[i + 1] + a[i]) + " " + (7 + a[i + 1]) + " " + (a[i - 1] - a[i + 1]));
            return string.Join(",", text);
        }

        public static string NeighbourSums(short[] a)
        {
            var text = new List<string>();
            for (var i = 1; i < a.Length - 1; i++)
                text.Add((a[i - 1] + a[i + 1]).ToString());
            return string.Join(",", text);
        }

        public static string SmallSums(byte[] b, char[] c)
        {
            var s = 0;
            // Reads only the element after i, so the first byte is left out: 255, 1, 128, 0 sums
            // to 129.
            for (var i = 0; i < b.Length - 1; i++)
                s = s + b[i + 1];
            var t = 0;
            for (var i = 0; i < c.Length; i++)
                t = c[i] + t;
            return s + " " + t;
        }

        public static string UnsignedSums(uint[] a)
        {
            var s = 0u;
            for (var i = 0; i < a.Length - 1; i++)
                s = s + a[i + 1];
            var n = 0;
            for (var i = 0; i < a.Length; i++)
                n = n + (int)a[i];
            return s + " " + n;
        }

        public static string IndexProducts(int w, int y)
        {
            var text = new List<string>();
            for (var x = 0; x < 3; x++)
                text.Add((y * w + x) + " " + (x + y * 3));
            return string.Join(",", text);
        }

        public static long Grid(int size)
        {
            var cells = new int[size * size];
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                    cells[y * size + x] = (x ^ y) * 1_000_000_000;
            }
            long sum = 0;
            // The border is skipped so that i - size and i + size stay inside the array; a size
            // below 3 leaves no inner cell and gives 0.
            for (var y = 1; y < size - 1; y++)
            {
                var row = y * size;
                for (var x = 1; x < size - 1; x++)
                {
                    var i = row + x;
                    // All of this is int arithmetic and may wrap, and the wrapped sign picks the
                    // arm below. Only the finished int is widened into sum.
                    var around = cells[i - 1] + cells[i + 1] + cells[i - size] + cells[i + size];
                    if (around > 0)
                        sum += around - cells[i];
                    else
                        sum += x + y;
                }
            }
            return sum;
        }

        public static long WideningSums(int a, int b)
        {
            // The int sum wraps before it is widened, as compiled code adds.
            long total = 10;
            for (var k = 0; k < 3; k++)
                total += a + b;
            return total;
        }

        public static string StructElements(int n)
        {
            var bodies = new Body[n];
            for (var i = 0; i < bodies.Length; i++)
                bodies[i] = new Body { X = i, Y = 1 + i % 3, Vx = i - 2, Vy = 0.5f * i };
            for (var step = 0; step < 3; step++)
            {
                for (var i = 0; i < bodies.Length; i++)
                {
                    // Velocity changes first, so the position lines below use this step's new Vy.
                    bodies[i].Vy += -9.8f * Dt;
                    bodies[i].X += bodies[i].Vx * Dt;
                    bodies[i].Y = bodies[i].Y + bodies[i].Vy * 0.75f;
                    // For element 0 the first step takes Y from 1 to about 0.8775, which is
                    // flipped to -0.8775 and counted. The negative value is again below 1 on the
                    // next step, so it flips back.
                    if (bodies[i].Y < 1)
                    {
                        bodies[i].Y = -bodies[i].Y;
                        bodies[i].Hits++;
                    }
                }
            }
            var text = new List<string>();
            // The loop variable is a copy of the element, which is enough because it is only read.
            foreach (var b in bodies)
                text.Add(string.Join("/", new List<object> { b.X, b.Y, b.Vy, b.Hits }));
            return string.Join(",", text);
        }

        /// <summary>
        /// Each field keeps only the low bits of its width after every update. For 300 passes the
        /// bytes end at 44, 132 and 38, and Medium goes from 32667 to -32569. Both Hits fields turn
        /// negative on the way and come back to 2147483504.
        /// </summary>
        public static string NarrowFields(int times)
        {
            var bodies = new Body[2];
            bodies[1].Medium = short.MaxValue - 100;
            var m = new Mover { Small = 250 };
            for (var k = 0; k < times; k++)
            {
                bodies[0].Small++;
                bodies[1].Small += 3;
                bodies[1].Medium++;
                bodies[0].Hits += int.MaxValue / 100;
                m.Small += 1;
                m.Hits += int.MaxValue / 100;
            }
            return string.Join(" ", new List<object> { bodies[0].Small, bodies[1].Small, bodies[1].Medium, bodies[0].Hits, m.Small, m.Hits });
        }

        /// <summary>
        /// Runs the same updates on a struct element, an object and a local, rounding to float at
        /// each store. From 16777216, where adjacent floats are 2 apart, adding 0.1 or 0.7 changes
        /// nothing. From float.MaxValue the sum X + Y becomes infinity.
        /// </summary>
        public static string FloatSteps(float start, float v)
        {
            var bodies = new Body[1];
            bodies[0].X = start;
            bodies[0].Vx = v;
            var m = new Mover { X = start, Vx = v };
            var local = start;
            for (var k = 0; k < 3; k++)
            {
                local = local + v * 0.7f;
                bodies[0].X += 0.1f;
                bodies[0].Y = bodies[0].X + bodies[0].Vx * 0.3f;
                m.X += 0.1f;
                m.Y = m.X + m.Vx * 0.3f;
                m.Vy = m.X + m.Y;
                // A field plus another of the same place times a constant: the product rounds before the sum.
                var at = bodies.Length - 1;
                bodies[at].Vy += bodies[at].Vx * 0.3f;
                // Uses the X just updated above, and the new Vx feeds the next pass's Y, so the
                // order of these lines affects the result.
                m.Vx += m.X * 0.7f;
            }
            // The R format gives text that parses back to the same float, so differences in the
            // last bit show up in the output.
            return string.Join(" ", new List<string> { bodies[0].X.ToString("R"), bodies[0].Y.ToString("R"), m.X.ToString("R"), m.Y.ToString("R"), m.Vy.ToString("R"), local.ToString("R"),
                bodies[0].Vy.ToString("R"), m.Vx.ToString("R") });
        }

        public static string ObjectFields(int n)
        {
            var movers = new Mover[n];
            for (var i = 0; i < movers.Length; i++)
                movers[i] = new Mover { X = i, Vx = 1.5f * i, Vy = -i };
            for (var step = 0; step < 3; step++)
            {
                for (var i = 0; i < movers.Length; i++)
                {
                    // The local holds a reference, so the updates below reach the object in the
                    // array; the same line with Body would alter only a copy.
                    var m = movers[i];
                    m.Vy += -9.8f * Dt;
                    m.X += m.Vx * Dt;
                    m.Y += m.Vy * Dt;
                    m.Hits++;
                }
            }
            var text = new List<string>();
            foreach (var m in movers)
                text.Add(string.Join("/", new List<object> { m.X, m.Y, m.Hits }));
            return string.Join(",", text);
        }

        public static string Conversions(int[] values)
        {
            var text = new List<string>();
            // A float has 24 significant bits, so 16777217 becomes 16777216 while the double keeps
            // it exactly.
            for (var i = 0; i < values.Length; i++)
                text.Add(((float)values[i]).ToString("R") + " " + ((double)values[i]).ToString("R"));
            return string.Join(",", text);
        }

        public static string Truncations(float[] values)
        {
            var text = new List<string>();
            // Casts drop the fraction toward zero: 1.5 gives 1, 1536, 1 and 4. The product is a
            // float before the cast, so 16777215 * 3 rounds to 50331644. C# leaves the unchecked
            // result for NaN and out-of-range values unspecified, so those entries depend on the
            // runtime.
            for (var i = 0; i < values.Length; i++)
                text.Add(string.Join(" ", new List<long> { (int)values[i], (long)(values[i] * 1024), (int)(double)values[i], (long)(values[i] * 3) }));
            return string.Join(",", text);
        }

        /// <summary>
        /// Each loop adds a different magnitude, so the digits show which one miscounted. A length
        /// of 5 with n = 3 gives 10 + 30 + 200 + 2000 = 2240; two zeros leave 2200 from the
        /// constant-bound loops.
        /// </summary>
        public static string Loops(int[] a, int n)
        {
            var counted = 0;
            for (var i = 0; i < a.Length; i++)
                counted += i;
            for (var i = 0; i < n; i++)
                counted += 10;
            for (var i = 0; i < 4; i += 2)
                counted += 100;
            for (var i = -3; i < -1; i++)
                counted += 1000;
            return counted.ToString();
        }

        public static string CounterNearTheTop()
        {
            // The counter wraps past the top: the test sees the wrapped value, as compiled code does.
            var steps = 0;
            var last = 0;
            // Runs for int.MaxValue - 2 and int.MaxValue - 1 only, so steps is 2 and the counter
            // stops exactly at the top without wrapping.
            for (var i = int.MaxValue - 2; i < int.MaxValue; i++)
            {
                steps++;
                last = i;
            }
            var wrapped = 0;
            var rounds = 0;
            for (var i = int.MaxValue - 1; i < int.MaxValue; i += 3)
            {
                wrapped = i;
                // The break is what ends this loop in good time, since the wrapped counter is far
                // below the limit. The values are 2147483646, -2147483647 and -2147483644, and the
                // last is returned.
                if (++rounds == 3)
                    break;
            }
            return string.Join(" ", new List<int> { steps, last, wrapped });
        }

        public static string ArrayReplacedInItsLoop()
        {
            var a = new int[10];
            var steps = 0;
            // The length is read again on every test. The swap at i = 2 lowers the limit from 10
            // to 4, so the loop makes four passes; a length cached up front would give ten.
            for (var i = 0; i < a.Length; i++)
            {
                steps++;
                if (i == 2)
                    a = new int[4];
            }
            return steps.ToString();
        }

        public static int RowSum(int length, int row)
        {
            var a = new int[length];
            for (var k = 0; k < a.Length; k++)
                a[k] = k * 10 + 1;
            var s = 0;
            for (var x = 0; x < 2; x++)
            {
                var i = row + x;
                // Needs row of at least 1 and length of at least row + 3. For length 3 and row 1
                // the first pass succeeds and the second raises at a[3].
                s += a[i + 1] + a[i - 1];
            }
            return s;
        }

        public static int ThreeNeighbours(int length)
        {
            var a = new int[length];
            for (var k = 0; k < a.Length; k++)
                a[k] = k + 1;
            var s = 0;
            for (var i = 1; i < 3; i++)
                s += a[i - 1] + a[i + 1] + a[i + 2];
            return s;
        }

        public static int MaskedFill(int length, int n)
        {
            var a = new int[length];
            for (var i = 0; i < n; i++)
                a[i] = (i * 7) & 5;
            return a[length - 1] + a[0];
        }

        public static float RemainderToObject(Mover m, int v)
        {
            // The remainder takes the sign of the dividend, so -70 gives -6; it is an int until
            // the store converts it to float.
            m.X = v % 64;
            return m.X;
        }

        public static float DriftTwo(bool secondNull)
        {
            var m = new Mover { Vx = 1f };
            var n = secondNull ? null! : new Mover { Vy = 3f };
            m.X += m.Vx * Dt;
            n.Y += n.Vy * Dt;
            return m.X + n.Y;
        }

        public static float DriftTwoElements(int length, int i, int j)
        {
            var a = Bodies(length);
            var b = Bodies(length);
            // Bodies leaves the velocities at zero, so this adds nothing and serves for its field
            // accesses and bounds checks. For length 3 with indexes 1 and 2 the result is 0 + 2.5.
            a[i].X += a[i].Vx * Dt;
            b[j].Y += b[j].Vy * Dt;
            return a[i].X + b[j].Y;
        }

        public static float ReadMover(Mover[] movers, int i) => movers[i].X;

        public static float BumpMover(Mover[] movers, int i)
        {
            var m = movers[i];
            m.Vy += 0.25f;
            return m.Vy;
        }

        public static int ResetMover(Mover m)
        {
            // A constant that fits in a byte is stored without a cast; the sum below promotes it
            // to int and returns 200.
            m.Small = 200;
            m.Hits = 0;
            return m.Small + m.Hits;
        }

        public static string IntsToFields(int v)
        {
            // An int becomes the nearest float as it is stored.
            var bodies = new Body[1];
            var m = new Mover();
            // The second pass overwrites the first, so only k = 1 is printed. For 16777217, X is
            // 16777218 exactly, Y is -16777216, and Vy rounds 50331651 to 50331652.
            for (var k = 0; k < 2; k++)
            {
                bodies[0] = new Body { X = v + k, Y = k - v, Hits = v };
                m.X = v + k;
                m.Vy = v * 3;
            }
            return string.Join(" ", new List<string> { bodies[0].X.ToString("R"), bodies[0].Y.ToString("R"), m.X.ToString("R"), m.Vy.ToString("R") });
        }

        /// <summary>
        /// Each test owns one bit, so the printed number tells which comparisons held: -1 gives 1 +
        /// 4 = 5, 3 gives 2 + 8 + 16 = 26, and both zeros give 0.
        /// </summary>
        public static string FieldTests(float[] values)
        {
            // NaN is neither below nor above: each test's else arm.
            var bodies = new Body[values.Length];
            var movers = new Mover[values.Length];
            for (var i = 0; i < values.Length; i++)
            {
                bodies[i].Y = values[i];
                movers[i] = new Mover { Y = values[i] };
            }
            var text = new List<string>();
            for (var i = 0; i < bodies.Length; i++)
            {
                var m = movers[i];
                var seen = 0;
                if (bodies[i].Y < 0)
                    seen |= 1;
                if (bodies[i].Y > 2.5f)
                    seen |= 2;
                if (m.Y < 0)
                    seen |= 4;
                if (m.Y > 2.5f)
                    seen |= 8;
                // The literal is a double, so the field is widened for this comparison, unlike the
                // float tests above.
                if (bodies[i].Y > 0.1)
                    seen |= 16;
                text.Add(seen.ToString());
            }
            return string.Join(",", text);
        }

        public static float DriftObject(Mover m)
        {
            m.X += m.Vx * Dt;
            return m.X;
        }

        public static float DriftElementBy(int length, int i, float v)
        {
            var bodies = Bodies(length);
            bodies[i].Y += v * Dt;
            return bodies[i].Y;
        }

        public static int TestObject(Mover m)
        {
            if (m.Y < 0)
                return 1;
            return 2;
        }

        public static int TestElement(int length, int i)
        {
            var bodies = Bodies(length);
            if (bodies[i].Y > 2.5f)
                return 1;
            return 2;
        }

        public static float IntToObject(Mover m, int v)
        {
            // The int is converted to float before the store; a null m makes the store raise, so
            // the return is not reached.
            m.X = v;
            return 1f;
        }

        public static string ArmsToTheTest(int[] a, int n)
        {
            // Each loop's first arm branches to the loop's increment and test; the int difference wraps before it is widened.
            long sum = 0;
            for (var i = 0; i < a.Length; i++)
            {
                if (a[i] > 2 || a[i] < -2)
                    sum += n - a[i];
                else
                    sum += i;
            }
            var odd = 0;
            for (var i = 0; i < n; i++)
            {
                if (i % 2 == 0)
                    sum += 1;
                else
                    odd++;
            }
            for (var i = 0; i < 6; i += 2)
            {
                if (i == 2)
                    sum += 1000;
                else
                    odd += 10;
            }
            // For the array 5, 1, int.MinValue, 9 and n = 5 this is -2147482643 and 22. An empty
            // array with n = 0 still runs the last loop and gives 1000 and 20.
            return sum + " " + odd;
        }

        public static int NulledInAnArm()
        {
            var a = new int[3];
            var steps = 0;
            // The arm that clears the array falls through to the increment, and the next test
            // reads a.Length on null. The exception therefore comes from the loop header after two
            // passes, and no value is returned.
            for (var i = 0; i < a.Length; i++)
            {
                if (i == 1)
                {
                    steps += 10;
                    a = null!;
                }
                else
                    steps++;
            }
            return steps;
        }

        public static long LessElementPastTheEnd(int length)
        {
            var a = new int[length];
            long sum = 5;
            // The bound is inclusive, so the last pass reads a[length] and raises after sum has
            // gone from 5 to 14 for length 3.
            for (var i = 0; i <= length; i++)
                sum += length - a[i];
            return sum;
        }

        /// <summary>
        /// Supplies the element methods with input: a negative length gives null, otherwise element
        /// k has Y = k + 0.5 and its other fields are zero.
        /// </summary>
        private static Body[] Bodies(int length)
        {
            if (length < 0)
                return null!;
            var bodies = new Body[length];
            for (var k = 0; k < bodies.Length; k++)
                bodies[k].Y = k + 0.5f;
            return bodies;
        }

        public static int SumWithNext(int length)
        {
            var a = length < 0 ? null! : new int[length];
            var s = 0;
            // A null array fails at the length test, and a positive length fails on the last pass,
            // where i + 1 equals the length. Only length 0 returns, with a sum of 0.
            for (var i = 0; i < a.Length; i++)
                s += a[i] + a[i + 1];
            return s;
        }

        public static int BumpElement(int length, int i)
        {
            var bodies = Bodies(length);
            // The failing access is this first one, so Hits is not touched when the index is out
            // of range or the array is null.
            bodies[i].X += 1f;
            bodies[i].Hits++;
            return bodies[i].Hits;
        }

        public static float DriftElement(int length, int i)
        {
            var bodies = Bodies(length);
            // Vx is zero in these elements, so a valid index returns the starting Y, such as 1.5
            // for index 1.
            bodies[i].Y += bodies[i].Vx * Dt;
            return bodies[i].Y;
        }

        public static float ReadElement(int length, int i) => Bodies(length)[i].Y;

        public static int BumpObject(Mover m)
        {
            m.Hits++;
            return m.Hits;
        }

        public static float SetScaled(Mover m, float a, float v)
        {
            // The sum needs no object, so a null m matters only when the result is stored. The
            // constant return shows that the store went through.
            m.X = a + v * Dt;
            return 1f;
        }

        public static float SetSum(Mover m, float a, float b)
        {
            m.Y = a + b;
            return 2f;
        }

        public static int NulledInItsLoop()
        {
            var a = new int[3];
            var steps = 0;
            // The first pass clears the array, so the second length test raises
            // NullReferenceException with steps at 1.
            for (var i = 0; i < a.Length; i++)
            {
                steps++;
                a = null!;
            }
            return steps;
        }
    }
}
