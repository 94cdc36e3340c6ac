/*
 * Exercises value semantics: when a struct is copied, when it is changed in place, and how default
 * equality and text behave. Run builds small structs, mutates them through locals, arrays, fields,
 * properties and lists, and records both the source and the copy. The types at the end are plain
 * data carriers with differing shapes, such as a reference field, a parameterless constructor or
 * eight longs. Variables such as a and list are reused by later probes, so changing one early
 * alters later results. Run returns the collected text.
 */
using Corpus.Kit.Structs;

namespace Corpus
{
    /// <summary>Copy on assignment, pass and return; mutation in place through arrays and fields; defensive copies; default equality.</summary>
    [Family]
    public static class Structs
    {
        /// <summary>
        /// Keeps its value between calls to Run, unlike the locals. The first run brings it to 3 +
        /// 4 = 7.
        /// </summary>
        private static Counter s_static;
        /// <summary>
        /// Because the field is readonly and Add is not a readonly method, the compiler calls Add
        /// on a temporary copy. The stored value therefore stays 10.
        /// </summary>
        private static readonly Counter s_readonly = new(10);

        public static string Run()
        {
            var o = new Out();
            var a = new Vec2(1, 2);
            var b = a;
            b.X = 100;
            o.Line("copy on assignment", a.ToString(), b.ToString());
            Bump(a);
            o.Line("copy on pass", a.X);
            var c = Moved(a);
            o.Line("copy on return", a.X, c.X);
            o.Line("operators", (a + c).ToString(), (a * 3).ToString(), a.Length());

            var arr = new Vec2[3];
            // An array element is a variable, so its fields can be set in place. Assigning arr[1]
            // to arr[2] copies it, leaving (0,0), (5,7) and (6,7).
            arr[1].X = 5;
            arr[1].Y += 7;
            arr[2] = arr[1];
            arr[2].X++;
            o.Line("array elements in place", arr[0].ToString(), arr[1].ToString(), arr[2].ToString());

            var list = new List<Vec2> { a, b };
            // The list indexer returns a value, so the change to X stays in the local until the
            // element is assigned back below.
            var fromList = list[0];
            fromList.X = -1;
            o.Line("list returns a copy", list[0].X, fromList.X);
            list[0] = fromList;
            o.Line("list set back", list[0].X);

            var box = new Holder();
            box.Position.X = 9;
            box.Position.Y = box.Position.X * 2;
            o.Line("field of class in place", box.Position.ToString());
            // The getter returns a copy, so the property still reads 7 after p.X becomes 1.
            // Position is a field and can be changed through box directly.
            var p = box.PositionProperty;
            p.X = 1;
            o.Line("property gives copy", box.PositionProperty.X, p.X);

            s_static.Add(3);
            s_static.Add(4);
            o.Line("static struct field in place", s_static.Value);
            s_readonly.Add(5);
            o.Line("readonly field: call on a copy", s_readonly.Value);
            var local = s_readonly;
            local.Add(5);
            o.Line("local copy mutates", local.Value, s_readonly.Value);

            // default skips the declared constructor and leaves 0 and null, while new runs it and
            // gives 42 and "made".
            var d = default(Defaults);
            var e = new Defaults();
            o.Line("default vs parameterless", d.Count, d.Name ?? "null", e.Count, e.Name);

            // The Segment constructor runs before these assignments, so Tag is already a list
            // although it is not set here.
            var line = new Segment { From = new Vec2(0, 0), To = new Vec2(3, 4) };
            var line2 = line;
            // Nested structs are copied with their container, so line.To.X stays 3. The Tag
            // reference is copied too, but both copies then point at one list, which the next
            // probe shows.
            line2.To.X = 30;
            o.Line("nested struct copy", line.To.X, line2.To.X, line.Length(), line2.Tag.Count);
            line2.Tag.Add("shared");
            o.Line("reference field shared by copies", line.Tag.Count);

            var k1 = new Key(1, "a");
            var k2 = new Key(1, "a");
            var k3 = new Key(2, "a");
            o.Line("default Equals", k1.Equals(k2), k1.Equals(k3), k1.Equals((object)k2), k1.Equals(null));
            o.Line("default hash agrees", k1.GetHashCode() == k2.GetHashCode());
            // k1 and k2 are equal by value, so the set holds two entries, and a freshly built key
            // is still found.
            var set = new HashSet<Key> { k1, k2, k3 };
            o.Line("as set keys", set.Count, set.Contains(new Key(2, "a")));

            var r = new ReadOnlyPoint(3, 4);
            o.Line("readonly struct", r.X, r.Y, r.With(y: 9).ToString(), r.ToString());
            var q = new Quad();
            q.Set(2);
            o.Line("struct of many fields", q.A, q.B, q.C, q.D, q.Sum());
            o.Line("swap by tuple", Swapped(a).ToString());
            var acc = new Counter(0);
            for (var i = 0; i < 5; i++)
                acc.Add(i);
            o.Line("loop mutation", acc.Value);
            var copies = new Counter[2];
            // The iteration variable is a copy of the element, so Add leaves the array at 0.
            foreach (var item in copies)
                item.Add(1);
            o.Line("foreach iteration variable is a copy", copies[0].Value);
            o.Line("struct ToString default", new Empty().ToString());
            var big = new Big { A = 1, E = 5 };
            var big2 = big;
            big2.E = 50;
            o.Line("big copy", big.E, big2.E, big.Equals(big2));
            o.Line("generic struct", new Pair<int, string>(1, "x").ToString(), new Pair<Vec2, bool>(a, true).First.ToString());
            return o.ToString();
        }

