/*
 * Records when static constructors run and in which order. Run touches the small types below one
 * after another, and their initialisers call Trace.Note, which adds to a shared log and writes to
 * the current Out. Since arguments are evaluated before the call, a "runs" line appears ahead of
 * the line whose argument triggered it. A type initialiser runs once per process, so the
 * transcript relies on Run being the first code to touch these types and on its statements keeping
 * their order.
 */
using Corpus.Kit.StaticInit;

namespace Corpus
{
    /// <summary>
    /// When static constructors run, and in what order: on first static access, on first instance,
    /// base and derived, cycles, failures, per generic instantiation. Only types with a static
    /// constructor of their own print when they initialise: the runtime may run plain field
    /// initialisers of the others at any time before first use.
    /// </summary>
    [Family]
    public static class StaticInit
    {
        public static string Run()
        {
            var o = new Out();
            // Must be set before a traced type is touched; until then Note writes only to the log.
            Trace.Out = o;
            o.Line("start");
            o.Line("nothing touched yet", Trace.Log.Count);
            var unused = typeof(First);
            o.Line("typeof runs nothing", unused.Name, Trace.Log.Count);
            o.Line("before First.Value");
            o.Line("First.Value", First.Value);
            o.Line("First.Value again", First.Value);

            o.Line("before const of Second");
            // The constant is compiled into the call site, so Second is not initialised here. The
            // method call two lines down is what triggers it.
            o.Line("Second.Const", Second.Const);
            o.Line("before static method of Second");
            o.Line("Second.Method", Second.Method());

            o.Line("before new Derived");
            // Derived's static field and constructor run first, then its instance constructor
            // calls the base one, which triggers Base's statics. The trace is Derived field,
            // Derived, Base field, Base, Base instance, Derived instance.
            var d = new Derived();
            o.Line("after new Derived", d.Describe());
            o.Line("before Derived static read");
            o.Line("Derived.Shared", Derived.Shared);

            o.Line("before OnlyDerived static");
            // Initialising a class does not initialise its base class, so OnlyBase stays
            // untouched.
            o.Line("OnlyDerived.Own", OnlyDerived.Own);
            o.Line("before base static through derived name");
            // The compiler binds this to StaticBase, the declaring type, so InheritsStatic's
            // constructor does not run.
            o.Line("InheritsStatic.BaseValue", InheritsStatic.BaseValue);

            o.Line("before cycle");
            // Reading A first fixes the outcome at A = 11 and B = 10; starting from B would give
            // other values.
            o.Line("CycleA.A", CycleA.A, "CycleB.B", CycleB.B);

            o.Line("before failing");
            o.Try("Failing.Value first", () => Failing.Value);
            // The failure is remembered: this access throws TypeInitializationException again
            // without rerunning the constructor, so "Failing" is logged once.
            o.Try("Failing.Value second", () => Failing.Value);
            o.Line("failure details", FailureDetails());

            o.Line("before generic");
            o.Line("PerT<int>", PerT<int>.Stamp);
            o.Line("PerT<string>", PerT<string>.Stamp);
            o.Line("PerT<int> again", PerT<int>.Stamp);

            o.Line("before static field write");
            // Even a write triggers the static constructor, and it completes before 5 is stored.
            Writable.Value = 5;
            o.Line("Writable.Value", Writable.Value);

            o.Line("before struct static");
            // Making the zeroed struct calls no constructor, and reading its instance field X
            // triggers nothing. The static read of Marker does.
            var s = new WithStaticCtor();
            o.Line("struct default made, nothing run", s.X);
            o.Line("struct static read", WithStaticCtor.Marker);

            o.Line("beforefieldinit value", Relaxed.Value, Relaxed.Computed);
            o.Line("initialiser order within a type", Ordered.A, Ordered.B, Ordered.C);
            o.Line("log", string.Join(" > ", Trace.Log));
            // Drops the reference to this run's output. The log is kept and is not cleared.
            Trace.Out = null;
            return o.ToString();
        }

        /// <summary>
        /// Reports the type name, inner exception type and inner message. The original exception is
        /// reached through InnerException because the runtime wraps whatever a static constructor
        /// throws.
        /// </summary>
        private static string FailureDetails()
        {
            try
            {
                return Failing.Value.ToString();
            }
            catch (TypeInitializationException e)
            {
                return e.TypeName + " / " + e.InnerException?.GetType().Name + " / " + e.InnerException?.Message;
            }
        }
    }
}

