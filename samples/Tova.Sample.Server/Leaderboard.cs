namespace Tova.Sample.Server;

/// <summary>Best score per player name, shared by all sessions.</summary>
public sealed class Leaderboard
{
    private readonly Dictionary<string, int> _best = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>Keeps the better of the old and new score; returns the player's rank (1 is first).</summary>
    public int Submit(string name, int score)
    {
        lock (_gate)
        {
            if (!_best.TryGetValue(name, out var old) || score > old)
                _best[name] = score;
            var mine = _best[name];
            return 1 + _best.Count(kv => kv.Value > mine || (kv.Value == mine && string.CompareOrdinal(kv.Key, name) < 0));
        }
    }

    /// <summary>The best <paramref name="count"/> entries, highest first, ties by name.</summary>
    public IReadOnlyList<(string Name, int Score)> Top(int count)
    {
        lock (_gate)
            return _best.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Take(count).Select(kv => (kv.Key, kv.Value)).ToArray();
    }
}
