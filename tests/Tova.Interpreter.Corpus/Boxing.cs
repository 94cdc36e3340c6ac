/*
 * Pins down when a value type is copied into a box, changed inside it, or copied back out. Run
 * starts with Clicker, a mutable struct whose Count shows which copy a click reached, then covers
 * casts, equality, enums, nullables and type tests on boxes. The Click helpers take the same
 * struct through an array element, a generic value and an interface, so their counts show what
 * each way of passing it does to the caller's copy. Results go to one Out, whose text Run returns.
 */
using Corpus.Kit.Boxing;

namespace Corpus
{
    /// <summary>Boxing and unboxing of both sides' value types, mutation through interfaces, constrained calls, nullable boxes.</summary>
    [Family]
    public static class Boxing
    {
        public static string Run()
        {
            var o = new Out();
            var c = new Clicker();
            // Boxing before the click keeps Count at 0 in the box while c moves to 1.
            object box = c;
            c.Click();
            o.Line("box is a copy", c.Count, ((Clicker)box).Count);

            // Boxes another copy with Count 1; two clicks take that box to 3 and leave c at 1.
            IClick asInterface = c;
            asInterface.Click();
            asInterface.Click();
            o.Line("mutation through interface changes the box", c.Count, asInterface.Count, ((Clicker)asInterface).Count);
            ((IClick)box).Click();
            o.Line("mutation of an object box", ((Clicker)box).Count);
            ((Clicker)box).Click();
            // The cast just above unboxes to a temporary, so its click is lost and the box stays
            // at 1.
            o.Line("unboxed copy mutated, box kept", ((Clicker)box).Count);

            var clickers = new Clicker[2];
            ClickFirst(clickers);
            ClickFirst(clickers);
            var local = clickers[0];
            o.Line("constrained call in place", local.Count, clickers[1].Count);
            o.Line("generic by value leaves original", ClickCopy(local), local.Count);
            o.Line("boxed through IClick parameter", ClickBoxed(local), local.Count);

            object i = 42;
            object l = 42L;
            object d = 4.5;
            o.Line("host boxes", i, l, d, i.GetType().Name, l.GetType().Name, i is int, i is long);
            // Unboxing needs the matching type: a boxed int cast straight to long throws
            // InvalidCastException, so a conversion has to follow an unbox to int.
            o.Try("unbox to another type", () => (long)i);
            o.Try("unbox null", () => (int)(object?)null!);
            o.Line("unbox then convert", (long)(int)i, (int)(double)d);
            // Int32.Equals(object) accepts only a boxed int, so 42L does not match 42 here.
            o.Line("Equals across boxes", i.Equals(42), i.Equals(42L), l.Equals(42L), Equals(i, 42), ReferenceEquals(i, i));
            object i2 = 42;
            // == on object operands compares references, giving false for two boxes, while Equals
            // compares the values.
            o.Line("two boxes of one value", ReferenceEquals(i, i2), i == i2, i.Equals(i2));
            var boxedEnum = (object)Level.High;
            o.Line("enum box", boxedEnum, (Level)boxedEnum, (int)(Level)boxedEnum, boxedEnum is Enum, boxedEnum is ValueType);
            o.Line("hot struct ToString through object", (object)new Tagged(3), ((object)new Tagged(4)).ToString());
            o.Line("hot struct Equals and hash via object", ((object)new Tagged(3)).Equals(new Tagged(3)), new Tagged(1).GetHashCode() == new Tagged(1).GetHashCode());
            // A nullable with a value boxes as a plain int, and an empty one becomes a null
            // reference instead of a box.
            object? nullable = (int?)5;
            object? nullNullable = (int?)null;
            o.Line("nullable boxes to value or null", nullable, nullable?.GetType().Name, nullNullable == null);
            var back = (int?)nullable;
            o.Line("unbox to nullable", back, (int?)nullNullable == null);
            var list = new List<object> { 1, "two", 3.0, new Tagged(4), Level.Low, 'c', true };
            o.Line("mixed list", list);
            // Ends at 5, from the int 1 and the Tagged 4; a boxed enum fails the int test, so
            // Level.Low adds nothing.
            var sum = 0;
            foreach (var item in list)
                if (item is int n)
                    sum += n;
                else if (item is Tagged t)
                    sum += t.Value;
            o.Line("type tests on boxes", sum);
            var array = new object[] { new Clicker(), new Clicker() };
            ((IClick)array[0]).Click();
            o.Line("box in an array mutated", ((Clicker)array[0]).Count, ((Clicker)array[1]).Count);
            IComparable cmp = 5;
            o.Line("host interface on host box", cmp.CompareTo(3), cmp.CompareTo(9));
            IComparable<Tagged> hotCmp = new Tagged(5);
            o.Line("host interface on hot box", hotCmp.CompareTo(new Tagged(2)), hotCmp.CompareTo(new Tagged(9)));
            ValueType vt = new Tagged(8);
            o.Line("ValueType variable", vt, vt is Tagged);
            o.Line("dictionary of boxed structs", Lookup());
            object pair = new Pair { A = 3, B = "b" };
            o.Line("field of an unboxed struct", ((Pair)pair).A, ((Pair)pair).B, ((Pair)pair).Sum());
            return o.ToString();
        }

        /// <summary>
        /// The constrained type parameter lets Click run on the array element itself, without a
        /// box, so two calls leave element 0 at 2.
        /// </summary>
        private static void ClickFirst<T>(T[] values) where T : IClick => values[0].Click();

        /// <summary>
        /// The parameter is the callee's own copy: starting from 2 it returns 4, and the caller
        /// still has 2.
        /// </summary>
        private static int ClickCopy<T>(T value) where T : IClick
        {
            value.Click();
            value.Click();
            return value.Count;
        }

        /// <summary>
        /// Passing a struct here boxes it, so a Count of 2 comes back as 3 with the caller's struct
        /// unchanged.
        /// </summary>
        private static int ClickBoxed(IClick value)
        {
            value.Click();
            return value.Count;
        }

        private static string Lookup()
        {
            // Keys match by type as well as value, so 1 and 1L stay separate and Count is 4. The
            // Tagged lookup uses a new box and still succeeds because ValueType equality compares
            // the fields.
            var d = new Dictionary<object, string> { [1] = "int one", [1L] = "long one", [new Tagged(1)] = "tagged one", [Level.Low] = "low" };
            return d[1] + "|" + d[1L] + "|" + d[new Tagged(1)] + "|" + d[Level.Low] + "|" + d.Count;
        }
    }
}

namespace Corpus.Kit.Boxing
{
    internal interface IClick
    {
        int Count { get; }

        void Click();
    }

    internal struct Clicker : IClick
    {
        public int Count { get; private set; }

        public void Click() => Count++;
    }

    internal struct Pair
    {
        public int A;
        public string B;

        public readonly int Sum() => A + B.Length;
    }

    internal enum Level
    {
        Low,
        High,
    }

    internal readonly struct Tagged : IComparable<Tagged>
    {
        public Tagged(int value) => Value = value;

        public int Value { get; }

        public int CompareTo(Tagged other) => Value.CompareTo(other.Value);

        public override string ToString() => "tag" + Value;
    }
}