namespace Corpus.Kit.StaticInit
{
    internal static class Trace
    {
        public static Out? Out;
        public static readonly List<string> Log = new();

        /// <summary>
        /// Returns value unchanged so that it can sit inside a field initialiser and trace the
        /// moment that initialiser runs.
        /// </summary>
        public static int Note(string what, int value = 0)
        {
            Log.Add(what);
            Out?.Line("  runs", what);
            return value;
        }
    }

    internal static class First
    {
        public static readonly int Value;

        static First() => Value = Trace.Note("First", 11);
    }

    internal static class Second
    {
        public const int Const = 7;

        static Second() => Trace.Note("Second");

        public static string Method() => "method ran";
    }

    internal class Base
    {
        /// <summary>
        /// Static field initialisers run in textual order before the body of the static
        /// constructor, so "Base field" is logged ahead of "Base".
        /// </summary>
        public static int BaseCount = Trace.Note("Base field", 1);

        static Base() => Trace.Note("Base");

        public Base() => Trace.Note("Base instance");
    }

    internal sealed class Derived : Base
    {
        public static int Shared = Trace.Note("Derived field", 2);

        static Derived() => Trace.Note("Derived");

        public Derived() => Trace.Note("Derived instance");

        public string Describe() => "derived with base count " + BaseCount;
    }

    internal class StaticBase
    {
        public static int BaseValue = Trace.Note("StaticBase field", 3);

        static StaticBase() => Trace.Note("StaticBase");
    }

    internal sealed class InheritsStatic : StaticBase
    {
        static InheritsStatic() => Trace.Note("InheritsStatic (never for a base static)");
    }

    internal class OnlyBase
    {
        static OnlyBase() => Trace.Note("OnlyBase (not run by a derived static)");
    }

    internal sealed class OnlyDerived : OnlyBase
    {
        public static int Own = 4;

        static OnlyDerived() => Trace.Note("OnlyDerived");
    }

    internal static class CycleA
    {
        public static int A;

        static CycleA()
        {
            Trace.Note("CycleA start");
            // Reading B starts CycleB's constructor, which reads A back. CycleA is already being
            // initialised on this thread, so that read does not wait and sees 0. B becomes 10, and
            // A then becomes 11.
            A = CycleB.B + 1;
            Trace.Note("CycleA end");
        }
    }

    internal static class CycleB
    {
        public static int B;

        static CycleB()
        {
            Trace.Note("CycleB start, sees A=" + CycleA.A);
            B = CycleA.A + 10;
        }
    }

    internal static class Failing
    {
        public static int Value;

        static Failing()
        {
            Trace.Note("Failing");
            throw new InvalidOperationException("static setup failed");
        }
    }

    internal static class PerT<T>
    {
        public static readonly string Stamp;

        /// <summary>
        /// Each closed generic type has its own statics and its own run. The count is read before
        /// Note adds its entry, so in Run's order the stamps are Int32#15 and String#16, and
        /// reading PerT&lt;int&gt; again still gives Int32#15.
        /// </summary>
        static PerT() => Stamp = typeof(T).Name + "#" + Trace.Note("PerT<" + typeof(T).Name + ">", Trace.Log.Count);
    }

    internal static class Writable
    {
        public static int Value;

        static Writable() => Trace.Note("Writable, before the write");
    }

    internal struct WithStaticCtor
    {
        public static int Marker = 9;
        public int X;

        static WithStaticCtor() => Trace.Note("WithStaticCtor");
    }

    /// <summary>
    /// Without a static constructor the moment of initialisation is left to the runtime, so these
    /// fields are not traced and only their values are reported.
    /// </summary>
    internal static class Relaxed
    {
        public static readonly int Value = 40 + 2;
        public static readonly string Computed = string.Concat("re", "laxed");
    }

    internal static class Ordered
    {
        public static readonly int A = 1;
        public static readonly int B = A + 1;
        /// <summary>
        /// Initialisers run from top to bottom, so D is still 0 here and C is 2 * 10 + 0 = 20.
        /// Moving D above C would make it 25.
        /// </summary>
        public static readonly int C = B * 10 + D;
        public static readonly int D = 5;
    }
}
