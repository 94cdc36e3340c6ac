/*
 * Loads typed settings into a dictionary once, at construction, and answers reads from that memory
 * alone. The setters go through Set, which stores the value and calls Save; Save rewrites the
 * entire file through AtomicFile. On disk each value is wrapped in an object naming its type, so
 * Load can rebuild the same int, float or string. Edits made to the file from outside after
 * loading are not seen, and the next save replaces them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.Json;
using Tova.Engine.Logging;

namespace Tova.Engine.Prefs;

/// <summary>
/// Player preferences: integers, floats and texts by key, kept in one JSON file
/// (docs/formats/preferences.md). Every change is saved at once and atomically: written to a
/// temporary file beside it, flushed, then moved over the old one.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// Holds only boxed int, float or string values; Save throws on any other type.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string _path;

    public Preferences(string directory)
    {
        Directory.CreateDirectory(directory);
        _path = Path.Combine(directory, FileName);
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The stored type must match exactly: after SetFloat("x", 2f), GetInt("x") returns the
    /// default, without conversion.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
            Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        Save();
    }

    public void Save()
    {
        var root = new JsonObject();
        // Ordinal key order makes the text depend on the contents alone, not on the order of the
        // sets.
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[k] = v switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                string s => new JsonObject { ["string"] = s },
                _ => throw new InvalidOperationException("unexpected preference type"),
            };
        }
        AtomicFile.WriteAllText(_path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private void Load()
    {
        if (!File.Exists(_path))
            return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                ?? throw new JsonException("not a JSON object");
            foreach (var (k, node) in root)
            {
                // Entries of another shape are skipped, as are unknown kinds and null values
                // below; they never enter the dictionary, so the next save drops them from the
                // file.
                if (node is not JsonObject entry || entry.Count != 1)
                    continue;
                var (kind, value) = entry.First();
                // A value that does not fit its kind, such as {"int": "abc"}, throws here, and the
                // whole file then counts as damaged.
                object? parsed = kind switch
                {
                    "int" => value?.GetValue<int>(),
                    "float" => value?.GetValue<float>(),
                    "string" => value?.GetValue<string>(),
                    _ => null,
                };
                if (parsed is not null)
                    _values[k] = parsed;
            }
        }
        // A key given twice surfaces as the object's ArgumentException when its members are walked.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // A damaged file must not stop the game: start empty, keep the damaged copy for inspection.
            var aside = _path + ".damaged";
            // A copy leaves the damaged file in place until the next save replaces it.
            File.Copy(_path, aside, overwrite: true);
            Log.Warning($"preferences file {_path} is damaged ({e.Message}); starting with none, the old file is kept as {aside}");
            // Entries read before the failure go too, so a half-loaded set is never used.
            _values.Clear();
        }
    }

    public override string ToString() => string.Join(", ", _values.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key}={p.Value}")));
}

/// <summary>Writes a whole file so that a crash leaves either the old or the new content, never a mix.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // The temporary file shares the target's directory so that the move is a rename within one
        // volume; the GUID gives each write its own name.
        var tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // The contents must reach the disk before the rename, or a power loss could leave
                // the final name on incomplete data.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            // A successful move has already taken the temporary name away, so this deletes only
            // after a failure.
            if (File.Exists(tmp))
                File.Delete(tmp);
        }
    }
}
