/*
 * Exercises the members the compiler generates for records, and a few hand-written overrides, on
 * small record types declared in the second namespace. Run builds values, passes a label and the
 * observed results to one Out for each case, and returns its text. Later cases reuse a, b, c and
 * weapon, so changing an early local alters lines further down.
 */
using Corpus.Kit.Records;

namespace Corpus
{
    /// <summary>Record classes and structs: value equality, with-expressions, ToString, inheritance, deconstruction, as keys.</summary>
    [Family]
    public static class Records
    {
        public static string Run()
        {
            var o = new Out();
            var a = new Item("sword", 10);
            var b = new Item("sword", 10);
            var c = a with { Price = 12 };
            o.Line("ToString", a.ToString(), c.ToString());
            o.Line("value equality", a == b, a.Equals(b), ReferenceEquals(a, b), a == c, a != c, a.Equals((object)b));
            o.Line("hash agrees", a.GetHashCode() == b.GetHashCode());
            o.Line("with copies", a.Price, c.Price, c.Name, ReferenceEquals(a.Name, c.Name));
            var (n, p) = c;
            o.Line("deconstruct", n, p);
            // a and b are equal, so the three initialisers leave two members, and the fresh Item
            // priced 12 is found because it equals c.
            var set = new HashSet<Item> { a, b, c };
            o.Line("as set members", set.Count, set.Contains(new Item("sword", 12)));
            var weapon = new Weapon("axe", 20, 7);
            Item asItem = weapon;
            o.Line("derived ToString", weapon.ToString(), asItem.ToString());
            // Both mixed comparisons are false although Name and Price match: generated equality
            // also compares the record type, from either side.
            o.Line("derived equality", weapon == new Weapon("axe", 20, 7), asItem.Equals(new Item("axe", 20)), new Item("axe", 20).Equals(asItem));
            var stronger = weapon with { Damage = 9 };
            o.Line("with on derived keeps type", stronger.GetType().Name, stronger.ToString());
            Item viaBase = weapon;
            // The copy goes through a virtual clone, so the result is still a Weapon with Damage
            // 7, and only Price becomes 1.
            var copied = viaBase with { Price = 1 };
            o.Line("with through base variable", copied.GetType().Name, copied.ToString());
            var s1 = new Vec(1, 2);
            var s2 = s1 with { Y = 5 };
            o.Line("record struct", s1.ToString(), s2.ToString(), s1 == new Vec(1, 2), s1.Equals(s2));
            var mutable = new Counter { Count = 1 };
            mutable.Count++;
            o.Line("mutable record struct", mutable.ToString());
            var ro = new Frozen(3.5, "f");
            o.Line("readonly record struct", ro.ToString(), ro with { Label = "g" });
            var withList = new Bag("bag", new List<int> { 1 });
            // An empty with copies the list reference, not its elements, so the Add shows through
            // withList too: its count is 2 and equality still holds.
            var bagCopy = withList with { };
            bagCopy.Items.Add(2);
            o.Line("shallow copy", withList.Items.Count, withList == bagCopy);
            var custom = new Custom("x", 1);
            o.Line("custom members", custom.ToString(), custom.Shout(), custom.Equals(new Custom("x", 99)));
            var nested = new Outer(new Item("inner", 1), new Vec(0, 1));
            o.Line("nested ToString", nested.ToString());
            // Generated members accept null: ToString prints nothing for Name, and two null names
            // compare equal.
            o.Line("null members", new Item(null!, 0).ToString(), new Item(null!, 0) == new Item(null!, 0));
            var tagged = new Tagged { Tag = "t" };
            o.Line("init-only properties", tagged.ToString());
            var dict = new Dictionary<Vec, string> { [new Vec(1, 1)] = "one-one" };
            o.Line("record struct key", dict[new Vec(1, 1)]);
            o.Line("EqualityContract by type", new Item("a", 1).Equals(new Weapon("a", 1, 0)));
            o.Line("generic record", new Box<int>(5).ToString(), new Box<string>("s") == new Box<string>("s"));
            return o.ToString();
        }
    }
}

namespace Corpus.Kit.Records
{
    internal record Item(string Name, int Price);

    internal sealed record Weapon(string Name, int Price, int Damage) : Item(Name, Price);

    internal record struct Vec(int X, int Y);

    internal record struct Counter
    {
        public int Count { get; set; }
    }

    internal readonly record struct Frozen(double Value, string Label);

    internal sealed record Bag(string Name, List<int> Items);

    internal sealed record Custom(string Name, int Level)
    {
        public string Shout() => Name.ToUpperInvariant() + "!";

        /// <summary>
        /// Name alone decides equality, so Levels 1 and 99 compare equal. Supplying this method
        /// replaces the generated comparison, and == follows it.
        /// </summary>
        public bool Equals(Custom? other) => other is not null && other.Name == Name;

        /// <summary>
        /// Must depend on nothing but Name, or equal values could hash apart; different names of
        /// equal length merely collide.
        /// </summary>
        public override int GetHashCode() => Name.Length;

        public override string ToString() => "Custom " + Name;
    }

    internal sealed record Outer(Item Inner, Vec Offset);

    internal sealed record Tagged
    {
        public string Tag { get; init; } = "";
        public int Version { get; init; } = 1;
    }

    internal sealed record Box<T>(T Value);
}
