using System.Text.Json;

namespace Tova.Engine.Json;

/// <summary>
/// A JSON escape can spell a string that is not valid UTF-16: "\ud800" alone, or "\udc00" first. The
/// parser takes such a document, and only reading that string or member name throws (an
/// <see cref="InvalidOperationException"/>, not a <see cref="JsonException"/>). The readers of outside
/// text look once, right after parsing, and refuse such a document with their own error.
/// </summary>
public static class JsonStrings
{
    /// <summary>Where the first string or member name that cannot be read lies ("$.objects[0].name"), or null when every one can be.</summary>
    public static string? FirstUnreadable(JsonElement root) => Find(root, "$");

    private static string? Find(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return path + ": a member name";
                    }
                    if (Find(p.Value, path + "." + name) is { } inner)
                        return inner;
                }
                return null;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (Find(item, $"{path}[{i++}]") is { } inner)
                        return inner;
                }
                return null;
            case JsonValueKind.String:
                try
                {
                    _ = e.GetString();
                    return null;
                }
                catch (InvalidOperationException)
                {
                    return path;
                }
            default:
                return null;
        }
    }

    /// <summary>What the readers say of such a document.</summary>
    public static string Describe(string where) => $"{where} is not valid text (an escape that leaves half of a UTF-16 surrogate pair)";
}
