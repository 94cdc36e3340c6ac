/*
 * Checks the JSON of a template and gathers the sprites and assets it names. Scan verifies the
 * header, then a Scanner walks the single root object: Object recurses through children, Component
 * hands field values to Value, and Value passes each JSON object to Reference, which sorts it into
 * one of three lists. Object paths are resolved only after the walk and are not returned; sprite
 * and asset references are returned without checking that their targets exist. The first problem
 * found ends the scan with a ContentException.
 */
using System.Text.Json;
using Tova.Engine.Scenes;

namespace Tova.Cli.Content;

/// <summary>A sprite that content names: its atlas tag, its name and where it is named.</summary>
public readonly record struct SpriteRef(string Atlas, string Sprite, string Where);

/// <summary>An asset that content names: its bundle's logical name, its asset name and where it is named.</summary>
public readonly record struct AssetRef(string Bundle, string Asset, string Where);

/// <summary>What a template refers to outside its own tree, in order of appearance.</summary>
public sealed record TemplateRefs(IReadOnlyList<SpriteRef> Sprites, IReadOnlyList<AssetRef> Assets);

/// <summary>
/// Reads a scene-object template (docs/formats/scene.md) generically: the shape of objects, components
/// and values is checked, component types and field names are left to the engine that copies it.
/// The format's names and members are the engine's (<see cref="SceneFileFormat"/>).
/// </summary>
public static class TemplateScanner
{
    public const string Format = SceneFileFormat.Template;
    public const int Version = SceneFileFormat.Version;

    /// <summary>
    /// Copied into arrays once, because Json.Members takes its allowed names as a string array.
    /// </summary>
    private static readonly string[] s_topMembers = [.. SceneFileFormat.TopMembers];
    private static readonly string[] s_objectMembers = [.. SceneFileFormat.ObjectMembers];
    private static readonly string[] s_componentMembers = [.. SceneFileFormat.ComponentMembers];

