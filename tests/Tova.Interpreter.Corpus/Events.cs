using Corpus.Kit.Events;

namespace Corpus
{
    /// <summary>Field-like events, custom accessors, += and -= of lambdas and method groups, static events, host EventHandler.</summary>
    [Family]
    public static class Events
    {
        public static string Run()
        {
            var o = new Out();
            var button = new Button();
            var clicks = 0;
            EventHandler<int> counter = (s, n) => clicks += n;
            button.Clicked += counter;
            button.Clicked += (s, n) => o.Line("  lambda handler", n, s == button);
            button.Click(1);
            button.Click(2);
            o.Line("after two clicks", clicks);
            button.Clicked -= counter;
            button.Click(5);
            o.Line("after removing the counter", clicks);
            var listener = new Listener("L1");
            button.Clicked += listener.OnClick;
            button.Click(3);
            button.Clicked -= listener.OnClick;
            button.Click(4);
            o.Line("method group added and removed", listener.Seen);
            var noHandlers = new Button();
            noHandlers.Click(1);
            o.Line("raising with no handlers", "ok");

            var health = new Health(10);
            health.Changed += (old, now) => o.Line("  changed", old, now);
            health.Died += () => o.Line("  died");
            health.Damage(3);
            health.Damage(10);
            health.Damage(1);
            o.Line("custom accessors", health.SubscriberCount);

            var hub = new Hub();
            Action a = () => o.Line("  static handler a");
            Hub.Global += a;
            Hub.Global += () => o.Line("  static handler b");
            Hub.Raise();
            Hub.Global -= a;
            Hub.Raise();

            var order = new List<string>();
            var chain = new Button();
            chain.Clicked += (s, n) => order.Add("first");
            chain.Clicked += (s, n) =>
            {
                order.Add("second adds a third");
                chain.Clicked += (s2, n2) => order.Add("third");
            };
            chain.Click(0);
            order.Add("|");
            chain.Click(0);
            o.Line("handlers added while raising run from the next raise", order);

            var std = new Standard();
            var got = "";
            std.Happened += (s, e) => got += "std:" + ((Standard)s!).Name + ":" + (e == EventArgs.Empty);
            std.Fire();
            o.Line("host EventHandler", got);
            var th = new ThrowingSource();
            th.Ping += () => o.Line("  before the throwing handler");
            th.Ping += () => throw new InvalidOperationException("handler failed");
            th.Ping += () => o.Line("  never: after the throwing handler");
            o.Try("a throwing handler stops the rest", () => th.Raise());
            o.Line("hub handlers", hub.Describe());
            return o.ToString();
        }
    }
}

namespace Corpus.Kit.Events
{
    internal sealed class Button
    {
        public event EventHandler<int>? Clicked;

        public void Click(int n) => Clicked?.Invoke(this, n);
    }

    internal sealed class Listener
    {
        private readonly string _name;

        public Listener(string name) => _name = name;

        public string Seen { get; private set; } = "";

        public void OnClick(object? sender, int n) => Seen += _name + "@" + n + " ";
    }

    internal sealed class Health
    {
        private Action<int, int>? _changed;
        private int _value;

        public Health(int value) => _value = value;

        public int SubscriberCount { get; private set; }

        public event Action<int, int> Changed
        {
            add
            {
                SubscriberCount++;
                _changed += value;
            }
            remove
            {
                SubscriberCount--;
                _changed -= value;
            }
        }

        public event Action? Died;

        public void Damage(int amount)
        {
            if (_value <= 0)
                return;
            var old = _value;
            _value = Math.Max(0, _value - amount);
            _changed?.Invoke(old, _value);
            if (_value == 0)
                Died?.Invoke();
        }
    }

    internal sealed class Hub
    {
        public static event Action? Global;

        public static void Raise() => Global?.Invoke();

        public string Describe() => "global " + (Global?.GetInvocationList().Length ?? 0);
    }

    internal sealed class Standard
    {
        public string Name => "standard";

        public event EventHandler? Happened;

        public void Fire() => Happened?.Invoke(this, EventArgs.Empty);
    }

    internal sealed class ThrowingSource
    {
        public event Action? Ping;

        public void Raise() => Ping?.Invoke();
    }
}