        /// <summary>
        /// The parameter is the method's own copy, so the caller's X stays 1.
        /// </summary>
        private static void Bump(Vec2 v) => v.X += 1000;

        private static Vec2 Moved(Vec2 v)
        {
            v.X += 10;
            return v;
        }

        private static Vec2 Swapped(Vec2 v)
        {
            (v.X, v.Y) = (v.Y, v.X);
            return v;
        }
    }
}

namespace Corpus.Kit.Structs
{
    internal struct Vec2
    {
        public int X;
        public int Y;

        public Vec2(int x, int y)
        {
            X = x;
            Y = y;
        }

        public readonly double Length() => Math.Sqrt(X * X + Y * Y);

        public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
        public static Vec2 operator *(Vec2 a, int k) => new(a.X * k, a.Y * k);

        public override readonly string ToString() => "(" + X + "," + Y + ")";
    }

    internal struct Counter
    {
        public int Value;

        public Counter(int start) => Value = start;

        public void Add(int n) => Value += n;
    }

    internal sealed class Holder
    {
        /// <summary>
        /// A field rather than a property, so that box.Position.X can be assigned in place.
        /// </summary>
        public Vec2 Position;
        public Vec2 PositionProperty { get; set; } = new(7, 7);
    }

    internal struct Defaults
    {
        public int Count;
        public string Name;

        public Defaults()
        {
            Count = 42;
            Name = "made";
        }
    }

    internal struct Segment
    {
        public Vec2 From;
        public Vec2 To;
        public List<string> Tag;

        public Segment()
        {
            From = default;
            To = default;
            // Made once per constructor call, so copies share the list and separate constructions
            // do not; default(Segment) has a null Tag.
            Tag = new List<string>();
        }

        /// <summary>
        /// Negating From and adding it stands in for subtraction, as Vec2 has no minus operator.
        /// From (0,0) to (3,4) this gives 5.
        /// </summary>
        public readonly double Length() => (To + From * -1).Length();
    }

    /// <summary>
    /// Declares no equality members, so Equals and GetHashCode come from ValueType and compare
    /// field values, with Name compared as text.
    /// </summary>
    internal struct Key
    {
        public int Id;
        public string Name;

        public Key(int id, string name)
        {
            Id = id;
            Name = name;
        }
    }

    internal readonly struct ReadOnlyPoint
    {
        public ReadOnlyPoint(int x, int y)
        {
            X = x;
            Y = y;
        }

        public int X { get; }
        public int Y { get; }

        /// <summary>
        /// An omitted coordinate keeps its current value: With(y: 9) on &lt;3;4&gt; returns
        /// &lt;3;9&gt;, and the receiver is unchanged.
        /// </summary>
        public ReadOnlyPoint With(int? x = null, int? y = null) => new(x ?? X, y ?? Y);

        public override string ToString() => "<" + X + ";" + Y + ">";
    }

    internal struct Quad
    {
        public long A;
        public double B;
        public byte C;
        public short D;

        /// <summary>
        /// Mixes field sizes and conversions. For k = 2 the fields are 2, 3, 200 and -2, which Sum
        /// adds to 203; 200 still fits in a byte, as a k of 3 would not.
        /// </summary>
        public void Set(int k)
        {
            A = k;
            B = k * 1.5;
            C = (byte)(k * 100);
            D = (short)-k;
        }

        public readonly double Sum() => A + B + C + D;
    }

    /// <summary>
    /// Has no ToString of its own, so the inherited one prints the full type name.
    /// </summary>
    internal struct Empty
    {
    }

    internal struct Big
    {
        public long A, B, C, D, E, F, G, H;
    }

    internal struct Pair<T1, T2>
    {
        public T1 First;
        public T2 Second;

        public Pair(T1 first, T2 second)
        {
            First = first;
            Second = second;
        }

        public override readonly string ToString() => "[" + First + " | " + Second + "]";
    }
}
