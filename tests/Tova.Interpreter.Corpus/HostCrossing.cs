/*
 * Passes types declared here into library formatting, hashing, sorting, enumeration and callback
 * code, and records what comes back. Run works through the cases top to bottom, hands the results
 * to one Out and returns its text, so the order of the calls is part of the result. Gem carries
 * most cases: its equality and hash methods bump static counters, which Run clears before the one
 * dictionary test that counts calls. The comparers, sequences and collection in the lower
 * namespace exist to be called back by library methods, while the private helpers wrap cases that
 * need several statements.
 */
using System.Collections;
using Corpus.Kit.HostCrossing;

namespace Corpus
{
    /// <summary>
    /// Hot objects seen by host code: ToString, Equals and GetHashCode overrides used by formatting and
    /// hashed collections; hot comparisons and comparers used by host sorting; hot sequences and hot
    /// implementations of host interfaces consumed by host methods; host callbacks into hot lambdas.
    /// </summary>
    [Family]
    public static class HostCrossing
    {
        public static string Run()
        {
            var o = new Out();
            var gem = new Gem("ruby", 5);
            o.Line("string.Format uses the override", string.Format("{0} and {1}", gem, new Gem("opal", 2)));
            o.Line("concatenation and Join use it", "got " + gem, string.Join(";", new List<Gem> { gem, new Gem("jade", 1) }), string.Concat(gem, "!"));
            // Append(object) reaches the boxed Coin through its parameterless ToString, so no
            // format string is involved and the text is "ruby(5)|coin3".
            o.Line("StringBuilder.Append(object)", new System.Text.StringBuilder().Append(gem).Append('|').Append((object)new Coin(3)).ToString());
            // The width 12 pads on the left: "ruby(5)" has seven characters, so five spaces come
            // first. The Coin gets "short" as its format and yields "c7".
            o.Line("Convert.ToString and interpolation-free formats", Convert.ToString(gem), string.Format("[{0,12}]", gem), string.Format("{0:short}", new Coin(7)));
            // The three holes take the three arms of Coin's switch in turn: "a coin worth
            // 9|c9|coin9".
            o.Line("hot IFormattable", string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:long}|{0:short}|{0}", new Coin(9)));
            o.Line("null inside Format", string.Format("{0}|{1}", null, gem));

            var byValue = new Dictionary<Gem, string> { [new Gem("ruby", 5)] = "first" };
            // Equal by value to the key already present, so this overwrites the entry instead of
            // adding one. With the 6-carat key added next, Count is 2.
            byValue[new Gem("ruby", 5)] = "replaced";
            byValue[new Gem("ruby", 6)] = "other";
            o.Line("Dictionary key by hot Equals/GetHashCode", byValue.Count, byValue[gem], byValue.ContainsKey(new Gem("ruby", 6)), byValue.ContainsKey(new Gem("RUBY", 5)));
            var set = new HashSet<Gem> { gem, new Gem("ruby", 5), new Gem("opal", 5) };
            // Arguments run left to right, so the first Count sees 2 (the second ruby was a
            // duplicate) and the last sees 1, after Remove.
            o.Line("HashSet of hot values", set.Count, set.Contains(new Gem("opal", 5)), set.Remove(new Gem("ruby", 5)), set.Count);
            // Earlier lines have already raised these static counters, so they must go back to
            // zero here for the counts below to mean anything.
            Gem.HashCalls = 0;
            Gem.EqualsCalls = 0;
            var lookup = new Dictionary<Gem, int>();
            for (var i = 0; i < 4; i++)
                lookup[new Gem("g" + i, i)] = i;
            // Four inserts and this lookup hash one key apiece, giving HashCalls 5. The key is a
            // new object, so finding it takes an Equals call as well as a matching hash.
            var found = lookup[new Gem("g2", 2)];
            o.Line("host called the hot overrides", found, Gem.HashCalls, Gem.EqualsCalls > 0);
            // Coin overrides neither Equals nor GetHashCode, so these lookups rest on the
            // field-based equality a struct inherits from ValueType.
            var structKeys = new Dictionary<Coin, string> { [new Coin(1)] = "one", [new Coin(2)] = "two" };
            o.Line("hot struct keys", structKeys[new Coin(2)], structKeys.ContainsKey(new Coin(3)));
            // The typed lists can use IEquatable, whereas the List of object has to go through
            // Equals(object), and compares the boxed 1 before it reaches the gem.
            o.Line("List.Contains/IndexOf/Remove use Equals", new List<Gem> { new("a", 1), gem }.Contains(new Gem("ruby", 5)), new List<Gem> { new("a", 1), gem }.IndexOf(new Gem("ruby", 5)), new List<object> { 1, gem }.Remove(new Gem("ruby", 5)));
            o.Line("object.Equals static", Equals(gem, new Gem("ruby", 5)), Equals(gem, null), EqualityComparer<Gem>.Default.Equals(gem, new Gem("ruby", 5)));
            o.Line("hot IEquatable preferred by host", Gem.TypedEqualsCalls > 0);

            var list = new List<Gem> { new("c", 3), new("a", 1), new("b", 2), new("a", 0) };
            // Orders by name and breaks ties by carats, giving a(0), a(1), b(2), c(3).
            list.Sort((x, y) => string.CompareOrdinal(x.Name, y.Name) != 0 ? string.CompareOrdinal(x.Name, y.Name) : x.Carats.CompareTo(y.Carats));
            o.Line("List.Sort with a hot Comparison", list);
            list.Sort(new ByCarats());
            o.Line("List.Sort with a hot IComparer", list);
            // With no comparer the sort falls back on Gem.CompareTo, carats ascending, which
            // undoes the descending order left by ByCarats. The later Find and ConvertAll lines
            // see this order.
            list.Sort();
            o.Line("List.Sort with hot IComparable", list);
            var arr = list.ToArray();
            Array.Sort(arr, new ByCarats());
            o.Line("Array.Sort with a hot IComparer", arr);
            // The search needs the order arr was sorted in, hence the same comparer. ByCarats
            // ignores names, so "?" with 2 carats matches b(2) at index 1 of c(3), b(2), a(1),
            // a(0).
            o.Line("BinarySearch with a hot IComparer", Array.BinarySearch(arr, new Gem("?", 2), new ByCarats()));
            var sortedSet = new SortedSet<Gem>(list, new ByCarats());
            // Min and Max follow the comparer, not the number of carats: under the descending
            // order Min is c(3) and Max is a(0).
            o.Line("SortedSet with a hot comparer", sortedSet.Min, sortedSet.Max, sortedSet.Count);
            var sortedDict = new SortedDictionary<string, int>(new ReverseOrdinal()) { ["a"] = 1, ["c"] = 3, ["b"] = 2 };
            o.Line("SortedDictionary with a hot comparer", string.Join(",", sortedDict.Keys));
            var caseless = new Dictionary<string, int>(new Caseless()) { ["Key"] = 1 };
            caseless["KEY"] = 2;
            o.Line("Dictionary with a hot IEqualityComparer", caseless.Count, caseless["key"]);
            // Subtracting a from b reverses the order, giving 3, 2, 1. The subtraction suits small
            // values like these, where it cannot overflow.
            o.Line("Comparer<T>.Create over a hot lambda", new[] { 3, 1, 2 }.OrderBy(x => x, Comparer<int>.Create((a, b) => b - a)));

            o.Line("string.Join over a hot iterator", string.Join(",", Squares(4)));
            o.Line("string.Join over a hot IEnumerable class", string.Join("+", new Bag("x", "y", "z")));
            o.Line("List constructor over a hot sequence", new List<string>(new Bag("p", "q")).Count);
            // Five implements ICollection, so the List constructor can size itself from Count and
            // fill itself through CopyTo without enumerating.
            o.Line("hot ICollection used by the host", new List<int>(new Five()).Count, new Five().Contains(3));
            o.Line("non-generic IEnumerable of hot objects", Count(new Bag("1", "2", "3")));
            o.Line("hot IDisposable used by host using", HostDisposes());
            var callbacks = new List<string>();
            var timerLike = new Action<string>[] { s => callbacks.Add("a:" + s), s => callbacks.Add("b:" + s) };
            Array.ForEach(timerLike, cb => cb("tick"));
            o.Line("host invokes hot delegates", callbacks);
            o.Line("List.ForEach, Find, RemoveAll, TrueForAll", ForEachSum(), new List<Gem>(list).Find(g => g.Carats == 2)?.Name, RemoveAll(), list.TrueForAll(g => g.Carats >= 0));
            o.Line("ConvertAll and Func in host generic", list.ConvertAll(g => g.Carats * 10));
            var lazy = new Lazy<Gem>(() => new Gem("lazy", 9));
            // IsValueCreated is read on both sides of Value, so it goes from false to true as the
            // factory runs in between.
            o.Line("Lazy over a hot factory", lazy.IsValueCreated, lazy.Value, lazy.IsValueCreated);
            o.Line("Enumerable.Range into hot Select", string.Join(" ", Enumerable.Range(0, 3).Select(i => new Gem("r", i))));
            // The object array is itself the params array, so its two elements fill {0} and {1}.
            o.Line("hot object in an object[] formatted by host", string.Format("{0}-{1}", new object[] { gem!, new Coin(4) }));
            o.Line("GetType seen by host", gem!.GetType().Name, gem.GetType() == typeof(Gem), typeof(Gem).Name);
            o.Line("host IComparable<T> through interface", ((IComparable<Gem>)gem).CompareTo(new Gem("ruby", 9)) < 0);
            o.Line("Tuple and KeyValuePair over hot values", (gem, 1).ToString(), new KeyValuePair<Gem, Coin>(gem, new Coin(2)).ToString());
            o.Line("record-like ToString through List", new List<Coin> { new(1), new(2) }.Select(c => c.ToString()));
            return o.ToString();
        }

