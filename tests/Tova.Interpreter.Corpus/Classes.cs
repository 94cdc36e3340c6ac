/*
 * Exercises class features whose results depend on order, identity or static type. Run builds
 * objects from Corpus.Kit.Classes, passes labelled results to one Out and returns its text.
 * ConstructionOrder borrows that same Out while the Derived objects are built, so initialisers and
 * constructors log themselves between the result lines. Player.Created and Counter.Value are
 * static and are not reset by Run, so the ids and counts it reports continue from any earlier run
 * in the same process.
 */
using Corpus.Kit.Classes;

namespace Corpus
{
    /// <summary>Fields, properties, constructors and their order, indexers, operators, conversions, hiding, statics.</summary>
    [Family]
    public static class Classes
    {
        public static string Run()
        {
            var o = new Out();
            // Must be set before the first Derived is built, or its construction steps go
            // unlogged.
            ConstructionOrder.Trace = o;
            // Logs derived field initialiser, base argument, base field initialiser, base
            // constructor 10, derived constructor. BaseField becomes 10 + 10 = 20, DerivedField 20
            // + 5 = 25 and Total 45.
            var d = new Derived(5);
            o.Line("derived fields", d.BaseField, d.DerivedField, d.Total);
            // Goes through this(1), so the field initialisers run once and "chained constructor"
            // is logged last; the fields end at 12 and 21.
            var chained = new Derived();
            o.Line("chained", chained.BaseField, chained.DerivedField);
            ConstructionOrder.Trace = null;

            // The Tags initialiser calls Add on the list the getter returns, which is why it works
            // without a setter.
            var p = new Player("Ana") { Level = 3, Tags = { "fast", "brave" } };
            p.Gold += 150;
            p.Gold -= 20;
            o.Line("player", p.Name, p.Level, p.Gold, p.Tags.Count, p.Title);
            p.Level = 99;
            o.Line("setter clamps", p.Level, p.Title);
            o.Line("read-only and computed", p.Id, Player.Created, p.IsRich);
            var q = new Player("Bo");
            o.Line("ids count", q.Id, Player.Created);
            o.Line("ToString override", p.ToString(), "" + q);
            o.Line("default ToString", new Plain().ToString(), new Plain().GetType().FullName);

            var grid = new Grid(3, 2);
            grid[1, 1] = 7;
            // With width 3, [1, 1] is cell 4 and [2, 0] is cell 2, which receives 14.
            grid[2, 0] = grid[1, 1] * 2;
            grid["corner"] = 1;
            o.Line("indexers", grid[1, 1], grid[2, 0], grid[0, 0], grid["corner"], grid["nowhere"]);

            var a = new Money(250);
            var b = new Money(75);
            o.Line("operators", (a + b).Cents, (a - b).Cents, (a * 3).Cents, (-b).Cents, a > b, a == new Money(250), a != b);
            Money fromInt = 42;
            var toDouble = (double)a;
            o.Line("conversions", fromInt.Cents, toDouble);
            var c = a;
            // Builds a new Money and rebinds c, so a stays at 250 cents while c refers to one with
            // 325.
            c += b;
            o.Line("compound on class operator", a.Cents, c.Cents, ReferenceEquals(a, c));
            Money? nothing = null;
            o.Line("user == with null", nothing == null, a == null, null == a);
            // For the && case, operator false rejects a as false, so & runs and yields Money(0),
            // which operator true turns into "not both".
            o.Line("true/false operators", a ? "truthy" : "falsy", new Money(0) ? "truthy" : "falsy", a && new Money(0) ? "both" : "not both");

            Animal animal = new Dog();
            var dog = (Dog)animal;
            // Name is chosen by the variable's static type, giving "animal" then "dog"; Sound is
            // virtual and gives "woof" both times.
            o.Line("hiding vs overriding", animal.Name(), dog.Name(), animal.Sound(), dog.Sound());
            o.Line("is/as", animal is Dog, animal as Cat == null, animal is Animal);
            o.Line("static members", Counter.Next(), Counter.Next(), Counter.Value, Counter.Prefix + Counter.Value);
            var holder = new Holder();
            holder.Items.Add(1);
            holder.Items.Add(2);
            o.Line("readonly field, mutable target", holder.Items.Count, holder.Describe());
            var w = new Widget { Width = 4 };
            o.Line("init and required", w.Width, w.Height, w.Label);
            var lazy = new LazyValue();
            // Arguments run left to right, so the first Calls is read as 0 before Value computes,
            // and the last is 1 because the second read reuses the stored string.
            o.Line("lazy property", lazy.Calls, lazy.Value, lazy.Value, lazy.Calls);
            var node = new Node(1, new Node(2, new Node(3, null)));
            o.Line("linked list", node.Sum(), node.Length);
            o.Line("object identity", ReferenceEquals(node, node.Next), ReferenceEquals(node, node), node.Equals(node.Next));
            var partial = new Split();
            o.Line("partial class", partial.Left(), partial.Right());
            o.Line("const and static readonly", Limits.Max, Limits.Names.Length, Limits.Names[1]);
            // The third step meets the null at the end of the chain, so the whole expression
            // becomes a null int? and ?? supplies -1.
            o.Line("null-conditional", node.Next?.Next?.Value, node.Next?.Next?.Next?.Value, node.Next?.Next?.Next?.Value ?? -1);
            string? missing = null;
            // The second ??= finds a value already there, so both results are "filled".
            o.Line("null-coalescing assignment", missing ??= "filled", missing ??= "again");
            return o.ToString();
        }
    }
}