    /// <summary>Checks <paramref name="json"/> and collects its references, in order of first appearance.</summary>
    /// <exception cref="ContentException">The shape is wrong; the message names <paramref name="file"/> and the place.</exception>
    public static TemplateRefs Scan(string json, string file)
    {
        using var doc = Json.Parse(json, file);
        var root = doc.RootElement;
        Json.Members(root, file, "template", s_topMembers);
        if (Json.Text(root, "format", file, "template", required: true) != Format)
            throw new ContentException(file, $"template.format: must be \"{Format}\"");
        // The kind is tested before TryGetInt32, which throws on anything but a number; a missing
        // version is refused like a wrong one.
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v != Version)
            throw new ContentException(file, $"template.version: must be {Version}");
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array || objects.GetArrayLength() != 1)
            throw new ContentException(file, "template.objects: a template holds exactly one root object");

        // The walk must finish before paths are resolved: a path may name an object that comes
        // later in the text, and Resolves depends on the shapes the walk has checked.
        var scan = new Scanner(file);
        var top = objects[0];
        scan.Object(top, "");
        foreach (var (path, where) in scan.Paths)
            if (!Resolves(top, path))
                throw new ContentException(file, $"{where}: path \"{path}\" names no object of this template");
        return new TemplateRefs(scan.Atlases, scan.Bundles);
    }

    /// <summary>Paths are taken from the root: "" is the root, "a/b" its child a's child b.</summary>
    private static bool Resolves(JsonElement root, string path)
    {
        var node = root;
        // Splitting "" would give one empty part, which matches no child since names are
        // non-empty, so the root needs its own case.
        if (path.Length == 0)
            return true;
        // For "a/b" the first pass moves node to the root's child a, the second to a's child b.
        // The root's own name is not part of such a path, unlike the paths shown in error
        // messages.
        foreach (var part in path.Split('/'))
        {
            if (!node.TryGetProperty("children", out var children))
                return false;
            var found = false;
            // EnumerateArray and GetProperty can be used unguarded because the walk has already
            // required children to be an array and each child to have a text name.
            foreach (var c in children.EnumerateArray())
                if (c.GetProperty("name").GetString() == part)
                {
                    node = c;
                    found = true;
                    break;
                }
            if (!found)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Holds the results of one scan, so each call of Scan needs a new instance. Entries are added
    /// as they are met and repeats are kept: a sprite named by two fields is listed twice, each
    /// time with its own place.
    /// </summary>
    private sealed class Scanner(string file)
    {
        public readonly List<SpriteRef> Atlases = new();
        public readonly List<AssetRef> Bundles = new();
        public readonly List<(string Path, string Where)> Paths = new();

        /// <summary>
        /// An empty parentPath marks the root. Names are non-empty, so a child never passes for it.
        /// </summary>
        public void Object(JsonElement o, string parentPath)
        {
            // The object's own name has not been read yet, so this message can only point to the
            // parent.
            Json.Members(o, file, parentPath.Length == 0 ? "root object" : $"object under '{parentPath}'", s_objectMembers);
            var name = Json.Text(o, "name", file, "object", required: true)!;
            var path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
            var where = $"object '{path}'";
            // The results of this and the similar calls below are dropped; they are made for the
            // exception they throw on a wrong type.
            Json.Bool(o, "active", file, where);
            Json.Text(o, "tag", file, where);
            // Both ends are allowed: 0 and 31 pass, 32 and -1 are refused. A missing layer is
            // accepted.
            if (o.TryGetProperty("layer", out var layer) && (!layer.TryGetInt32(out var l) || l is < 0 or > 31))
                throw new ContentException(file, $"{where}.layer: must be a whole number from 0 to 31");
            Json.Numbers(o, "position", 3, file, where);
            Json.Numbers(o, "rotation", 3, file, where);
            Json.Numbers(o, "scale", 3, file, where);
            if (o.TryGetProperty("components", out var components))
            {
                if (components.ValueKind != JsonValueKind.Array)
                    throw new ContentException(file, $"{where}.components: must be an array");
                // Components are counted from 0 in messages.
                var i = 0;
                foreach (var c in components.EnumerateArray())
                    Component(c, $"{where}, component {i++}");
            }
            if (o.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array)
                    throw new ContentException(file, $"{where}.children: must be an array");
                // Children come after the object's own components, whichever member stands first
                // in the JSON, so references are listed parent before child.
                foreach (var c in children.EnumerateArray())
                    Object(c, path);
            }
        }

        private void Component(JsonElement c, string where)
        {
            Json.Members(c, file, where, s_componentMembers);
            var type = Json.Text(c, "type", file, where, required: true);
            Json.Bool(c, "enabled", file, where);
            where += $" ({type})";
            // A component without fields is complete, and it adds no references.
            if (!c.TryGetProperty("fields", out var fields))
                return;
            if (fields.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, $"{where}.fields: must be an object");
            foreach (var f in fields.EnumerateObject())
                Value(f.Value, $"{where}, field '{f.Name}'");
        }

        private void Value(JsonElement v, string where)
        {
            switch (v.ValueKind)
            {
                case JsonValueKind.Number or JsonValueKind.String or JsonValueKind.True or JsonValueKind.False:
                    return;
                case JsonValueKind.Array:
                    // Items may be nested arrays or references. They share the field's place, so a
                    // message names the field but not the index.
                    foreach (var item in v.EnumerateArray())
                        Value(item, where);
                    return;
                case JsonValueKind.Object:
                    Reference(v, where);
                    return;
                // Null is what ends up here, also when it is an item inside an array.
                default:
                    throw new ContentException(file, $"{where}: null is not a value; leave the field out instead");
            }
        }

        /// <summary>
        /// The exact set of member names decides the kind of reference. {"sprite", "atlas"} counts
        /// as a sprite in either order, but {"atlas"} alone or with a third member is refused.
        /// </summary>
        private void Reference(JsonElement v, string where)
        {
            var names = v.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal).ToArray();
            // Both sides are sorted by the same ordinal rule, so the order in the file does not
            // matter.
            bool Is(params string[] members) => names.SequenceEqual(members.Order(StringComparer.Ordinal));
            if (Is("path"))
            {
                // Json.Text is not used here because it refuses an empty text, and "" is a valid
                // path to the root.
                if (v.GetProperty("path").ValueKind != JsonValueKind.String)
                    throw new ContentException(file, $"{where}.path: must be a text");
                Paths.Add((v.GetProperty("path").GetString()!, where));
            }
            else if (Is("atlas", "sprite"))
            {
                Atlases.Add(new SpriteRef(Json.Text(v, "atlas", file, where, required: true)!, Json.Text(v, "sprite", file, where, required: true)!, where));
            }
            else if (Is("bundle", "asset"))
            {
                Bundles.Add(new AssetRef(Json.Text(v, "bundle", file, where, required: true)!, Json.Text(v, "asset", file, where, required: true)!, where));
            }
            else
                throw new ContentException(file, $"{where}: an object value is {{\"path\"}}, {{\"atlas\", \"sprite\"}} or {{\"bundle\", \"asset\"}}, not {{{string.Join(", ", names.Select(n => $"\"{n}\""))}}}");
        }
    }
}
