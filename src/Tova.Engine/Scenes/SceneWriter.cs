/*
 * Turns live objects into scene JSON in two passes. WriteContext first walks the trees and records
 * each object's path and whether a reference can reach it, because a reference may point to an
 * object that is written later. WriteObject then recurses through the objects, and WriteComponent
 * hands each member to its SceneValueKind with a WriteScope. That scope leads back to the context
 * for paths and asset names and puts the field into error messages. The first value that cannot be
 * written throws, and no partial text is returned.
 */
using System.Numerics;
using System.Text.Json;
using System.Text;
using Tova.Engine.Assets;
using Tova.Engine.Core;

namespace Tova.Engine.Scenes;

public sealed class SceneWriteOptions
{
    /// <summary>Where component type names come from; <see cref="ComponentRegistry.Shared"/> when null.</summary>
    public ComponentRegistry? Registry { get; init; }

    /// <summary>
    /// Names an asset that is not a sprite of an atlas: its bundle's logical name and its name in the
    /// bundle. Null (or a null answer) makes writing such an asset an error.
    /// </summary>
    public Func<Asset, (string Bundle, string Asset)?>? NameAsset { get; init; }

    public bool Indented { get; init; } = true;
}

/// <summary>
/// Writes live objects as scene data (docs/formats/scene.md), the inverse of <see cref="SceneDocument"/>:
/// every component must be registered, every reference must point into the written tree and every
/// asset must have a name. A sprite member still waiting for its atlas is written as the sprite it
/// waits for.
/// </summary>
public static class SceneWriter
{
    /// <summary>A template whose root is <paramref name="root"/>.</summary>
    public static string WriteTemplate(GameObject root, SceneWriteOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        return Write([root], SceneFileKind.Template, options ?? new SceneWriteOptions());
    }

    /// <summary>A scene whose top-level objects are <paramref name="roots"/>, in order.</summary>
    public static string WriteScene(IEnumerable<GameObject> roots, SceneWriteOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        // Copied to an array because the roots are walked several times, and a lazy sequence might
        // give other objects each time.
        return Write(roots.ToArray(), SceneFileKind.Scene, options ?? new SceneWriteOptions());
    }

    private static string Write(GameObject[] roots, SceneFileKind kind, SceneWriteOptions options)
    {
        foreach (var r in roots)
            if (!EngineObject.IsPresent(r))
                throw new ArgumentException("cannot write a destroyed object");
        var source = kind == SceneFileKind.Template ? $"writing template '{roots[0].Name}'" : "writing scene";
        // Must be complete before anything is written, since PathOf and ObjectPath only look up
        // what it has indexed.
        var ctx = new WriteContext(source, options, roots, kind);
        using var stream = new MemoryStream();
        // The inner using ends before the stream is read: disposing the writer flushes its buffer,
        // without which the text would be cut short.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = options.Indented }))
        {
            w.WriteStartObject();
            w.WriteString("format", kind == SceneFileKind.Template ? "tova-template" : "tova-scene");
            w.WriteNumber("version", 1);
            w.WriteStartArray("objects");
            foreach (var r in roots)
                WriteObject(w, r, ctx);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject go, WriteContext ctx)
    {
        var t = go.Transform;
        w.WriteStartObject();
        w.WriteString("name", go.Name);
        // Here and below, a value equal to its plain default is left out: active, layer 0, an
        // empty tag, zero position and rotation, scale one.
        if (!go.ActiveSelf)
            w.WriteBoolean("active", false);
        if (go.Layer != 0)
            w.WriteNumber("layer", go.Layer);
        if (go.Tag.Length > 0)
            w.WriteString("tag", go.Tag);
        WriteVector(w, "position", t.LocalPosition, Vector3.Zero);
        WriteVector(w, "rotation", t.LocalEulerAngles, Vector3.Zero);
        WriteVector(w, "scale", t.LocalScale, Vector3.One);
        // A plain Transform is left out because its values are written above as position, rotation
        // and scale. A type derived from Transform stays in, so its type name and own members are
        // kept.
        var components = go.Components.Where(c => !c.IsDestroyed && (c is not Transform || c.GetType() != typeof(Transform))).ToArray();
        if (components.Length > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in components)
                WriteComponent(w, c, ctx);
            w.WriteEndArray();
        }
        // Must skip the same children as WriteContext.Index: a destroyed child has no path there,
        // and looking it up would throw.
        var children = t.Children.Where(c => !c.IsDestroyed).ToArray();
        if (children.Length > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in children)
                WriteObject(w, c.GameObject, ctx);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v, Vector3 omitted)
    {
        if (v == omitted)
            return;
        w.WritePropertyName(name);
        w.WriteStartArray();
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }

