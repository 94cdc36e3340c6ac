/*
 * Exercises generic code over ints, strings, tuples, structs and classes, and returns the results
 * as one text. Run builds each small scenario in turn, calling its own private generic helpers or
 * the kit types, and passes the values to Out. The collections are local to a run, but
 * PerType<T>.Hits is static and is never reset, so its printed counts grow if Run is called again
 * in the same process. Item and Cell serve as the class and struct type arguments, and their
 * comparison and equality rules decide several of the results.
 */
using Corpus.Kit.Generics;

namespace Corpus
{
    /// <summary>Generic types and methods over hot and host types, constraints, statics per instantiation, default(T), variance.</summary>
    [Family]
    public static class Generics
    {
        public static string Run()
        {
            var o = new Out();
            var ints = new Pile<int>();
            ints.Push(1);
            ints.Push(2);
            ints.Push(3);
            // Arguments run left to right, so this prints 3, 2, 1, 1: both pops happen before
            // Count and Peek are read.
            o.Line("hot generic over int", ints.Pop(), ints.Pop(), ints.Count, ints.Peek());
            var items = new Pile<Item>();
            items.Push(new Item("a", 3));
            items.Push(new Item("b", 1));
            o.Line("hot generic over hot class", items.Peek().Name, items.Count);
            var pairs = new Pile<(int, string)>();
            pairs.Push((1, "one"));
            o.Line("hot generic over tuple", pairs.Pop().Item2);

            PerType<int>.Hits++;
            PerType<int>.Hits++;
            PerType<string>.Hits++;
            PerType<Item>.Hits += 10;
            // Each closed type has its own Hits, so a first run prints 2, 1, 10 and 0.
            // PerType<long> was never touched before this read.
            o.Line("static per instantiation", PerType<int>.Hits, PerType<string>.Hits, PerType<Item>.Hits, PerType<long>.Hits);
            o.Line("static initialiser per instantiation", PerType<int>.Name, PerType<Item>.Name, PerType<List<int>>.Name);

            o.Line("default(T)", Default<int>(), Default<string>() ?? "null", Default<Item>() == null, Default<double>(), Default<Cell>().ToString());
            o.Line("generic method inference", Max(3, 9), Max("pear", "apple"), Max(new Item("x", 1), new Item("y", 2)).Name);
            // The name comes from the type argument, not the value: Describe<object>("str") gives
            // "Object(str)". Item has no ToString of its own, so its full type name appears in the
            // brackets.
            o.Line("explicit type arguments", Describe<long>(5), Describe<object>("str"), Describe<Item>(new Item("z", 0)));
            o.Line("new() constraint", Make<Item>().Name, Make<Cell>().ToString(), Make<List<int>>().Count);
            o.Line("class constraint and null", OrFallback<string>(null, "fb"), OrFallback(new Item("real", 1), new Item("fb", 2)).Name);
            o.Line("struct constraint", SumAll(new[] { 1, 2, 3 }), IsDefault(0), IsDefault(new Cell { V = 1 }));
            o.Line("base class constraint", TotalWeight(new List<Item> { new("p", 2), new("q", 5) }));
            o.Line("interface constraint, value type", Bigger(new Cell { V = 2 }, new Cell { V = 7 }).ToString());
            o.Line("generic over host generic", Flatten(new List<List<int>> { new() { 1, 2 }, new() { 3 } }));
            var cache = new Cache<string, Item>(k => new Item(k, k.Length));
            cache.Get("hello");
            cache.Get("hi");
            cache.Get("hello");
            // Three earlier calls used two distinct keys, so Misses is 2. It is read before the
            // last Get, which is a hit and would not change it.
            o.Line("cache of hot values", cache.Misses, cache.Get("hi").Weight);
            var node = new Tree<int>(5);
            node.Insert(3);
            node.Insert(8);
            node.Insert(1);
            node.Insert(4);
            o.Line("generic tree in order", string.Join(",", node.InOrder()));
            IEnumerable<object> covariant = new List<string> { "co", "variant" };
            o.Line("covariance of host interfaces", string.Join("-", covariant));
            IProducer<object> producer = new Producer<string>("made");
            o.Line("covariance of hot interfaces", producer.Produce());
            // A consumer of object can stand in for a consumer of string, but typeof(T) inside it
            // is still Object: "consumed in as Object".
            IConsumer<string> consumer = new Consumer<object>();
            o.Line("contravariance of hot interfaces", consumer.Consume("in"));
            Func<Item> makeItem = () => new Item("f", 1);
            Func<object> asObject = makeItem;
            o.Line("delegate covariance", ((Item)asObject()).Name);
            o.Line("typeof of open and closed", typeof(Pile<int>).Name, typeof(Dictionary<,>).Name, typeof(Pile<>).IsGenericTypeDefinition);
            o.Line("typeof(T) in generic", NameOf<int>(), NameOf<Item>(), NameOf<int[]>(), NameOf<List<string>>());
            o.Line("generic with two params", new Both<int, string>(1, "b").Swap().ToString());
            o.Line("generic recursion", Depth<int>(3));
            o.Line("comparer default over hot", Comparer<Item>.Default.Compare(new Item("a", 1), new Item("b", 2)), EqualityComparer<Item>.Default.Equals(new Item("a", 1), new Item("a", 1)));
            // The dictionary is read with a second Item instance, so the 9 is found only because
            // Item overrides both Equals and GetHashCode.
            o.Line("host generic over hot", new List<Item> { new("m", 1) }.ConvertAll(x => x.Name + "!")[0], new Dictionary<Item, int> { [new Item("k", 1)] = 9 }[new Item("k", 1)]);
            o.Line("is T checks", IsOf<string>("s"), IsOf<int>("s"), IsOf<Item>(new Item("i", 1)), IsOf<IComparable<Item>>(new Item("i", 1)));
            o.Line("as T", AsOr<string>(5) ?? "null", AsOr<string>("yes"));
            return o.ToString();
        }