namespace Corpus.Kit.Classes
{
    internal static class ConstructionOrder
    {
        public static Out? Trace;

        /// <summary>
        /// Returns value unchanged so that a log call can sit inside an initialiser or a base
        /// argument; with Trace null it only returns.
        /// </summary>
        public static int Note(string what, int value)
        {
            Trace?.Line("order", what);
            return value;
        }
    }

    internal class BaseOfDerived
    {
        public int BaseField = ConstructionOrder.Note("base field initialiser", 10);

        public BaseOfDerived(int x)
        {
            ConstructionOrder.Note("base constructor " + x, 0);
            BaseField += x;
        }
    }

    internal sealed class Derived : BaseOfDerived
    {
        public int DerivedField = ConstructionOrder.Note("derived field initialiser", 20);

        /// <summary>
        /// The base argument is evaluated after this class's field initialisers but before any base
        /// code, so it cannot use the instance.
        /// </summary>
        public Derived(int x) : base(ConstructionOrder.Note("base argument", x * 2))
        {
            ConstructionOrder.Note("derived constructor", 0);
            DerivedField += x;
        }

        public Derived() : this(1) => ConstructionOrder.Note("chained constructor", 0);

        public int Total => BaseField + DerivedField;
    }

    internal sealed class Player
    {
        public static int Created;
        private int _level = 1;

        public Player(string name)
        {
            Name = name;
            // Pre-increment gives the first player Id 1 and keeps Created equal to the latest Id.
            Id = ++Created;
        }

        public string Name { get; }
        public int Id { get; }
        public int Gold { get; set; }
        public List<string> Tags { get; } = new();

        public int Level
        {
            get => _level;
            // Clamps to 1..50, so 99 is stored as 50 and 0 as 1.
            set => _level = value > 50 ? 50 : value < 1 ? 1 : value;
        }

        public bool IsRich => Gold > 100;
        /// <summary>
        /// Tests the higher bound first; the other way round, level 50 would stop at "adept".
        /// </summary>
        public string Title => Level >= 50 ? "master" : Level >= 3 ? "adept" : "novice";

        public override string ToString() => Name + "#" + Id + " lv" + Level;
    }

    internal sealed class Plain
    {
    }

    internal sealed class Grid
    {
        private readonly int[] _cells;
        private readonly int _width;
        private readonly Dictionary<string, int> _named = new();

        public Grid(int width, int height)
        {
            _width = width;
            _cells = new int[width * height];
        }

        public int this[int x, int y]
        {
            // Cells are stored row by row, so the getter and setter must use the same index
            // formula.
            get => _cells[y * _width + x];
            set => _cells[y * _width + x] = value;
        }

        public int this[string name]
        {
            // An unknown name reads as -1 and is not added, so a stored -1 looks the same as a
            // missing one.
            get => _named.ContainsKey(name) ? _named[name] : -1;
            set => _named[name] = value;
        }
    }

    internal sealed class Money
    {
        public Money(long cents) => Cents = cents;

