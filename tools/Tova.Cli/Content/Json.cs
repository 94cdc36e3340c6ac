/*
 * Reads content files as strict UTF-8 JSON and fetches typed members from them. ReadText gives the
 * text, Parse makes the document, and the member readers then work on its elements, so the
 * document must stay undisposed while they run. Content that breaks a rule becomes a
 * ContentException carrying the file name, while an absent optional member is simply null.
 */
using System.Text;
using System.Text.Json;

namespace Tova.Cli.Content;

/// <summary>Strict JSON reading for content files: no comments, no trailing commas, no member twice.</summary>
internal static class Json
{
    /// <summary>
    /// The depth limit also bounds callers that recurse through the elements, as the template
    /// scanner does. A repeated member fails in Parse, so a lookup by name has one answer.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 64, AllowDuplicateProperties = false };

    /// <summary>
    /// The second argument makes bad bytes throw DecoderFallbackException, which ReadText relies
    /// on, instead of becoming replacement characters.
    /// </summary>
    public static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The file's text, its UTF-8 byte-order mark removed.</summary>
    public static string ReadText(string path, string file)
    {
        try
        {
            var bytes = System.IO.File.ReadAllBytes(path);
            var span = bytes.AsSpan();
            // GetString would keep the mark as a character and the JSON parser would refuse it, so
            // its three bytes are cut first.
            if (span.StartsWith("\uFEFF"u8))
                span = span[3..];
            return StrictUtf8.GetString(span);
        }
        catch (DecoderFallbackException)
        {
            throw new ContentException(file, "is not UTF-8 text");
        }
    }

    public static JsonDocument Parse(string text, string file)
    {
        try
        {
            return JsonDocument.Parse(text, s_options);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, $"is not valid JSON: {e.Message}");
        }
    }

    /// <summary>
    /// Names are compared case-sensitively, so a misspelt optional member is reported rather than
    /// ignored. Whether a member is present is left to the caller.
    /// </summary>
    public static void Members(JsonElement e, string file, string where, params string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, $"{where}: must be an object");
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw new ContentException(file, $"{where}: unknown member \"{p.Name}\" (known: {string.Join(", ", allowed)})");
    }

    public static bool? Bool(JsonElement e, string member, string file, string where)
    {
        if (!e.TryGetProperty(member, out var v))
            return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ContentException(file, $"{where}.{member}: must be true or false"),
        };
    }

    /// <summary>
    /// Absence gives null unless required is set; an empty text is refused either way.
    /// </summary>
    public static string? Text(JsonElement e, string member, string file, string where, bool required = false)
    {
        if (!e.TryGetProperty(member, out var v))
            return required ? throw new ContentException(file, $"{where}: needs \"{member}\"") : null;
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new ContentException(file, $"{where}.{member}: must be a non-empty text");
        return v.GetString();
    }

    public static double? Number(JsonElement e, string member, string file, string where)
    {
        if (!e.TryGetProperty(member, out var v))
            return null;
        // A literal such as 1e999 parses to infinity, hence the finite check.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new ContentException(file, $"{where}.{member}: must be a number");
        return d;
    }

    public static float[]? Numbers(JsonElement e, string member, int count, string file, string where)
    {
        if (!e.TryGetProperty(member, out var v))
            return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new ContentException(file, $"{where}.{member}: must be an array of {count} numbers");
        var result = new float[count];
        var i = 0;
        foreach (var x in v.EnumerateArray())
        {
            // The kind is tested first because GetSingle throws on other kinds. 1e39 is finite as
            // a double but infinite as a float, so it is refused.
            if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle()))
                throw new ContentException(file, $"{where}.{member}: must be an array of {count} numbers");
            result[i++] = x.GetSingle();
        }
        return result;
    }
}