        private static T? Default<T>() => default;

        /// <summary>
        /// A tie returns a, whereas Bigger returns b on a tie.
        /// </summary>
        private static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;

        private static string Describe<T>(T value) => typeof(T).Name + "(" + value + ")";

        private static T Make<T>() where T : new() => new T();

        private static T OrFallback<T>(T? value, T fallback) where T : class => value ?? fallback;

        /// <summary>
        /// Each value is boxed and converted through IConvertible, so the struct constraint alone
        /// is not enough: a Cell would compile here but raise InvalidCastException.
        /// </summary>
        private static int SumAll<T>(T[] values) where T : struct
        {
            var sum = 0;
            foreach (var v in values)
                sum += Convert.ToInt32(v);
            return sum;
        }

        /// <summary>
        /// Cell doesn't override Equals, so it is compared field by field through ValueType.Equals,
        /// and V = 1 gives False.
        /// </summary>
        private static bool IsDefault<T>(T value) where T : struct => EqualityComparer<T>.Default.Equals(value, default);

        private static int TotalWeight<T>(List<T> items) where T : Item
        {
            var total = 0;
            foreach (var i in items)
                total += i.Weight;
            return total;
        }

        private static T Bigger<T>(T a, T b) where T : struct, IComparable<T> => a.CompareTo(b) > 0 ? a : b;

        /// <summary>
        /// List&lt;List&lt;int&gt;&gt; is accepted here because IEnumerable is covariant and the
        /// inner lists are reference types.
        /// </summary>
        private static string Flatten<T>(IEnumerable<IEnumerable<T>> nested)
        {
            var all = new List<T>();
            foreach (var inner in nested)
                all.AddRange(inner);
            return string.Join("", all);
        }

        private static string NameOf<T>() => typeof(T).Name;

        /// <summary>
        /// Each level wraps T in another List, so Depth&lt;int&gt;(3) needs Depth over
        /// List&lt;int&gt;, List&lt;List&lt;int&gt;&gt; and List&lt;List&lt;List&lt;int&gt;&gt;&gt;
        /// before it returns 3. The set of instantiations depends on n, so they can't all be listed
        /// ahead of time. A negative n would never reach the stop at 0.
        /// </summary>
        private static int Depth<T>(int n) => n == 0 ? 0 : 1 + Depth<List<T>>(n - 1);

        private static bool IsOf<T>(object value) => value is T;

        private static T? AsOr<T>(object value) where T : class => value as T;
    }
}

namespace Corpus.Kit.Generics
{
    internal sealed class Pile<T>
    {
        /// <summary>
        /// Must start with at least one slot, because growth doubles Count and doubling zero would
        /// leave no room.
        /// </summary>
        private T[] _items = new T[1];

        public int Count { get; private set; }

        public void Push(T item)
        {
            // Three pushes take the array from 1 to 2 to 4 slots. The copy must come before the
            // swap, or the earlier items would be lost.
            if (Count == _items.Length)
            {
                var grown = new T[Count * 2];
                Array.Copy(_items, grown, Count);
                _items = grown;
            }
            _items[Count++] = item;
        }

