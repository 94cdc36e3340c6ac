/*
 * Builds a text transcript of which method body runs when a generic or default method is called
 * through a base class, an interface or a constrained type parameter. Run makes the calls, hands
 * the results to one Out and returns its text. Many kit methods put their own label and
 * typeof(T).Name in the result, so a wrong choice of body or type argument shows as different
 * text. The static counters Counting.Visits and IGreeter.Count are never reset, so the lines that
 * print them depend on the calls before them and on earlier runs in the same process.
 */
using Corpus.Kit.GenericVirtual;

namespace Corpus
{
    /// <summary>Generic virtual and abstract methods, generic interface methods, default interface methods and their overrides.</summary>
    [Family(Extended = true)]
    public static class GenericVirtual
    {
        public static string Run()
        {
            var o = new Out();
            Visitor[] visitors = { new Visitor(), new Counting(), new Sealed() };
            // The static type is Visitor on every pass, so the runtime type alone picks the body.
            // The Counting pass adds four to Counting.Visits, while the Sealed pass adds nothing
            // because its override skips the base.
            foreach (var v in visitors)
                o.Line("generic virtual " + v.GetType().Name, v.Visit(1), v.Visit("s"), v.Visit(new Cell(2)), v.Visit<object>(null!));
            o.Line("abstract generic", new Maker().Make<int>(), new Maker().Make<string>() ?? "null", ((Factory)new Maker()).Make<Cell>().ToString());
            IConverter c = new Doubler();
            o.Line("generic interface method", c.Convert<int, long>(21), c.Convert<string, string>("ab"), c.Convert<Cell, string>(new Cell(3)));
            IConverter explicitImpl = new Explicit();
            o.Line("explicit generic interface method", explicitImpl.Convert<int, string>(5));
            o.Line("generic virtual through a generic base", new IntStore().Put<string>("x"), ((Store<int>)new IntStore()).Put<double>(1.5));
            o.Line("constrained generic virtual", new Visitor().Compare(3, 5), new Counting().Compare("b", "a"));
            IGreeter plain = new Plain();
            IGreeter custom = new Custom();
            o.Line("default interface method", plain.Greet("x"), custom.Greet("x"), plain.Name, ((IGreeter)new Inherits()).Greet("y"));
            o.Line("default calls an abstract member", plain.Twice(), custom.Twice());
            ILoud loud = new Loud();
            // The same object answers through two separate slots: "loud own z" by way of ILoud and
            // "LOUD W" by way of IGreeter.
            o.Line("derived interface overrides a default", loud.Greet("z"), ((IGreeter)loud).Greet("w"));
            // Arguments are evaluated left to right, so Make has raised Count before it is read,
            // and a first run prints 1.
            o.Line("static members on interfaces", IGreeter.Prefix, IGreeter.Make().Name, IGreeter.Count);
            o.Line("generic default method", ((IStack)new ListStack()).PushAll(1, 2, 3), ((IStack)new ListStack()).Describe<string>("s"));
            o.Line("default method reached through a struct", Call(new Value()), ((IGreeter)new Value()).Greet("v"));
            o.Line("generic method on a generic interface", ((IMapper<int>)new Mapper()).Map<string>(4, x => "#" + x));
            o.Line("delegate to a generic virtual", Bind(new Counting()));
            // A first run prints 5: four visits from the loop and one through the delegate in
            // Bind. Moving this line above either would change the number.
            o.Line("visit counts", Counting.Visits);
            return o.ToString();
        }

        /// <summary>
        /// Value declares no Greet, yet the constraint lets it be called without a cast and reaches
        /// the default body: "hi generic from value".
        /// </summary>
        private static string Call<T>(T g) where T : IGreeter => g.Greet("generic");

        private static string Bind(Visitor v)
        {
            // The override is chosen from the runtime type of v when the delegate is made, so a
            // Counting gives "counted visit Int32 9".
            Func<int, string> f = v.Visit<int>;
            return f(9);
        }
    }
}

namespace Corpus.Kit.GenericVirtual
{
    internal readonly struct Cell
    {
        private readonly int _v;

        public Cell(int v) => _v = v;

        public override string ToString() => "cell" + _v;
    }

    internal class Visitor
    {
        public virtual string Visit<T>(T value) => "visit " + typeof(T).Name + " " + value;