        public long Cents { get; }

        public static Money operator +(Money a, Money b) => new(a.Cents + b.Cents);
        public static Money operator -(Money a, Money b) => new(a.Cents - b.Cents);
        public static Money operator *(Money a, int k) => new(a.Cents * k);
        public static Money operator -(Money a) => new(-a.Cents);
        public static bool operator >(Money a, Money b) => a.Cents > b.Cents;
        public static bool operator <(Money a, Money b) => a.Cents < b.Cents;
        /// <summary>
        /// Takes null as not true, and operator false mirrors it, so exactly one of the pair holds
        /// for any value.
        /// </summary>
        public static bool operator true(Money? a) => a is not null && a.Cents != 0;
        public static bool operator false(Money? a) => a is null || a.Cents == 0;
        /// <summary>
        /// A null operand makes its lifted comparison false, so the result is Money(0) or Money(1)
        /// and never null. Returning Money, together with operators true and false, is what makes
        /// &amp;&amp; usable on this class.
        /// </summary>
        public static Money operator &(Money? a, Money? b) => new(a?.Cents > 0 && b?.Cents > 0 ? 1 : 0);
        public static Money operator |(Money? a, Money? b) => new(a?.Cents > 0 || b?.Cents > 0 ? 1 : 0);

        /// <summary>
        /// Uses is null rather than == null, which would call this operator again without end.
        /// </summary>
        public static bool operator ==(Money? a, Money? b) =>
            a is null ? b is null : b is not null && a.Cents == b.Cents;

        public static bool operator !=(Money? a, Money? b) => !(a == b);

        public static implicit operator Money(int cents) => new(cents);
        public static explicit operator double(Money m) => m.Cents / 100.0;

        /// <summary>
        /// Compares cents as == does, and GetHashCode uses the same field, so equal amounts hash
        /// alike.
        /// </summary>
        public override bool Equals(object? obj) => obj is Money m && m.Cents == Cents;
        public override int GetHashCode() => Cents.GetHashCode();
    }

    internal class Animal
    {
        public string Name() => "animal";
        public virtual string Sound() => "...";
    }

    internal sealed class Dog : Animal
    {
        public new string Name() => "dog";
        public override string Sound() => "woof";
    }

    internal sealed class Cat : Animal
    {
    }

    internal static class Counter
    {
        public const string Prefix = "n=";
        public static int Value { get; private set; }

        public static int Next() => ++Value;
    }

    internal sealed class Holder
    {
        public readonly List<int> Items = new();

        public string Describe() => "items " + string.Join(",", Items);
    }

    internal sealed class Widget
    {
        public required int Width { get; init; }
        public int Height { get; init; } = 2;
        public string Label { get; init; } = "unnamed";
    }

    internal sealed class LazyValue
    {
        private string? _value;
        public int Calls;

        /// <summary>
        /// Computes while the field is null and then returns the stored string, so Calls stays at 1
        /// over repeated reads.
        /// </summary>
        public string Value => _value ??= Compute();

        private string Compute()
        {
            Calls++;
            return "computed";
        }
    }

    internal sealed class Node
    {
        public Node(int value, Node? next)
        {
            Value = value;
            Next = next;
        }

        public int Value { get; }
        public Node? Next { get; }
        /// <summary>
        /// Recurses to the end of the chain, where the null Next counts as 0; three nodes give 3.
        /// </summary>
        public int Length => 1 + (Next?.Length ?? 0);

        /// <summary>
        /// Walks the chain in a loop instead of recursing; 1, 2 and 3 give 6. A chain that loops
        /// back would never end.
        /// </summary>
        public int Sum()
        {
            var total = 0;
            for (var n = this; n != null; n = n.Next)
                total += n.Value;
            return total;
        }
    }

    internal sealed partial class Split
    {
        /// <summary>
        /// Calls across to the other partial declaration, giving "left:right".
        /// </summary>
        public string Left() => "left:" + Right();
    }

    internal sealed partial class Split
    {
        public string Right() => "right";
    }

    internal static class Limits
    {
        public const int Max = 64;
        /// <summary>
        /// The array is built at run time and readonly fixes only the reference, whereas Max is a
        /// compile-time constant.
        /// </summary>
        public static readonly string[] Names = { "low", "mid", "high" };
    }
}
