/*
 * Run builds one list of six units, sends it and some small literal arrays through LINQ operators,
 * and records the outcomes as labelled lines in an Out object whose text it returns. The types in
 * Corpus.Kit.Linq supply the sequence, comparers and comparable values that those operators call
 * back into. Run also keeps the Out object in a static field, because Note writes to it from
 * inside query lambdas. The text therefore depends on when queries are evaluated as well as on
 * their results, so moving a statement can change it.
 */
using Corpus.Kit.Linq;

namespace Corpus
{
    /// <summary>LINQ over host collections and hot sequences: deferred execution, ordering (stable), grouping, joins, aggregation, query syntax.</summary>
    [Family]
    public static class Linq
    {
        /// <summary>
        /// Run assigns this on entry; it must be set before a query that calls Note is enumerated.
        /// </summary>
        private static Out s_o = null!;

        public static string Run()
        {
            var o = s_o = new Out();
            var units = new List<Unit>
            {
                new("ann", "red", 30), new("bob", "blue", 12), new("cy", "red", 12),
                new("dee", "green", 50), new("eve", "blue", 30), new("fay", "red", 7),
            };
            o.Line("Where Select", units.Where(u => u.Power > 10).Select(u => u.Name));
            // At power 12 the descending team puts cy (red) ahead of bob (blue), although bob
            // comes first in the list. The order is fay7, cy12, bob12, ann30, eve30, dee50.
            o.Line("OrderBy stable ThenBy", units.OrderBy(u => u.Power).ThenByDescending(u => u.Team, StringComparer.Ordinal).Select(u => u.Name + u.Power));
            o.Line("OrderByDescending keeps ties in order", units.OrderByDescending(u => u.Power).Select(u => u.Name));
            o.Line("GroupBy", units.GroupBy(u => u.Team).Select(g => g.Key + ":" + g.Count() + ":" + g.Sum(u => u.Power)));
            o.Line("ToDictionary", string.Join(",", units.ToDictionary(u => u.Name, u => u.Power).Where(kv => kv.Value == 30).Select(kv => kv.Key)));
            // Indexing a lookup with an absent key gives an empty sequence instead of throwing, so
            // 99 counts 0 while 12 gives bob and cy.
            o.Line("ToLookup", units.ToLookup(u => u.Power)[12].Select(u => u.Name), units.ToLookup(u => u.Power)[99].Count());
            o.Line("aggregates", units.Sum(u => u.Power), units.Max(u => u.Power), units.Select(u => u.Name).Min(StringComparer.Ordinal), units.Average(u => u.Power), units.Count(u => u.Team == "red"));
            o.Line("MaxBy MinBy", units.MaxBy(u => u.Power)?.Name, units.MinBy(u => u.Power)?.Name);
            o.Line("Aggregate", units.Aggregate("", (acc, u) => acc + u.Name.Substring(0, 1)), Enumerable.Range(1, 5).Aggregate((a, b) => a * b));
            o.Line("Any All Contains", units.Any(u => u.Power > 40), units.All(u => u.Power > 5), units.Select(u => u.Team).Contains("green"));
            o.Line("First Last Single", units.First(u => u.Team == "blue").Name, units.Last(u => u.Team == "red").Name, units.Single(u => u.Team == "green").Name, units.FirstOrDefault(u => u.Power > 100)?.Name ?? "none");
            o.Try("First of nothing", () => units.First(u => u.Power > 100));
            o.Try("Single of many", () => units.Single(u => u.Team == "red"));
            o.Line("Skip Take", units.Skip(2).Take(2).Select(u => u.Name), units.TakeWhile(u => u.Power > 10).Count(), units.SkipWhile(u => u.Power > 10).First().Name, units.TakeLast(2).Select(u => u.Name));
            o.Line("Distinct Union Intersect Except", units.Select(u => u.Power).Distinct(), new[] { 1, 2, 3 }.Union(new[] { 3, 4 }), new[] { 1, 2, 3 }.Intersect(new[] { 2, 3, 4 }), new[] { 1, 2, 3 }.Except(new[] { 2 }));
            o.Line("DistinctBy", units.DistinctBy(u => u.Team).Select(u => u.Name));
            // An inner join drops units without a matching team, so dee (green) would not appear
            // even without the Take.
            o.Line("Join", units.Join(Teams(), u => u.Team, t => t.Key, (u, t) => u.Name + "@" + t.Value).Take(3));
            // A group join keeps outer elements that match nothing: gold has no units and yields
            // Golds=0.
            o.Line("GroupJoin", Teams().GroupJoin(units, t => t.Key, u => u.Team, (t, us) => t.Value + "=" + us.Count()));
            o.Line("SelectMany", new[] { "ab", "cd" }.SelectMany(s => s.ToCharArray()).Select(c => c.ToString()), units.Take(2).SelectMany(u => new[] { u.Name, u.Team }));
            o.Line("Zip", new[] { 1, 2, 3 }.Zip(new[] { "a", "b" }, (n, s) => s + n));
            o.Line("Concat Reverse", new[] { 1, 2 }.Concat(new[] { 3 }).Reverse(), Enumerable.Repeat("x", 3), Enumerable.Range(5, 3));
            o.Line("OfType Cast", new object[] { 1, "s", 2, null!, new Unit("u", "t", 1) }.OfType<int>(), new object[] { 1, 2 }.Cast<int>().Sum(), new object[] { new Unit("z", "t", 1) }.OfType<Unit>().Single().Name);
            // Cast is deferred, so the InvalidCastException arises only because ToList enumerates
            // the sequence.
            o.Try("Cast failure", () => new object[] { "s" }.Cast<int>().ToList());
            o.Line("Chunk", Enumerable.Range(1, 7).Chunk(3).Select(c => c.Length));
            o.Line("SequenceEqual DefaultIfEmpty", Enumerable.SequenceEqual(new[] { 1, 2 }, new List<int> { 1, 2 }), Enumerable.Empty<int>().DefaultIfEmpty(-1).Single());
            o.Line("ElementAt Append Prepend", units.ElementAt(3).Name, new[] { 2 }.Append(3).Prepend(1));

            o.Line("deferred execution");
            var source = new List<int> { 1, 2, 3 };
            var query = source.Where(x => Note("where", x, x % 2 == 1)).Select(x => Note("select", x, x * 10));
            // Added after the query is built but before it runs, so 5 still takes part and the
            // result is 10, 30, 50.
            source.Add(5);
            o.Line("  query built, nothing ran yet");
            o.Line("  result", query.ToList());
            // Counting enumerates the source afresh, so the notes are written a second time before
            // the count of 3.
            o.Line("  evaluated again", query.Count());
            // Take(3) stops pulling after the third value, so Numbers(100) never runs to its end
            // and Last gives 3.
            o.Line("LINQ over a hot sequence", Numbers(6).Where(n => n % 2 == 0).Select(n => n * n), Numbers(4).Sum(), Numbers(100).Take(3).Last());
            o.Line("LINQ over a hot collection class", new Deck(5).Where(c => c > 2).OrderByDescending(c => c), new Deck(3).Count(), new Deck(4).Contains(3));
            o.Line("query syntax", from u in units where u.Power >= 12 orderby u.Name descending select u.Name.ToUpperInvariant());
            var grouped =
                from u in units
                group u by u.Power into g
                where g.Count() > 1
                orderby g.Key
                select g.Key + "x" + g.Count();
            o.Line("query group into", grouped);
            // The filter comes after the join: dee passes the power test but has no team, leaving
            // ann:Reds and eve:Blues.
            var joined =
                from u in units
                join t in Teams() on u.Team equals t.Key
                let label = u.Name + ":" + t.Value
                where u.Power > 20
                select label;
            o.Line("query join let", joined);
            o.Line("ordering of hot comparables", units.Select(u => u.Rank).Order().Select(r => r.ToString()));
            o.Line("ordering with a hot comparer", units.OrderBy(u => u, new ByNameLength()).Select(u => u.Name));
            o.Line("ToHashSet with a hot comparer", units.Select(u => u.Name).ToHashSet(new FirstLetter()).Count);
            o.Line("dictionary grouping sums", units.GroupBy(u => u.Team, u => u.Power, (k, ps) => k + ps.Max()));
            return o.ToString();
        }

