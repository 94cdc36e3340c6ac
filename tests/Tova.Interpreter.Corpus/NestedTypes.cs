/*
 * Checks how nested types behave: reach into the outer type's private members, reflected names,
 * and statics under generic outers. Run drives the small types of the Kit namespace and prints
 * what they return through Out. Outer, Deeper and Box.Entry keep static counters that outlive a
 * call of Run, so the printed counts depend on the order of the lines and, as worked out here, on
 * a first call in the process.
 */
using Corpus.Kit.NestedTypes;

namespace Corpus
{
    /// <summary>Types nested in classes and generics: access to the outer type's privates, names, generic nesting.</summary>
    [Family]
    public static class NestedTypes
    {
        public static string Run()
        {
            var o = new Out();
            var outer = new Outer(5);
            var inner = new Outer.Inner(outer);
            // Twice adds s_made, which is still 0 here, so it gives 5 * 2 + 0 = 10. Moving this
            // below the call of Outer.Make would turn it into 11.
            o.Line("inner reads outer private", inner.Peek(), inner.Twice());
            Outer.Inner.Deeper.Count++;
            Outer.Inner.Deeper.Count++;
            o.Line("deeper static", Outer.Inner.Deeper.Count, new Outer.Inner.Deeper().Path());
            // Name is the simple name, while FullName joins nesting levels with a plus sign, as in
            // Outer+Inner+Deeper after the namespace.
            o.Line("names", typeof(Outer.Inner).Name, typeof(Outer.Inner).FullName, typeof(Outer.Inner.Deeper).FullName);
            o.Line("declaring type", typeof(Outer.Inner).DeclaringType?.Name, typeof(Outer).DeclaringType == null, typeof(Outer.Inner).IsNested);
            o.Line("nested private used via public", outer.UseSecret(), Outer.Make().Describe());
            var box = new Box<int>.Entry(3);
            var strBox = new Box<string>.Entry("s");
            o.Line("nested in generic", box.Describe(), strBox.Describe());
            var pair = new Box<int>.Pair<string>(1, "one");
            o.Line("generic nested in generic", pair.Describe(), typeof(Box<int>.Pair<string>).Name);
            Box<int>.Entry.Made++;
            // Box<int> and Box<string> each have their own Made, so this prints 1 and 0.
            o.Line("static per closed outer", Box<int>.Entry.Made, Box<string>.Entry.Made);
            o.Line("nested enum and struct", Outer.State.Open, new Outer.Cell { Value = 4 }.Value);
            var derived = new Outer.Sub();
            // Who is virtual, so the cast to Outer changes nothing and both calls reach the
            // override in Sub.
            o.Line("nested derives from outer", derived.Who(), ((Outer)derived).Who());
            o.Line("nested static class", Outer.Helpers.Sum(1, 2, 3));
            o.Line("nested delegate", Outer.Apply(x => x * 10, 4));
            o.Line("nested interface", new Outer.Impl().Ping());
            o.Line("same simple name, different outers", new Alpha.Item().Tag, new Beta.Item().Tag);
            return o.ToString();
        }
    }
}

namespace Corpus.Kit.NestedTypes
{
    internal class Outer
    {
        private readonly int _secret;
        /// <summary>
        /// Shared by Make, which raises it, and Inner.Twice, which reads it.
        /// </summary>
        private static int s_made;

        public Outer(int secret) => _secret = secret;

        public virtual string Who() => "outer";

        /// <summary>
        /// Secret is private to Outer, so callers get the string and never see the type.
        /// </summary>
        public string UseSecret() => new Secret(this).Reveal();

        public static Outer Make()
        {
            // Counting before building makes the first instance hold 100, the second 200.
            s_made++;
            return new Outer(s_made * 100);
        }

        public string Describe() => "made " + _secret;

        public static int Apply(Transform t, int x) => t(x);

        public delegate int Transform(int x);

        public enum State
        {
            Closed,
            Open,
        }

        public struct Cell
        {
            public int Value;
        }

        public interface IPing
        {
            string Ping();
        }

        public sealed class Impl : IPing
        {
            public string Ping() => "pong";
        }

        /// <summary>
        /// Derives from the type that contains it. Being nested is what lets the override read the
        /// private _secret; a subclass declared elsewhere could not.
        /// </summary>
        public sealed class Sub : Outer
        {
            public Sub() : base(-1)
            {
            }

            public override string Who() => "sub of outer, secret " + _secret;
        }

        public static class Helpers
        {
            /// <summary>
            /// The call on xs binds to LINQ's Sum for sequences, so it does not recurse into this
            /// method.
            /// </summary>
            public static int Sum(params int[] xs) => xs.Sum();
        }

        public sealed class Inner
        {
            private readonly Outer _outer;

            public Inner(Outer outer) => _outer = outer;

            public int Peek() => _outer._secret;

            public int Twice() => Peek() * 2 + s_made;

            public sealed class Deeper
            {
                public static int Count;

                /// <summary>
                /// nameof yields simple names at compile time, so the result uses dots:
                /// Outer.Inner.Deeper.
                /// </summary>
                public string Path() => nameof(Outer) + "." + nameof(Inner) + "." + nameof(Deeper);
            }
        }

        private sealed class Secret
        {
            private readonly Outer _o;

            public Secret(Outer o) => _o = o;

            public string Reveal() => "secret " + _o._secret;
        }
    }

    /// <summary>
    /// Has no instances; it lends its T to the nested types, so Entry and Pair are distinct for
    /// each closed Box.
    /// </summary>
    internal static class Box<T>
    {
        public sealed class Entry
        {
            public static int Made;
            private readonly T _value;

            public Entry(T value) => _value = value;

            public string Describe() => typeof(T).Name + ":" + _value;
        }

        public sealed class Pair<U>
        {
            private readonly T _a;
            private readonly U _b;

            public Pair(T a, U b)
            {
                _a = a;
                _b = b;
            }

            public string Describe() => typeof(T).Name + "," + typeof(U).Name + "=" + _a + "/" + _b;
        }
    }

    internal static class Alpha
    {
        public sealed class Item
        {
            public string Tag => "alpha item";
        }
    }

    internal static class Beta
    {
        public sealed class Item
        {
            public string Tag => "beta item";
        }
    }
}
