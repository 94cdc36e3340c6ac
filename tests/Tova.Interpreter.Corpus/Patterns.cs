/*
 * Runs C# pattern forms over fixed inputs and prints which arm each input reaches. Run passes
 * values to small private methods, most of them a single switch, and Out writes the returned text.
 * Arms are tried as if from top to bottom, so many of them rely on what earlier arms have already
 * taken; reordering can change results or stop the code compiling. The Kit types supply a small
 * class hierarchy, Deconstruct methods for positional patterns and an enum.
 */
using Corpus.Kit.Patterns;

namespace Corpus
{
    /// <summary>Every pattern form: type, declaration, constant, relational, logical, property, positional, tuple, list, var, discard.</summary>
    [Family]
    public static class Patterns
    {
        public static string Run()
        {
            var o = new Out();
            // Both loops below go through this list, so a new entry adds one line to each block of
            // output. The label comes from Out.Show, which falls back on ToString for the shapes.
            object?[] values = { 42, -7, 0, 3.5, "hi", "", null, new Circle(2), new Rect(3, 4), new Rect(5, 5), 'x', 10L, new[] { 1, 2, 3 }, Shade.Dark };
            foreach (var v in values)
                o.Line("classify " + Out.Show(v), Classify(v));
            foreach (var v in values)
                o.Line("is forms " + Out.Show(v), IsForms(v));
            o.Line("relational and logical", Grade(95), Grade(85), Grade(70), Grade(-1), Grade(101));
            o.Line("not and null", NotNull("x"), NotNull(null), IsNotString(5), IsNotString("s"));
            o.Line("property patterns", Describe(new Player("Ann", 10, new Pos(0, 0))), Describe(new Player("Bob", 0, new Pos(1, 2))), Describe(new Player("Cy", 5, new Pos(3, 0))), Describe(null));
            o.Line("extended property", Nested(new Player("D", 1, new Pos(7, 7))), Nested(new Player("E", 1, new Pos(7, 8))));
            o.Line("positional", Quadrant(new Pos(1, 1)), Quadrant(new Pos(-1, 1)), Quadrant(new Pos(0, 5)), Quadrant(new Pos(-2, -2)));
            o.Line("tuple patterns", Rps("rock", "scissors"), Rps("paper", "scissors"), Rps("rock", "rock"), Rps("x", "y"));
            o.Line("tuple of bool", Fizz(15), Fizz(9), Fizz(10), Fizz(7));
            o.Line("list patterns", List(new int[0]), List(new[] { 1 }), List(new[] { 1, 2 }), List(new[] { 1, 2, 3, 4, 5 }), List(new[] { 9, 0, 9 }), List(new[] { 5, 6 }));
            o.Line("list slices", Slice(new[] { 1, 2, 3, 4 }), Slice(new[] { 7 }), Slice(new[] { 1, 9 }));
            o.Line("list over List<T>", ListOfT(new List<string> { "start", "x", "end" }), ListOfT(new List<string> { "start" }), ListOfT(new List<string>()));
            o.Line("string list pattern", StringShape("ab"), StringShape("abc"), StringShape(""));
            o.Line("var pattern", VarPattern(4), VarPattern(5));
            o.Line("switch with when", Temperature(-5), Temperature(0), Temperature(15), Temperature(35));
            o.Line("switch statement patterns", Statement(3), Statement("three"), Statement(new Rect(1, 1)), Statement(null), Statement(2.0));
            o.Line("enum and parenthesised patterns", Tone(Shade.Dark), Tone(Shade.Light), Tone(Shade.Mid));
            o.Line("type pattern on generics", Generic<int>(1), Generic<string>("s"), Generic<List<int>>(new List<int>()));
            o.Line("pattern on nullable", OnNullable(5), OnNullable(null), OnNullable(-5));
            o.Line("char ranges", Letter('q'), Letter('Q'), Letter('7'));
            o.Line("long and double constants", Number(10L), Number(2.5), Number(float.NaN), Number(0.0));
            o.Line("patterns over hot hierarchies", Area(new Circle(1)), Area(new Rect(2, 3)), Area(new Square(4)));
            return o.ToString();
        }

        /// <summary>
        /// Specific arms come before general ones: the last int arm is reached just by 0, and
        /// Rect(5, 5) is caught by the guarded positional arm before the plain Rect arm. A boxed
        /// enum is not an int to a type pattern, so Shade.Dark passes the int arms and ends at its
        /// own.
        /// </summary>
        private static string Classify(object? v) => v switch
        {
            null => "null",
            int i when i > 0 => "positive int " + i,
            int and < 0 => "negative int",
            int => "zero",
            double d => "double " + d,
            "" => "empty string",
            string s => "string of " + s.Length,
            Circle { Radius: var r } => "circle r=" + r,
            Rect(var w, var h) when w == h => "square rect " + w,
            Rect r => "rect " + r.W + "x" + r.H,
            char c => "char " + new string(c, 1),
            long => "long",
            int[] { Length: 3 } arr => "int[3] starting " + arr[0],
            Shade s => "shade " + s,
            _ => "other",
        };