    private static void WriteComponent(Utf8JsonWriter w, Component c, WriteContext ctx)
    {
        var path = ctx.ObjectPath(c.GameObject);
        // The registered name is what identifies the type in the file, so a component without one
        // stops the write instead of being dropped.
        var name = ctx.Registry.NameOf(c.GetType())
            ?? throw new SceneDataException(ctx.Source, path, $"component type {c.GetType().FullName} is not registered: it cannot be written");
        w.WriteStartObject();
        w.WriteString("type", name);
        if (!c.Enabled)
            w.WriteBoolean("enabled", false);
        var members = SceneMemberTable.Of(c.GetType()).Copied;
        if (members.Count > 0)
        {
            w.WriteStartObject("fields");
            foreach (var m in members)
            {
                w.WritePropertyName(m.Name);
                // Index -1 means the member itself, and depth starts at 0 for each member. Owner
                // and member are passed so that a waiting sprite can be found.
                var scope = new WriteScope(ctx, path, name, m.Name, c, m, -1, 0);
                m.Kind!.Write(w, m.Get(c), scope);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }
}

internal sealed class WriteContext
{
    /// <summary>
    /// Keyed by identity, so objects that share a name keep separate entries.
    /// </summary>
    private readonly Dictionary<GameObject, (string Path, bool Addressable)> _paths = new(ReferenceEqualityComparer.Instance);
    private readonly SceneWriteOptions _options;

    public WriteContext(string source, SceneWriteOptions options, GameObject[] roots, SceneFileKind kind)
    {
        Source = source;
        _options = options;
        Registry = options.Registry ?? ComponentRegistry.Shared;
        if (kind == SceneFileKind.Template)
        {
            // A template's root has the empty path and its name is in no path: a child Wing is
            // "Wing", not "Ship/Wing".
            _paths[roots[0]] = ("", true);
            Index(roots[0], "", true);
        }
        else
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var r in roots)
            {
                // Paths in a scene start with the root's name, so a second root of the same name
                // cannot be reached, and neither can anything below it.
                var addressable = seen.Add(r.Name);
                _paths[r] = (r.Name, addressable);
                Index(r, r.Name, addressable);
            }
        }
        TopName = roots[0].Name;
        IsTemplate = kind == SceneFileKind.Template;
    }

    public string Source { get; }

    public ComponentRegistry Registry { get; }

    private string TopName { get; }

    private bool IsTemplate { get; }

    /// <summary>The object's path for messages: names from the top-level object down.</summary>
    public string ObjectPath(GameObject go)
    {
        // Puts the root's name back for messages: in a template with root Ship, the path "Wing" is
        // shown as "Ship/Wing" and the empty path as "Ship".
        var p = _paths[go].Path;
        return IsTemplate ? (p.Length == 0 ? TopName : $"{TopName}/{p}") : p;
    }

    public (string Path, int Index) PathOf(EngineObject target, Type memberType, WriteScope scope)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw scope.Fail($"cannot write a reference to {target.GetType().Name}"),
        };
        if (!_paths.TryGetValue(go, out var entry))
            throw scope.Fail($"'{go.Name}' is outside the written tree: the reference cannot be written");
        if (!entry.Addressable)
            throw scope.Fail($"'{go.Name}' has an earlier sibling of the same name: a path cannot reach it");
        if (target is GameObject)
            return (entry.Path, 0);
        // Counts the live components of the member's type that precede the target, the same count
        // ObjectRefKind's plan makes when it builds. With A, B, A and member type A, the last one
        // gets index 1. Destroyed components are not written, so they must not be counted.
        var index = 0;
        foreach (var c in go.Components)
        {
            if (ReferenceEquals(c, target))
                return (entry.Path, index);
            if (memberType.IsInstanceOfType(c) && !c.IsDestroyed)
                index++;
        }
        throw scope.Fail($"the component is no longer on '{go.Name}'");
    }

    /// <summary>
    /// A missing callback and a null answer from it end in the same error.
    /// </summary>
    public (string Bundle, string Asset) NameAsset(Asset asset, WriteScope scope) =>
        _options.NameAsset?.Invoke(asset) ?? throw scope.Fail($"{asset.GetType().Name} '{asset.Name}' has no bundle name (give SceneWriteOptions.NameAsset)");

    private void Index(GameObject go, string path, bool addressable)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in go.Transform.Children)
        {
            if (child.IsDestroyed)
                continue;
            var name = child.GameObject.Name;
            var childPath = path.Length == 0 ? name : $"{path}/{name}";
            // An empty name or one with a slash cannot be a path segment, and of several siblings
            // with one name only the first is reachable. The result is passed down, so all
            // descendants of an unreachable object are unreachable too. Their paths are still
            // recorded, because messages need them.
            var ok = addressable && seen.Add(name) && name.Length > 0 && !name.Contains('/');
            _paths[child.GameObject] = (childPath, ok);
            Index(child.GameObject, childPath, ok);
        }
    }
}

/// <summary>Where a value being written sits, for messages and for the sprite waits of its slot.</summary>
internal sealed class WriteScope(WriteContext ctx, string objectPath, string component, string field, Component? owner, SceneMember? member, int index, int depth)
{
    public int Depth { get; } = depth;

    /// <summary>
    /// Drops owner and member, so nothing inside a record is looked up as a waiting sprite; this
    /// mirrors the Slot.None that records pass on when building.
    /// </summary>
    public WriteScope Field(string name) => new(ctx, objectPath, component, $"{field}.{name}", null, null, -1, Depth + 1);

    /// <summary>
    /// Keeps the owner only for direct elements of a list member, as Slot.Element does. The names
    /// build up for messages, for example "items[2].icon".
    /// </summary>
    public WriteScope Item(int i) => new(ctx, objectPath, component, $"{field}[{i}]", index < 0 ? owner : null, member, i, Depth + 1);

    public SceneDataException Fail(string detail) => new(ctx.Source, objectPath, $"component '{component}': field '{field}': {detail}");

    public (string Path, int Index) PathOf(EngineObject target, Type memberType) => ctx.PathOf(target, memberType, this);

    public (string Bundle, string Asset) NameAsset(Asset asset) => ctx.NameAsset(asset, this);

    /// <summary>Writes the sprite this slot waits for, if it waits for one.</summary>
    public bool TryWritePending(Utf8JsonWriter w)
    {
        if (owner is null || member is null)
            return false;
        // Looks up by the same owner, member and index the wait was registered with. When false is
        // returned nothing has been written, and the caller must still write a value.
        if (owner.GameObject.World.SpriteWaits.Find(owner, member, index) is not { } wait)
            return false;
        w.WriteStartObject();
        w.WriteString("atlas", wait.Atlas);
        w.WriteString("sprite", wait.Sprite);
        w.WriteEndObject();
        return true;
    }
}
