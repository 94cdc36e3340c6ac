using System.Text.Json;

namespace Tova.Engine.Bundles;

/// <summary>
/// The shape check of skeleton data (docs/formats/skeleton.md): bones in parent-first order, slots on
/// bones, animations whose timelines name bones and slots and whose keys run forward in time.
/// </summary>
public static class SkeletonJson
{
    public const string Format = "tova-skeleton";
    public const int Version = 1;

    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 32, AllowDuplicateProperties = false };

    /// <summary>Null when <paramref name="json"/> is valid skeleton data; otherwise what is wrong and where.</summary>
    public static string? Check(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, s_options);
            CheckRoot(doc.RootElement);
            return null;
        }
        catch (JsonException e)
        {
            return $"not valid JSON ({e.Message})";
        }
        catch (SkeletonShapeException e)
        {
            return e.Message;
        }
    }

    /// <summary>The atlas tag that the skeleton's attachments come from, or null; call on checked data.</summary>
    public static string? AtlasOf(string json)
    {
        using var doc = JsonDocument.Parse(json, s_options);
        return doc.RootElement.TryGetProperty("atlas", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
    }

    private sealed class SkeletonShapeException(string message) : Exception(message);

    private static SkeletonShapeException Bad(string path, string what) => new($"{path}: {what}");

    private static void CheckRoot(JsonElement root)
    {
        Members(root, "$", ["format", "version", "atlas", "bones", "slots", "animations"]);
        if (Text(root, "format", "$", required: true) != Format)
            throw Bad("$.format", $"must be \"{Format}\"");
        if (Number(root, "version", "$", required: true) != Version)
            throw Bad("$.version", $"must be {Version}");
        if (root.TryGetProperty("atlas", out _) && string.IsNullOrEmpty(Text(root, "atlas", "$", required: true)))
            throw Bad("$.atlas", "is empty");

        var bones = new HashSet<string>(StringComparer.Ordinal);
        if (!root.TryGetProperty("bones", out var bonesEl) || bonesEl.ValueKind != JsonValueKind.Array || bonesEl.GetArrayLength() == 0)
            throw Bad("$.bones", "must be a non-empty array");
        var i = 0;
        foreach (var b in bonesEl.EnumerateArray())
        {
            var path = $"$.bones[{i}]";
            Members(b, path, ["name", "parent", "x", "y", "rotation", "scaleX", "scaleY", "length"]);
            var name = Name(b, path);
            var parent = Text(b, "parent", path, required: false);
            if (i == 0 && parent is not null)
                throw Bad(path, "the first bone is the root and has no parent");
            if (i > 0 && parent is null)
                throw Bad(path, "every bone but the first names its parent");
            if (parent is not null && !bones.Contains(parent))
                throw Bad(path + ".parent", $"'{parent}' is not a bone listed before it");
            foreach (var f in (string[])["x", "y", "rotation", "scaleX", "scaleY", "length"])
                Number(b, f, path, required: false);
            if (Number(b, "length", path, required: false) is < 0)
                throw Bad(path + ".length", "is negative");
            if (!bones.Add(name))
                throw Bad(path + ".name", $"bone '{name}' appears twice");
            i++;
        }

        var slots = new HashSet<string>(StringComparer.Ordinal);
        if (root.TryGetProperty("slots", out var slotsEl))
        {
            if (slotsEl.ValueKind != JsonValueKind.Array)
                throw Bad("$.slots", "must be an array");
            i = 0;
            foreach (var s in slotsEl.EnumerateArray())
            {
                var path = $"$.slots[{i}]";
                Members(s, path, ["name", "bone", "attachment"]);
                var name = Name(s, path);
                var bone = Text(s, "bone", path, required: true)!;
                if (!bones.Contains(bone))
                    throw Bad(path + ".bone", $"'{bone}' is not a bone");
                NullableText(s, "attachment", path);
                if (!slots.Add(name))
                    throw Bad(path + ".name", $"slot '{name}' appears twice");
                i++;
            }
        }

        if (root.TryGetProperty("animations", out var anims))
        {
            if (anims.ValueKind != JsonValueKind.Object)
                throw Bad("$.animations", "must be an object of animations by name");
            foreach (var a in anims.EnumerateObject())
                CheckAnimation(a.Value, $"$.animations.{a.Name}", bones, slots);
        }
    }

    private static void CheckAnimation(JsonElement a, string path, HashSet<string> bones, HashSet<string> slots)
    {
        Members(a, path, ["duration", "bones", "slots"]);
        var duration = Number(a, "duration", path, required: true)!.Value;
        if (duration < 0)
            throw Bad(path + ".duration", "is negative");
        if (a.TryGetProperty("bones", out var bt))
        {
            if (bt.ValueKind != JsonValueKind.Object)
                throw Bad(path + ".bones", "must be an object of timelines by bone name");
            foreach (var b in bt.EnumerateObject())
            {
                var bp = $"{path}.bones.{b.Name}";
                if (!bones.Contains(b.Name))
                    throw Bad(bp, $"'{b.Name}' is not a bone");
                Members(b.Value, bp, ["rotate", "translate", "scale"]);
                foreach (var t in b.Value.EnumerateObject())
                    Keys(t.Value, $"{bp}.{t.Name}", duration, t.Name == "rotate" ? ["angle"] : ["x", "y"]);
            }
        }
        if (a.TryGetProperty("slots", out var st))
        {
            if (st.ValueKind != JsonValueKind.Object)
                throw Bad(path + ".slots", "must be an object of timelines by slot name");
            foreach (var s in st.EnumerateObject())
            {
                var sp = $"{path}.slots.{s.Name}";
                if (!slots.Contains(s.Name))
                    throw Bad(sp, $"'{s.Name}' is not a slot");
                Members(s.Value, sp, ["attachment"]);
                if (s.Value.TryGetProperty("attachment", out var keys))
                    Keys(keys, sp + ".attachment", duration, []);
            }
        }
    }

    /// <summary>Keys of one timeline: time from 0 to the duration, strictly increasing, with their values.</summary>
    private static void Keys(JsonElement keys, string path, double duration, string[] values)
    {
        if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            throw Bad(path, "must be a non-empty array of keys");
        var previous = double.NegativeInfinity;
        var i = 0;
        var attachment = values.Length == 0;
        foreach (var k in keys.EnumerateArray())
        {
            var kp = $"{path}[{i}]";
            Members(k, kp, attachment ? ["time", "name"] : [.. values, "time", "curve"]);
            var time = Number(k, "time", kp, required: true)!.Value;
            if (time < 0 || time > duration)
                throw Bad(kp + ".time", $"{time} is outside 0..{duration}");
            if (time <= previous)
                throw Bad(kp + ".time", "keys must run forward in time");
            previous = time;
            foreach (var v in values)
                Number(k, v, kp, required: true);
            if (attachment)
            {
                if (!k.TryGetProperty("name", out _))
                    throw Bad(kp, "needs \"name\" (a sprite name or null)");
                NullableText(k, "name", kp);
            }
            else if (Text(k, "curve", kp, required: false) is { } curve && curve is not ("linear" or "stepped"))
                throw Bad(kp + ".curve", $"'{curve}' is not \"linear\" or \"stepped\"");
            i++;
        }
    }

    private static void Members(JsonElement e, string path, string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Bad(path, "must be an object");
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Bad(path, $"unknown member \"{p.Name}\"");
    }

    private static string Name(JsonElement e, string path)
    {
        var name = Text(e, "name", path, required: true);
        return string.IsNullOrEmpty(name) ? throw Bad(path + ".name", "is empty") : name;
    }

    private static string? Text(JsonElement e, string member, string path, bool required)
    {
        if (!e.TryGetProperty(member, out var v))
            return required ? throw Bad(path, $"needs \"{member}\"") : null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad($"{path}.{member}", "must be a text");
    }

    private static void NullableText(JsonElement e, string member, string path)
    {
        if (e.TryGetProperty(member, out var v) && v.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
            throw Bad($"{path}.{member}", "must be a text or null");
    }

    private static double? Number(JsonElement e, string member, string path, bool required)
    {
        if (!e.TryGetProperty(member, out var v))
            return required ? throw Bad(path, $"needs \"{member}\"") : null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw Bad($"{path}.{member}", "must be a finite number");
        return d;
    }
}
