/*
 * Run exercises lock and using statements step by step and returns the text gathered in an Out
 * object. The lock cases share one static gate and query Monitor.IsEntered to see whether this
 * thread still holds it, so each case must leave the gate released for the next. The disposable
 * types in Corpus.Kit.LockUsing report their opening and disposal through Note, which writes to
 * the same Out object. The order of the lines is thus the evidence for the order of disposal.
 */
using Corpus.Kit.LockUsing;

namespace Corpus
{
    /// <summary>lock (entered, re-entered, released on exceptions), using statements and declarations, Dispose order, struct disposables.</summary>
    [Family]
    public static class LockUsing
    {
        private static readonly object s_gate = new();
        /// <summary>
        /// Note writes here, so Run must assign it before a Resource is created or a StructScope is
        /// disposed.
        /// </summary>
        private static Out s_o = null!;

        public static string Run()
        {
            var o = s_o = new Out();
            var total = 0;
            lock (s_gate)
            {
                total += 1;
                // The same thread may enter a monitor it already holds; leaving the inner lock
                // only lowers the count, so the gate is still held on the next line. The total
                // becomes 11.
                lock (s_gate)
                    total += 10;
                o.Line("lock held inside", Monitor.IsEntered(s_gate));
            }
            o.Line("lock released after", Monitor.IsEntered(s_gate), total);
            try
            {
                lock (s_gate)
                    throw new InvalidOperationException("inside lock");
            }
            catch (InvalidOperationException e)
            {
                o.Line("lock released on exception", Monitor.IsEntered(s_gate), e.Message);
            }
            var hot = new Inventory();
            hot.Add("a");
            hot.Add("b");
            o.Line("lock on a hot object", hot.Count, Monitor.IsEntered(hot));
            o.Line("return from inside lock", ReturnFromLock(), Monitor.IsEntered(s_gate));

            using (var r = new Resource("first"))
                r.Use();
            o.Line("using statement done");
            // Stacked usings nest, so inner is disposed before outer.
            using (new Resource("outer"))
            using (new Resource("inner"))
                o.Line("  two usings");
            UsingDeclarations();
            try
            {
                // The declaration's scope is the try block, so the dispose line is written before
                // the catch body runs.
                using var failing = new Resource("failing");
                throw new InvalidOperationException("boom");
            }
            catch (InvalidOperationException e)
            {
                o.Line("disposed before the catch", e.Message);
            }
            // A null resource is allowed: the body runs and no Dispose call is made.
            using (Resource? nothing = null)
                o.Line("using null is fine");
            var s = new StructScope("struct");
            // The statement works on its own copy of the struct. Dispose sets Closed on that copy,
            // so s.Closed is still false afterwards.
            using (s)
                o.Line("  in struct using");
            o.Line("struct copy kept its state", s.Closed);
            using (var scope = new StructScope("declared"))
                o.Line("  in struct declared using");
            o.Line("dispose throwing", DisposeThrows());
            // The argument is evaluated first, so the open and dispose lines precede this one.
            o.Line("interface-typed disposable", Typed(new Resource("typed")));
            // TryEnter takes the gate with no lock block to release it, hence the explicit Exit
            // below.
            o.Line("Monitor.TryEnter", Monitor.TryEnter(s_gate), Monitor.IsEntered(s_gate));
            Monitor.Exit(s_gate);
            o.Line("Monitor.Exit", Monitor.IsEntered(s_gate));
            // The gate is no longer held here, so Exit throws SynchronizationLockException.
            o.Try("Monitor.Exit without owning", () => Monitor.Exit(s_gate));
            return o.ToString();
        }

        private static int ReturnFromLock()
        {
            // The value is computed while the gate is held, giving 1, and the gate is released
            // before the caller receives it.
            lock (s_gate)
                return Monitor.IsEntered(s_gate) ? 1 : 0;
        }

        private static void UsingDeclarations()
        {
            // Declared resources live to the end of the method and are disposed in reverse order:
            // b, then a.
            using var a = new Resource("declared a");
            using var b = new Resource("declared b");
            s_o.Line("  end of scope, reverse order follows");
        }

        private static string DisposeThrows()
        {
            try
            {
                using (new Exploding())
                    s_o.Line("  body of exploding using");
                // Not reached: the exception from Dispose leaves the using statement after its
                // body has completed and goes to the catch.
                return "no";
            }
            catch (InvalidOperationException e)
            {
                return "caught " + e.Message;
            }
        }

        private static string Typed(IDisposable d)
        {
            using (d)
                return "used";
        }

        internal static void Note(string what) => s_o.Line("  " + what);
    }
}

namespace Corpus.Kit.LockUsing
{
    internal sealed class Resource : IDisposable
    {
        private readonly string _name;
        private bool _disposed;

        public Resource(string name)
        {
            _name = name;
            Corpus.LockUsing.Note("open " + name);
        }

        public void Use() => Corpus.LockUsing.Note("use " + _name);

        public void Dispose()
        {
            // The flag is read before it is set, so a first call writes dispose and a repeated one
            // would write again.
            Corpus.LockUsing.Note((_disposed ? "again " : "dispose ") + _name);
            _disposed = true;
        }
    }

    internal struct StructScope : IDisposable
    {
        private readonly string _name;

        public StructScope(string name) => _name = name;

        public bool Closed { get; private set; }

        public void Dispose()
        {
            Closed = true;
            Corpus.LockUsing.Note("struct dispose " + _name);
        }
    }

    internal sealed class Exploding : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("from Dispose");
    }

    /// <summary>
    /// Both members lock the instance itself, so reads and writes of the list exclude each other
    /// and outside code can test the same monitor.
    /// </summary>
    internal sealed class Inventory
    {
        private readonly List<string> _items = new();

        public int Count
        {
            get
            {
                lock (this)
                    return _items.Count;
            }
        }

        public void Add(string item)
        {
            lock (this)
                _items.Add(item);
        }
    }
}