        private static IEnumerable<int> Squares(int n)
        {
            for (var i = 1; i <= n; i++)
                yield return i * i;
        }

        /// <summary>
        /// Taking the non-generic interface sends the loop through Bag's explicit GetEnumerator,
        /// which forwards to the generic one.
        /// </summary>
        private static int Count(IEnumerable e)
        {
            var n = 0;
            foreach (var _ in e)
                n++;
            return n;
        }

        /// <summary>
        /// Only the TrackedSequence reports to the tracker; disposing the Bag enumerator leaves the
        /// count alone. One First call therefore gives "disposed 1".
        /// </summary>
        private static string HostDisposes()
        {
            var tracker = new Tracker();
            var enumerable = new Bag("a", "b");
            using (var e = enumerable.GetEnumerator())
                e.MoveNext();
            // The host's Enumerable.First disposes the hot enumerator it got.
            _ = new TrackedSequence(tracker).First();
            return "disposed " + tracker.Disposed;
        }

        private static int ForEachSum()
        {
            var sum = 0;
            new List<int> { 1, 2, 3 }.ForEach(x => sum += x);
            return sum;
        }

        private static int RemoveAll()
        {
            var l = new List<int> { 1, 2, 3, 4, 5, 6 };
            // The left operand runs first, so Count is read after the removal: three removed and
            // three left give 3 * 10 + 3 = 33.
            return l.RemoveAll(x => x % 2 == 0) * 10 + l.Count;
        }
    }
}