        /// <summary>
        /// Tests are independent, so the results add up: 42 yields int:42 notnull comparable
        /// valuetype. Null fails them all and leaves nothing.
        /// </summary>
        private static string IsForms(object? v)
        {
            var s = "";
            if (v is int i) s += "int:" + i + " ";
            if (v is not null) s += "notnull ";
            if (v is string { Length: > 0 } str) s += "nonempty:" + str + " ";
            if (v is Shape shape) s += "shape:" + shape.GetType().Name + " ";
            if (v is IComparable) s += "comparable ";
            if (v is ValueType) s += "valuetype ";
            // An int[] does not match, since array covariance covers reference element types
            // alone.
            if (v is object[]) s += "object[] ";
            if (v is int[] or long) s += "int[]-or-long ";
            return s.TrimEnd();
        }

        /// <summary>
        /// Invalid scores go first, so the last arm means 0 to 79; 70 is a C, while -1 and 101 are
        /// invalid.
        /// </summary>
        private static string Grade(int score) => score switch
        {
            < 0 or > 100 => "invalid",
            >= 90 => "A",
            >= 80 and < 90 => "B",
            _ => "C",
        };

        private static bool NotNull(string? s) => s is not null;

        private static bool IsNotString(object o) => o is not string;

        /// <summary>
        /// A property pattern also requires a non-null object, so p.Name can be read in those arms,
        /// and null falls through to its own arm. Health 0 is tested first and therefore wins over
        /// name and position.
        /// </summary>
        private static string Describe(Player? p) => p switch
        {
            { Health: 0 } => p.Name + " is down",
            { Name: "Ann", Health: > 5 } => "Ann is well",
            { Position: { X: > 2 } } => p.Name + " is far",
            null => "nobody",
            _ => "someone",
        };

        /// <summary>
        /// Each dotted path reaches into Position, and both must hold: (7, 7) matches, (7, 8) does
        /// not.
        /// </summary>
        private static bool Nested(Player p) => p is { Position.X: 7, Position.Y: 7 };

        /// <summary>
        /// Points on an axis are taken first, so the final arm can be reached with x above 0 and y
        /// below 0 alone. The positional forms get their values from Pos.Deconstruct.
        /// </summary>
        private static string Quadrant(Pos p) => p switch
        {
            (0, _) or (_, 0) => "axis",
            ( > 0, > 0) => "I",
            ( < 0, > 0) => "II",
            var (x, y) when x < 0 && y < 0 => "III",
            _ => "IV",
        };

        /// <summary>
        /// Once winning and equal pairs are gone, two known names can mean just that b wins, as
        /// with paper against scissors. A pair such as x and y falls to the last arm.
        /// </summary>
        private static string Rps(string a, string b) => (a, b) switch
        {
            ("rock", "scissors") or ("paper", "rock") or ("scissors", "paper") => "first wins",
            var (x, y) when x == y => "draw",
            ("rock" or "paper" or "scissors", "rock" or "paper" or "scissors") => "second wins",
            _ => "invalid",
        };

        /// <summary>
        /// The two divisibility tests form a tuple. The both-true arm must come first, or 15 would
        /// stop at Fizz.
        /// </summary>
        private static string Fizz(int n) => (n % 3 == 0, n % 5 == 0) switch
        {
            (true, true) => "FizzBuzz",
            (true, _) => "Fizz",
            (_, true) => "Buzz",
            _ => n.ToString(),
        };

        /// <summary>
        /// A pattern without a slice fixes the length, while .. matches any number of elements,
        /// including none. So { 1, 2 } is caught by the exact arm, { 1, 2, 3, 4, 5 } by the 1 to 5
        /// arm, { 9, 0, 9 } by the guard on equal ends, and { 5, 6 } by the test on its second
        /// element.
        /// </summary>
        private static string List(int[] xs) => xs switch
        {
            [] => "empty",
            [var only] => "one " + only,
            [1, 2] => "exactly 1,2",
            [1, .., 5] => "1 to 5",
            [var first, _, var last] when first == last => "bookends " + first,
            [_, > 5] => "second big",
            _ => "other",
        };

        /// <summary>
        /// Captured slices are arrays of their own. { 1, 2, 3, 4 } gives 1+2,3,4. For { 1, 9 } the
        /// tail has length 1, so the guard fails and the second arm answers with one element before
        /// the 9.
        /// </summary>
        private static string Slice(int[] xs) => xs switch
        {
            [var head, .. var tail] when tail.Length > 1 => head + "+" + string.Join(",", tail),
            [.. var all, 9] => "ends in 9 after " + all.Length,
            [..] => "any " + xs.Length,
        };

        /// <summary>
        /// The first arm needs at least two elements, because one element cannot serve as both
        /// start and end; a lone start goes to the second arm.
        /// </summary>
        private static string ListOfT(List<string> xs) => xs switch
        {
            ["start", .., "end"] => "bracketed " + xs.Count,
            ["start"] => "only start",
            [] => "none",
            _ => "other",
        };