        public virtual int Compare<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b);
    }

    internal class Counting : Visitor
    {
        public static int Visits;

        public override string Visit<T>(T value)
        {
            Visits++;
            return "counted " + base.Visit(value);
        }

        /// <summary>
        /// The IComparable&lt;T&gt; constraint is inherited from the base method. The sign is
        /// flipped, so comparing "b" with "a" gives a negative number.
        /// </summary>
        public override int Compare<T>(T a, T b) => -base.Compare(a, b);
    }

    internal sealed class Sealed : Counting
    {
        public sealed override string Visit<T>(T value) => "sealed " + (value is null ? "null" : typeof(T).Name);
    }

    internal abstract class Factory
    {
        public abstract T Make<T>();
    }

    internal sealed class Maker : Factory
    {
        /// <summary>
        /// Gives 0 for int, null for string and a zeroed struct, printed as "cell0", for Cell.
        /// </summary>
        public override T Make<T>() => default!;
    }

    internal interface IConverter
    {
        TOut Convert<TIn, TOut>(TIn value);
    }

    internal sealed class Doubler : IConverter
    {
        public TOut Convert<TIn, TOut>(TIn value)
        {
            // The arms share no common type, so each result becomes an object and the int arm
            // boxes a long. Unboxing needs the exact type: Convert<int, long>(21) gives 42, but
            // Convert<int, int> would raise InvalidCastException.
            object result = value switch
            {
                int i => (long)i * 2,
                string s => s + s,
                _ => value + "!" + value,
            };
            return (TOut)result;
        }
    }

    internal sealed class Explicit : IConverter
    {
        /// <summary>
        /// Callable only through IConverter. The step through object is needed because a string
        /// can't be cast straight to a type parameter, and TOut must be a type that a string can be
        /// cast to.
        /// </summary>
        TOut IConverter.Convert<TIn, TOut>(TIn value) => (TOut)(object)("explicit " + value);
    }

    internal class Store<T>
    {
        public virtual string Put<U>(U item) => "store<" + typeof(T).Name + "> put " + typeof(U).Name;
    }

    internal sealed class IntStore : Store<int>
    {
        /// <summary>
        /// Mixes the class's type argument with the method's: Put&lt;string&gt;("x") gives "int
        /// store&lt;Int32&gt; put String x".
        /// </summary>
        public override string Put<U>(U item) => "int " + base.Put(item) + " " + item;
    }

    internal interface IGreeter
    {
        static string Prefix => "hi ";
        static int Count;

        string Name { get; }

        string Greet(string who) => Prefix + who + " from " + Name;

        string Twice() => Name + Name;

        static IGreeter Make()
        {
            Count++;
            return new Plain();
        }
    }

    internal sealed class Plain : IGreeter
    {
        public string Name => "plain";
    }

    internal sealed class Custom : IGreeter
    {
        public string Name => "custom";

        public string Greet(string who) => "custom greeting for " + who;
    }

    internal class Base : IGreeter
    {
        public string Name => "base";
    }

    internal sealed class Inherits : Base
    {
    }

    internal interface ILoud : IGreeter
    {
        /// <summary>
        /// Replaces the default body for callers that hold an IGreeter, whereas the member below
        /// opens a new slot that only ILoud callers see.
        /// </summary>
        string IGreeter.Greet(string who) => "LOUD " + who.ToUpperInvariant();

        new string Greet(string who) => "loud own " + who;
    }

    internal sealed class Loud : ILoud
    {
        public string Name => "loud";
    }

    internal interface IStack
    {
        void Push(int x);

        int Count { get; }

        /// <summary>
        /// Works through the implementer's Push and Count. The result is the total held, not the
        /// number just pushed, so an empty xs returns the current Count.
        /// </summary>
        int PushAll(params int[] xs)
        {
            foreach (var x in xs)
                Push(x);
            return Count;
        }

        string Describe<T>(T item) => "stack with " + typeof(T).Name + " " + item;
    }

    internal sealed class ListStack : IStack
    {
        private readonly List<int> _items = new();

        public int Count => _items.Count;

        public void Push(int x) => _items.Add(x);
    }

    internal struct Value : IGreeter
    {
        public readonly string Name => "value";
    }

    internal interface IMapper<T>
    {
        string Map<U>(T value, Func<T, U> f) => "mapped " + f(value);
    }

    /// <summary>
    /// Needs no members because Map has a default body, which is reached only through
    /// IMapper&lt;int&gt;.
    /// </summary>
    internal sealed class Mapper : IMapper<int>
    {
    }
}