namespace Corpus.Kit.HostCrossing
{
    internal sealed class Gem : IComparable<Gem>, IEquatable<Gem>
    {
        public static int HashCalls;
        public static int EqualsCalls;
        /// <summary>
        /// Rises on the object overload too when its argument is a Gem, because that overload
        /// forwards to the typed one. Run does not reset it.
        /// </summary>
        public static int TypedEqualsCalls;

        public Gem(string name, int carats)
        {
            Name = name;
            Carats = carats;
        }

        public string Name { get; }
        public int Carats { get; }

        public override string ToString() => Name + "(" + Carats + ")";

        /// <summary>
        /// A Gem argument adds two to EqualsCalls, one here and one in the typed overload; null or
        /// another type adds one and returns false.
        /// </summary>
        public override bool Equals(object? obj)
        {
            EqualsCalls++;
            return obj is Gem g && Equals(g);
        }

        public bool Equals(Gem? other)
        {
            TypedEqualsCalls++;
            EqualsCalls++;
            return other is not null && other.Name == Name && other.Carats == Carats;
        }

        public override int GetHashCode()
        {
            HashCalls++;
            // Multiplication binds before the xor, so ruby with 5 carats gives 1588 ^ 5 = 1585.
            // Only the name's length counts: "opal" and "RUBY" with 5 carats collide with it, and
            // Equals has to tell them apart.
            return Name.Length * 397 ^ Carats;
        }

