/// <summary>
/// Readings of a file list ("files.txt"): lines split at "\n", fields at "|"; field 1 is the relative
/// name, field 2 the content stamp, further fields ignored. Lines with fewer than two fields are no
/// entries. Names and stamps compare as exact texts.
/// </summary>
public static class FileList
{
    /// <summary>The names of every entry, in line order.</summary>
    public static List<string> AllEntries(string? list)
    {
        var names = new List<string>();
        foreach (var line in (list ?? "").Split('\n'))
        {
            if (TryEntry(line, out var name, out _))
                names.Add(name);
        }
        return names;
    }

    /// <summary>
    /// Names of the new list whose entry is missing from the old list or carries another stamp there;
    /// only the first old line with a name decides. In new-list order; a name listed twice may come twice.
    /// </summary>
    public static List<string> ChangedEntries(string? newList, string? oldList)
    {
        var oldLines = (oldList ?? "").Split('\n');
        var firstStamp = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in oldLines)
        {
            if (TryEntry(line, out var name, out var stamp))
                firstStamp.TryAdd(name, stamp);
        }
        var changed = new List<string>();
        foreach (var line in (newList ?? "").Split('\n'))
        {
            if (!TryEntry(line, out var name, out var stamp))
                continue;
            if (!firstStamp.TryGetValue(name, out var old) || old != stamp)
                changed.Add(name);
        }
        return changed;
    }

    private static bool TryEntry(string line, out string name, out string stamp)
    {
        name = stamp = "";
        if (line.Length == 0)
            return false;
        var fields = line.Split('|');
        if (fields.Length < 2)
            return false;
        name = fields[0];
        stamp = fields[1];
        return true;
    }
}
