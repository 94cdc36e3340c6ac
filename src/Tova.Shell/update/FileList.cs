/// <summary>
/// Readings of a file list ("files.txt"): lines split at "\n", fields at "|"; field 1 is the relative
/// name, field 2 the content stamp, field 3 the size, field 4 the SHA-256, further fields ignored. Lines with fewer than two fields are no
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

    /// <summary>Every entry with its fields, in line order: name, stamp, the size field and the SHA-256 field (each null when the line has none).</summary>
    public static List<FileEntry> Entries(string? list)
    {
        var entries = new List<FileEntry>();
        foreach (var line in (list ?? "").Split('\n'))
        {
            if (line.Length == 0)
                continue;
            var fields = line.Split('|');
            if (fields.Length >= 2)
                entries.Add(new FileEntry(fields[0], fields[1], fields.Length >= 3 ? fields[2] : null, fields.Length >= 4 ? fields[3] : null));
        }
        return entries;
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

/// <summary>One line of a file list: the relative name, the content stamp (the file's MD5 in hexadecimal), the size field and the SHA-256 field.</summary>
public readonly record struct FileEntry(string Name, string Stamp, string? SizeField, string? Sha256 = null)
{
    /// <summary>The listed size in bytes, or null when the field is missing or not a whole number of bytes.</summary>
    public long? Size =>
        long.TryParse(SizeField, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>
    /// Why the entry cannot be checked, or null when it can: it needs a size and an MD5 stamp, and a
    /// SHA-256 when <paramref name="signed"/> (a SHA-256 field that is there is always checked).
    /// </summary>
    public string? WhyUncheckable(bool signed = false)
    {
        if (Sha256 is null ? signed : Sha256.Length != 64 || !Sha256.All(char.IsAsciiHexDigit))
            return Sha256 is null ? "no SHA-256 field, which a signed set needs" : $"SHA-256 \"{Sha256}\" is not 64 hexadecimal digits";
        if (SizeField is null)
            return "no size field";
        if (Size is null)
            return $"size \"{SizeField}\" is not a whole number of bytes";
        if (Stamp.Length != 32 || !Stamp.All(char.IsAsciiHexDigit))
            return $"stamp \"{Stamp}\" is not an MD5 (32 hexadecimal digits)";
        return null;
    }
}