        /// <summary>
        /// Null sorts first. Carats decide before the ordinal name, and zero comes back just when
        /// both match, which agrees with Equals.
        /// </summary>
        public int CompareTo(Gem? other) => other is null ? 1 : Carats != other.Carats ? Carats.CompareTo(other.Carats) : string.CompareOrdinal(Name, other.Name);
    }

    internal readonly struct Coin : IFormattable
    {
        private readonly int _value;

        public Coin(int value) => _value = value;

        public override string ToString() => "coin" + _value;

        /// <summary>
        /// Null and unknown formats fall through to the plain text; the provider has no effect.
        /// </summary>
        public string ToString(string? format, IFormatProvider? provider) => format switch
        {
            "long" => "a coin worth " + _value,
            "short" => "c" + _value,
            _ => ToString(),
        };
    }

    internal sealed class ByCarats : IComparer<Gem>
    {
        /// <summary>
        /// Comparing y to x makes the order descending, and null counts as 0 carats. Gems with
        /// equal carats compare as equal whatever their names, so a SortedSet would keep only one
        /// of them.
        /// </summary>
        public int Compare(Gem? x, Gem? y) => (y?.Carats ?? 0).CompareTo(x?.Carats ?? 0);
    }

    internal sealed class ReverseOrdinal : IComparer<string>
    {
        /// <summary>
        /// Swapping the arguments reverses the ordinal order, so the keys come out as c, b, a.
        /// </summary>
        public int Compare(string? x, string? y) => string.CompareOrdinal(y, x);
    }

    internal sealed class Caseless : IEqualityComparer<string>
    {
        public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.OrdinalIgnoreCase);

        /// <summary>
        /// Keys that Equals treats as equal must hash alike; "Key" and "KEY" both give 3. Other
        /// three-letter keys collide as well and are separated by Equals.
        /// </summary>
        public int GetHashCode(string obj) => obj.ToUpperInvariant().Length;
    }

    internal sealed class Bag : IEnumerable<string>
    {
        private readonly string[] _items;

        public Bag(params string[] items) => _items = items;

        /// <summary>
        /// The cast is needed because an array's own GetEnumerator returns the non-generic
        /// IEnumerator.
        /// </summary>
        public IEnumerator<string> GetEnumerator() => ((IEnumerable<string>)_items).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>
    /// A read-only collection of 1 to 5. Count, Contains, CopyTo and the enumerator state the same
    /// contents separately, so they must change together.
    /// </summary>
    internal sealed class Five : ICollection<int>
    {
        public int Count => 5;
        public bool IsReadOnly => true;

        public void Add(int item) => throw new NotSupportedException();
        public void Clear() => throw new NotSupportedException();
        public bool Contains(int item) => item >= 1 && item <= 5;
        public bool Remove(int item) => throw new NotSupportedException();

        /// <summary>
        /// Writes five items from arrayIndex on, so the target needs five slots there; a shorter
        /// one makes the array access throw.
        /// </summary>
        public void CopyTo(int[] array, int arrayIndex)
        {
            for (var i = 0; i < 5; i++)
                array[arrayIndex + i] = i + 1;
        }

        public IEnumerator<int> GetEnumerator()
        {
            for (var i = 1; i <= 5; i++)
                yield return i;
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>
    /// A class, so the sequence and its enumerators share one count that the caller can read
    /// afterwards.
    /// </summary>
    internal sealed class Tracker
    {
        public int Disposed;
    }

    internal sealed class TrackedSequence : IEnumerable<int>
    {
        private readonly Tracker _tracker;

        public TrackedSequence(Tracker tracker) => _tracker = tracker;

        public IEnumerator<int> GetEnumerator() => new Enumerator(_tracker);

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        private sealed class Enumerator : IEnumerator<int>
        {
            private readonly Tracker _tracker;
            private int _i;

            public Enumerator(Tracker tracker) => _tracker = tracker;

            public int Current => _i;

            object IEnumerator.Current => _i;

            /// <summary>
            /// Steps before testing, so Current is 0 before the first call, then 1, 2 and 3; the
            /// fourth call returns false.
            /// </summary>
            public bool MoveNext() => ++_i <= 3;

            public void Reset() => _i = 0;

            public void Dispose() => _tracker.Disposed++;
        }
    }
}