        /// <summary>
        /// Count must be above zero. The vacated slot is cleared so that the array doesn't keep a
        /// popped reference alive.
        /// </summary>
        public T Pop()
        {
            var item = _items[--Count];
            _items[Count] = default!;
            return item;
        }

        public T Peek() => _items[Count - 1];
    }

    internal static class PerType<T>
    {
        public static int Hits;
        /// <summary>
        /// Set once for each closed type. The name leaves out nested arguments, so
        /// PerType&lt;List&lt;int&gt;&gt; gives "per List`1".
        /// </summary>
        public static readonly string Name = "per " + typeof(T).Name;
    }

    internal class Item : IComparable<Item>
    {
        public Item(string name, int weight)
        {
            Name = name;
            Weight = weight;
        }

        public Item() : this("made", 0)
        {
        }

        public string Name { get; }
        public int Weight { get; }

        /// <summary>
        /// Order goes by Weight while equality goes by Name, so two items can compare as 0 and
        /// still be unequal. A null other counts as weight 0.
        /// </summary>
        public int CompareTo(Item? other) => Weight.CompareTo(other?.Weight ?? 0);

        public override bool Equals(object? obj) => obj is Item i && i.Name == Name;

        /// <summary>
        /// Equal names have equal lengths, which keeps the hash consistent with Equals. Different
        /// names of one length share a hash and are told apart by Equals.
        /// </summary>
        public override int GetHashCode() => Name.Length;
    }

    internal struct Cell : IComparable<Cell>
    {
        public int V;

        public readonly int CompareTo(Cell other) => V.CompareTo(other.V);

        public override readonly string ToString() => "cell" + V;
    }

    internal sealed class Cache<TKey, TValue> where TKey : notnull
    {
        private readonly Dictionary<TKey, TValue> _map = new();
        private readonly Func<TKey, TValue> _make;

        public Cache(Func<TKey, TValue> make) => _make = make;

        public int Misses { get; private set; }

        public TValue Get(TKey key)
        {
            if (_map.ContainsKey(key))
                return _map[key];
            // Counted before _make runs, so a factory that raises still adds a miss but stores
            // nothing, and the next Get for that key calls it again.
            Misses++;
            var v = _make(key);
            _map[key] = v;
            return v;
        }
    }

    internal sealed class Tree<T> where T : IComparable<T>
    {
        private readonly T _value;
        private Tree<T>? _left;
        private Tree<T>? _right;

        public Tree(T value) => _value = value;

        /// <summary>
        /// Smaller values go left and all others right, so a duplicate lands after its equal in
        /// InOrder. Nothing rebalances, so sorted input makes a chain and the recursion goes as
        /// deep as the number of values.
        /// </summary>
        public void Insert(T v)
        {
            if (v.CompareTo(_value) < 0)
            {
                if (_left == null) _left = new Tree<T>(v);
                else _left.Insert(v);
            }
            else if (_right == null) _right = new Tree<T>(v);
            else _right.Insert(v);
        }

        /// <summary>
        /// Left, own value, then right gives ascending order: 5, 3, 8, 1, 4 comes back as 1, 3, 4,
        /// 5, 8. Every node builds its own list, which its parent copies.
        /// </summary>
        public List<T> InOrder()
        {
            var list = new List<T>();
            if (_left != null) list.AddRange(_left.InOrder());
            list.Add(_value);
            if (_right != null) list.AddRange(_right.InOrder());
            return list;
        }
    }

    internal interface IProducer<out T>
    {
        T Produce();
    }

    internal sealed class Producer<T> : IProducer<T>
    {
        private readonly T _value;

        public Producer(T value) => _value = value;

        public T Produce() => _value;
    }

    internal interface IConsumer<in T>
    {
        string Consume(T value);
    }

    internal sealed class Consumer<T> : IConsumer<T>
    {
        public string Consume(T value) => "consumed " + value + " as " + typeof(T).Name;
    }

    internal readonly struct Both<A, B>
    {
        private readonly A _a;
        private readonly B _b;

        public Both(A a, B b)
        {
            _a = a;
            _b = b;
        }

        /// <summary>
        /// Swaps the type arguments along with the values, so Both&lt;int, string&gt;(1, "b")
        /// becomes a Both&lt;string, int&gt; that prints "b&amp;1".
        /// </summary>
        public Both<B, A> Swap() => new(_b, _a);

        public override string ToString() => _a + "&" + _b;
    }
}
