/*
 * Checks that base calls run the parent's body directly while ordinary calls still dispatch on the
 * runtime type. Run builds small objects from Corpus.Kit.BaseCalls, passes labelled results to one
 * Out and returns its text. The kit types form short chains in which an override or constructor
 * adds a visible mark to what its base produced, so a skipped, repeated or misordered step shows
 * in the result.
 */
using Corpus.Kit.BaseCalls;

namespace Corpus
{
    /// <summary>base calls up a chain, to host virtuals, in properties and constructors; protected members.</summary>
    [Family]
    public static class BaseCalls
    {
        public static string Run()
        {
            var o = new Out();
            var c = new C();
            // The cast to A changes only the static type, so both calls start at C.Path and give
            // "A>B>C".
            o.Line("chain", c.Path(), ((A)c).Path());
            o.Line("skipping a level", c.Skip());
            o.Line("base property", c.Value, ((A)c).Value);
            o.Line("base ToString of object", new Plain().ToString(), new Named("n").ToString());
            o.Line("base Equals and GetHashCode of object", new Named("n").Equals(new Named("n")), new Named("x").SameAsBase());
            var list = new CountingList();
            list.Add(1);
            list.Add(2);
            // Add and Insert both reach InsertItem, so Adds ends at 3 and the list holds 0,10,20.
            list.Insert(0, 0);
            o.Line("override of a host virtual calls host base", list.Adds, string.Join(",", list));
            var err = new WrappedError("outer", new InvalidOperationException("inner"));
            o.Line("host exception base constructor", err.Message, err.InnerException?.Message, err.Code);
            o.Line("base constructor arguments", new Grand(3).Trail);
            o.Line("protected access", new C().UseProtected());
            o.Line("base method through a lambda", c.ViaLambda());
            o.Line("base generic", new Special().Wrap(5));
            o.Line("base indexer", new Deriving()[2]);
            return o.ToString();
        }
    }
}

namespace Corpus.Kit.BaseCalls
{
    internal class A
    {
        protected int Secret = 1;

        public virtual string Path() => "A";

        public virtual int Value => 10;

        public virtual string Level() => "A-level";
    }

    internal class B : A
    {
        public override string Path() => base.Path() + ">B";

        public override int Value => base.Value + 5;
    }

    internal sealed class C : B
    {
        public override string Path() => base.Path() + ">C";

        public override int Value => base.Value * 2;

        public override string Level() => "C-level";

        /// <summary>
        /// B has no Level override, so base.Level() finds A's and the result is "C-level
        /// base:A-level".
        /// </summary>
        public string Skip() => Level() + " base:" + base.Level();

        public string UseProtected()
        {
            Secret += 41;
            return "secret " + Secret;
        }

        public string ViaLambda()
        {
            // The lambda captures this, and base.Path() inside it must still bind to B.Path; a
            // virtual call would land in C.Path and add ">C".
            Func<string> f = () => base.Path() + " (from lambda)";
            return f();
        }
    }

    internal sealed class Plain
    {
        public override string ToString() => "plain over " + base.ToString();
    }

    internal sealed class Named
    {
        private readonly string _name;

        public Named(string name) => _name = name;

        public override string ToString() => "named " + _name;

        public override bool Equals(object? obj) => obj is Named n && n._name == _name;

        public override int GetHashCode() => _name.Length;

        /// <summary>
        /// base.Equals bypasses the name comparison above and reaches object's reference check, so
        /// the instance equals itself but not a new Named with the same name.
        /// </summary>
        public bool SameAsBase() => base.Equals(this) && !base.Equals(new Named(_name));
    }

    internal sealed class CountingList : System.Collections.ObjectModel.Collection<int>
    {
        public int Adds { get; private set; }

        protected override void InsertItem(int index, int item)
        {
            Adds++;
            base.InsertItem(index, item * 10);
        }
    }

    internal sealed class WrappedError : InvalidOperationException
    {
        /// <summary>
        /// The base receives "outer!" while Code measures the message without the mark, giving 5.
        /// </summary>
        public WrappedError(string message, Exception inner) : base(message + "!", inner) => Code = message.Length;

        public int Code { get; }
    }

    internal class Root
    {
        public string Trail;

        public Root(string start) => Trail = start;
    }

    internal class Parent : Root
    {
        public Parent(int n) : base("root(" + n + ")") => Trail += " parent";
    }

    internal sealed class Grand : Parent
    {
        /// <summary>
        /// Base constructors finish first: Grand(3) passes 6 up, Root stores "root(6)", then Parent
        /// and Grand append, giving "root(6) parent grand".
        /// </summary>
        public Grand(int n) : base(n * 2) => Trail += " grand";
    }

    internal class Generic<T>
    {
        public virtual string Wrap(T value) => "<" + value + ">";
    }

    internal sealed class Special : Generic<int>
    {
        /// <summary>
        /// Wrap(5) hands 6 to the base and gives "[&lt;6&gt;]".
        /// </summary>
        public override string Wrap(int value) => "[" + base.Wrap(value + 1) + "]";
    }

    internal class Indexed
    {
        public virtual int this[int i] => i * 100;
    }

    internal sealed class Deriving : Indexed
    {
        /// <summary>
        /// Index 2 gives 200 from the base and 201 here.
        /// </summary>
        public override int this[int i] => base[i] + 1;
    }
}