        /// <summary>
        /// The arms cover each length: 0, 2, and then any other string with a first character.
        /// </summary>
        private static string StringShape(string s) => s switch
        {
            [] => "empty",
            [_, _] => "two chars",
            [var c, ..] => "starts " + new string(c, 1),
        };

        /// <summary>
        /// The var pattern matches whatever it is given, so doubled has a value in both branches.
        /// The limit is exclusive: 4 gives small 8, 5 gives big 10.
        /// </summary>
        private static string VarPattern(int n) => n * 2 is var doubled && doubled > 8 ? "big " + doubled : "small " + doubled;

        private static string Temperature(int t)
        {
            switch (t)
            {
                case < 0:
                    return "freezing";
                case 0:
                    return "zero";
                // The guard leaves 1 to 30 to the default case, so 15 is mild and 35 is hot.
                case var x when x > 30:
                    return "hot " + x;
                default:
                    return "mild";
            }
        }

        /// <summary>
        /// The unguarded int case has to follow the guarded one, which it would otherwise swallow.
        /// Null has its own case, so the default can call GetType on o.
        /// </summary>
        private static string Statement(object? o)
        {
            switch (o)
            {
                case int n when n > 2:
                    return "int>2";
                case int:
                    return "int";
                case string { Length: 5 } s:
                    return "five letters " + s;
                case Rect { W: 1 } r:
                    return "thin rect " + r.H;
                case null:
                    return "null";
                default:
                    return "default " + o.GetType().Name;
            }
        }

        /// <summary>
        /// The parentheses group the two alternatives into one pattern, so Dark and Mid both give
        /// not light.
        /// </summary>
        private static string Tone(Shade s) => s is (Shade.Dark or Shade.Mid) ? "not light" : "light";

        /// <summary>
        /// The arms test the run-time type of the value, whatever T is: an empty List&lt;int&gt;
        /// matches through ICollection and reports a count of 0.
        /// </summary>
        private static string Generic<T>(T value) => value switch
        {
            int i => "int " + i,
            string => "string",
            System.Collections.ICollection c => "collection of " + c.Count,
            _ => "unknown",
        };

        /// <summary>
        /// Null is matched first; the relational arm then applies to the contained value, so -5
        /// ends at other.
        /// </summary>
        private static string OnNullable(int? n) => n switch
        {
            null => "none",
            > 0 => "positive",
            _ => "other",
        };

        private static string Letter(char c) => c switch
        {
            >= 'a' and <= 'z' => "lower",
            >= 'A' and <= 'Z' => "upper",
            _ => "not a letter",
        };

        /// <summary>
        /// A constant pattern on an object needs the same type as well as the same value, so 10L
        /// matches a boxed long but not a boxed int. NaN patterns do match NaN, unlike ==, and
        /// float and double need separate arms.
        /// </summary>
        private static string Number(object o) => o switch
        {
            10L => "ten long",
            2.5 => "two and a half",
            double.NaN => "NaN double",
            float.NaN => "NaN float",
            0.0 => "zero double",
            _ => "other",
        };

        /// <summary>
        /// Square is a Rect, so its arm must stand first; after the Rect arm it could not be
        /// reached and would not compile. The circle is rounded to two decimals, giving 3.14 for
        /// radius 1.
        /// </summary>
        private static double Area(Shape s) => s switch
        {
            Square sq => sq.W * sq.W,
            Rect r => r.W * r.H,
            Circle c => Math.Round(Math.PI * c.Radius * c.Radius, 2),
            _ => 0,
        };
    }
}

namespace Corpus.Kit.Patterns
{
    internal abstract class Shape
    {
    }

    internal sealed class Circle : Shape
    {
        public Circle(int radius) => Radius = radius;

        public int Radius { get; }

        public override string ToString() => "Circle(" + Radius + ")";
    }

    internal class Rect : Shape
    {
        public Rect(int w, int h)
        {
            W = w;
            H = h;
        }

        public int W { get; }
        public int H { get; }

        /// <summary>
        /// Lets positional patterns take a Rect apart; the order of the out parameters decides that
        /// width comes first.
        /// </summary>
        public void Deconstruct(out int w, out int h)
        {
            w = W;
            h = H;
        }

        public override string ToString() => "Rect(" + W + "x" + H + ")";
    }

    /// <summary>
    /// Passes one side as both width and height, so W and H are equal from construction on and Area
    /// needs just W.
    /// </summary>
    internal sealed class Square : Rect
    {
        public Square(int side) : base(side, side)
        {
        }
    }

    internal readonly struct Pos
    {
        public Pos(int x, int y)
        {
            X = x;
            Y = y;
        }

        public int X { get; }
        public int Y { get; }

        /// <summary>
        /// Supplies x then y to the positional arms of Quadrant; swapping them would exchange
        /// quadrants II and IV.
        /// </summary>
        public void Deconstruct(out int x, out int y)
        {
            x = X;
            y = Y;
        }
    }

    internal sealed class Player
    {
        public Player(string name, int health, Pos position)
        {
            Name = name;
            Health = health;
            Position = position;
        }

        public string Name { get; }
        public int Health { get; }
        public Pos Position { get; }
    }

    internal enum Shade
    {
        Light,
        Mid,
        Dark,
    }
}
