using Corpus.Kit.Delegates;

namespace Corpus
{
    /// <summary>Lambdas and closures (loop variables, shared captures), method groups, multicast, hot delegate types, host delegates over hot code.</summary>
    [Family]
    public static class Delegates
    {
        private static int s_calls;
        private static Out s_o = null!;

        public static string Run()
        {
            var o = s_o = new Out();
            Func<int, int> square = x => x * x;
            Func<int, int, int> add = (a, b) => a + b;
            Action<string> log = s => o.Line("  action", s);
            o.Line("simple lambdas", square(7), add(2, 3));
            log("called");

            var actions = new List<Func<int>>();
            for (var i = 0; i < 3; i++)
                actions.Add(() => i);
            o.Line("for loop captures one variable", actions.Select(f => f()));
            actions.Clear();
            foreach (var v in new[] { 10, 20, 30 })
                actions.Add(() => v);
            o.Line("foreach captures a variable per iteration", actions.Select(f => f()));
            actions.Clear();
            for (var i = 0; i < 3; i++)
            {
                var copy = i;
                actions.Add(() => copy * 100);
            }
            o.Line("copy inside the loop", actions.Select(f => f()));

            var counter = 0;
            Action inc = () => counter++;
            Func<int> read = () => counter;
            inc();
            inc();
            counter += 10;
            o.Line("closures share a captured local", read(), counter);

            var makers = MakeCounters();
            makers.Item1();
            makers.Item1();
            makers.Item2();
            o.Line("two closures over one scope", makers.Item3());
            var adders = new[] { MakeAdder(1), MakeAdder(10) };
            o.Line("independent closures", adders[0](5), adders[1](5), adders[0](0));

            var nested = Nested(3);
            o.Line("nested closures", nested(4));

            Func<int, string> group = Describe;
            Func<string, int> parse = int.Parse;
            var target = new Greeter("Ann");
            Func<string, string> instance = target.Greet;
            o.Line("method groups", group(5), parse("77"), instance("Bob"));
            o.Line("delegate target", instance.Target == target, group.Target == null);

            Action? multi = () => o.Line("  first");
            multi += () => o.Line("  second");
            multi += Third;
            o.Line("multicast invokes in order");
            multi!();
            multi -= Third;
            o.Line("after removing one");
            multi!();
            o.Line("invocation list", multi.GetInvocationList().Length);
            Func<int> lastWins = () => 1;
            lastWins += () => 2;
            o.Line("multicast function returns the last", lastWins());
            Action? empty = null;
            empty += Third;
            empty -= Third;
            o.Line("removing the last gives null", empty == null);

            Op op = (a, b) => a * b;
            Op composed = Compose(op, 2);
            o.Line("hot delegate type", op(3, 4), composed(3, 4), op.GetType().Name);
            Transformer<string> shout = s => s.ToUpperInvariant() + "!";
            o.Line("hot generic delegate", shout("hey"), Apply(shout, "x"));
            Predicate<int> even = n => n % 2 == 0;
            o.Line("host delegate types", even(4), even(5), new List<int> { 1, 2, 3, 4 }.FindAll(even).Count);
            Comparison<string> byLength = (a, b) => a.Length.CompareTo(b.Length);
            var words = new List<string> { "ccc", "a", "bb" };
            words.Sort(byLength);
            o.Line("Comparison to host Sort", words);
            Func<Func<int, int>, Func<int, int>> twice = f => x => f(f(x));
            o.Line("higher order", twice(square)(3), twice(twice(x => x + 1))(0));
            Func<int, int>? fib = null;
            fib = n => n < 2 ? n : fib!(n - 1) + fib(n - 2);
            o.Line("recursive lambda", fib(15));
            static int LocalStatic(int x) => x * 3;
            int LocalCapturing(int x) => x + counter;
            o.Line("local functions", LocalStatic(4), LocalCapturing(1));
            Func<int> staticLambda = static () => 99;
            o.Line("static lambda", staticLambda());
            o.Line("lambda over a field", Bump(), Bump(), s_calls);
            Func<Base> covariant = () => new Derived();
            Action<Base> onBase = b => o.Line("  contravariant got", b.Name());
            Action<Derived> contravariant = onBase;
            contravariant(new Derived());
            o.Line("variance", covariant().Name());
            var delegateEquality = new Func<string, string>(target.Greet) == instance;
            o.Line("delegate equality", delegateEquality, square == square, ((Func<int, int>)(x => x)).Equals(square));
            Func<int, int> bound = target.Scale;
            o.Line("delegate to a virtual method", bound(2), ((Func<int, int>)new LoudGreeter("L").Scale)(2));
            o.Line("Invoke on null with ?.", empty?.GetInvocationList().Length ?? -1);
            var hotCallback = new Callbacks();
            hotCallback.Register(x => o.Line("  callback", x));
            hotCallback.Register(x => o.Line("  second callback", x * 2));
            hotCallback.Fire(21);
            o.Line("struct method group", ((Func<string>)new Point(1, 2).ToString)());
            return o.ToString();
        }

        private static (Action, Action, Func<string>) MakeCounters()
        {
            int a = 0, b = 0;
            return (() => a++, () => b += 5, () => a + "/" + b);
        }

        private static Func<int, int> MakeAdder(int n) => x => x + n;

        private static Func<int, int> Nested(int a)
        {
            var b = a * 2;
            return x =>
            {
                var c = x + b;
                Func<int, int> inner = y => y + a + b + c;
                return inner(1);
            };
        }

        private static string Describe(int n) => "#" + n;

        private static void Third() => s_o.Line("  third (method group)");

        private static Op Compose(Op op, int k) => (a, b) => op(a, b) * k;

        private static T Apply<T>(Transformer<T> t, T value) => t(t(value));

        private static int Bump()
        {
            Func<int> f = () => ++s_calls;
            return f();
        }
    }
}

namespace Corpus.Kit.Delegates
{
    internal delegate int Op(int a, int b);

    internal delegate T Transformer<T>(T value);

    internal class Greeter
    {
        private readonly string _name;

        public Greeter(string name) => _name = name;

        public string Greet(string who) => _name + " greets " + who;

        public virtual int Scale(int x) => x * 10;
    }

    internal sealed class LoudGreeter : Greeter
    {
        public LoudGreeter(string name) : base(name)
        {
        }

        public override int Scale(int x) => x * 1000;
    }

    internal class Base
    {
        public virtual string Name() => "base";
    }

    internal sealed class Derived : Base
    {
        public override string Name() => "derived";
    }

    internal sealed class Callbacks
    {
        private Action<int>? _all;

        public void Register(Action<int> a) => _all += a;

        public void Fire(int x) => _all?.Invoke(x);
    }

    internal readonly struct Point
    {
        private readonly int _x, _y;

        public Point(int x, int y)
        {
            _x = x;
            _y = y;
        }

        public override string ToString() => "P(" + _x + "," + _y + ")";
    }
}
