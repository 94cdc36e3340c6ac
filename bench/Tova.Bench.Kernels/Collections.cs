/*
 * Exercises a list and two dictionaries with a fixed workload and folds the results into one
 * checksum. Run builds its collections afresh on each call, so calls share only s_names, which
 * MakeNames fills once and Run only reads.
 */
namespace Kernels;

/// <summary>
/// <c>List&lt;int&gt;</c>, <c>Dictionary&lt;int,int&gt;</c> and <c>Dictionary&lt;string,int&gt;</c> work: adds,
/// indexer reads and writes, look-ups that hit and miss, removals.
/// </summary>
public static class Collections
{
    public const int Count = 2048;

    private static readonly string[] s_names = MakeNames();

    private static string[] MakeNames()
    {
        var names = new string[Count];
        for (var i = 0; i < Count; i++)
            names[i] = "item" + i.ToString();
        return names;
    }

    public static long Run()
    {
        long sum = 0;

        var list = new List<int>();
        for (var i = 0; i < Count; i++)
            list.Add(i * 7 % 101);
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] > 50)
                list[i] = list[i] - 50;
        }
        // Values start in 0 to 100 and those above 50 have dropped to 1 to 50, so a zero here
        // comes only from an index divisible by 101.
        list.RemoveAll(v => v == 0);
        foreach (var v in list)
            sum += v;
        sum += list.Count;

        var byId = new Dictionary<int, int>();
        for (var i = 0; i < Count; i++)
            byId[i * 3] = i;
        // Keys are multiples of 3, so index 6 hits and adds 2, while 7 misses and subtracts 1.
        for (var i = 0; i < Count * 2; i++)
        {
            if (byId.TryGetValue(i, out var value))
                sum += value;
            else
                sum--;
        }
        for (var i = 0; i < Count; i += 4)
            byId.Remove(i * 3);
        sum += byId.Count;

        var names = s_names;
        var byName = new Dictionary<string, int>();
        for (var i = 0; i < names.Length; i++)
            byName[names[i]] = i;
        for (var i = 0; i < names.Length; i++)
        {
            // 17 shares no factor with 2048, so the stride visits each name exactly once, out of
            // insertion order.
            var name = names[(i * 17) % names.Length];
            byName[name] = byName[name] + 1;
            if (byName.ContainsKey(name))
                sum += byName[name];
        }
        return sum;
    }
}