        /// <summary>
        /// Hands back the result unchanged, so a trace line can be written from within a predicate
        /// or projection without altering the query.
        /// </summary>
        private static T Note<T>(string what, int x, T result)
        {
            s_o.Line("  " + what, x);
            return result;
        }

        /// <summary>
        /// An iterator: its body runs only while a caller enumerates it, one value per step, and n
        /// of zero or less gives nothing.
        /// </summary>
        private static IEnumerable<int> Numbers(int n)
        {
            for (var i = 1; i <= n; i++)
                yield return i;
        }

        private static Dictionary<string, string> Teams() => new() { ["red"] = "Reds", ["blue"] = "Blues", ["gold"] = "Golds" };
    }
}

namespace Corpus.Kit.Linq
{
    internal sealed class Unit
    {
        public Unit(string name, string team, int power)
        {
            Name = name;
            Team = team;
            Power = power;
        }

        public string Name { get; }
        public string Team { get; }
        public int Power { get; }
        /// <summary>
        /// Built anew on each read. Integer division sets the tier, so powers 30 and 12 give tiers
        /// 3 and 1, and 7 gives 0.
        /// </summary>
        public Rank Rank => new(Power / 10, Name);
    }

    internal readonly struct Rank : IComparable<Rank>
    {
        private readonly int _tier;
        private readonly string _name;

        public Rank(int tier, string name)
        {
            _tier = tier;
            _name = name;
        }

        /// <summary>
        /// Equal tiers fall back to an ordinal name comparison, which keeps the order independent
        /// of culture: 1bob sorts before 1cy.
        /// </summary>
        public int CompareTo(Rank other) => _tier != other._tier ? _tier.CompareTo(other._tier) : string.CompareOrdinal(_name, other._name);

        public override string ToString() => _tier + _name;
    }

    internal sealed class Deck : IEnumerable<int>
    {
        private readonly int _n;

        public Deck(int n) => _n = n;

        public IEnumerator<int> GetEnumerator()
        {
            for (var i = 1; i <= _n; i++)
                yield return i;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    internal sealed class ByNameLength : IComparer<Unit>
    {
        /// <summary>
        /// A null unit counts as length 0. Names of equal length compare as equal, so a stable sort
        /// leaves them in source order after cy.
        /// </summary>
        public int Compare(Unit? x, Unit? y) => (x?.Name.Length ?? 0).CompareTo(y?.Name.Length ?? 0);
    }

    internal sealed class FirstLetter : IEqualityComparer<string>
    {
        public bool Equals(string? x, string? y) => x?[0] == y?[0];

        /// <summary>
        /// Hashes the same character that Equals compares, as equal strings must share a hash code.
        /// The string needs at least one character, since the index is 0.
        /// </summary>
        public int GetHashCode(string obj) => obj[0];
    }
}
