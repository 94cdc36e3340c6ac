/*
 * Reads scene and template JSON into a checked description of a tree that can be built repeatedly.
 * SceneParser works in two passes: ReadTop, ReadObject and ReadComponent record the objects and
 * components in a flat node list and set the field data aside, then ReadFields turns that data
 * into value plans, with reference paths looked up through Resolve. ParseScope carries the place
 * of a value through nested reads, for messages and lookups. The finished SceneDocument keeps the
 * nodes and the indexes of the top-level ones; Build stages them through SceneBuilder and commits
 * the result.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Tova.Engine.Assets;
using Tova.Engine.Core;

namespace Tova.Engine.Scenes;

/// <summary>
/// Set from the file's "format" text; it decides how many top-level objects are allowed and where a
/// reference path starts.
/// </summary>
public enum SceneFileKind
{
    /// <summary>"tova-scene": any number of top-level objects; references start with a top-level object's name.</summary>
    Scene,
    /// <summary>"tova-template": exactly one object, the root of every copy; references are below the root, "" is the root.</summary>
    Template,
}

/// <summary>
/// A scene or template file, read and checked: every component type is registered, every field
/// exists and every value fits, every reference points into the tree. Building it makes scene
/// objects; the document itself holds no engine objects and can be built any number of times, in
/// any world. Format: docs/formats/scene.md.
/// </summary>
public sealed class SceneDocument
{
    /// <summary>
    /// Keys are held weakly, so an entry does not keep its template alive. There is one document
    /// per template, whichever registry it was read with.
    /// </summary>
    private static readonly ConditionalWeakTable<GameObjectTemplate, SceneDocument> s_templates = new();

    /// <summary>
    /// Takes the arrays as they are, without copying. The numbers in roots, like those in each
    /// node's Parent and Children, are indexes into nodes.
    /// </summary>
    internal SceneDocument(string source, SceneFileKind kind, NodeData[] nodes, int[] roots, ComponentRegistry registry)
    {
        Source = source;
        Kind = kind;
        Nodes = nodes;
        Roots = roots;
        Registry = registry;
    }

    /// <summary>The file or asset name used in messages.</summary>
    public string Source { get; }

    public SceneFileKind Kind { get; }

    /// <summary>Number of scene objects one build makes.</summary>
    public int ObjectCount => Nodes.Length;

    /// <summary>Names of the top-level objects, in order.</summary>
    public IReadOnlyList<string> RootNames => Roots.Select(r => Nodes[r].Name).ToArray();

    internal NodeData[] Nodes { get; }

    internal int[] Roots { get; }

    /// <summary>
    /// Kept so that Of can tell whether a stored document was read with the registry now asked for.
    /// </summary>
    internal ComponentRegistry Registry { get; }

    /// <summary>Reads scene data. <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="SceneDataException">The data is malformed or names what is not registered or not there.</exception>
    public static SceneDocument Parse(string json, string source, ComponentRegistry? registry = null) =>
        new SceneParser(source, registry ?? ComponentRegistry.Shared).Parse(json);

    /// <summary>Reads a scene file from disk; errors name the path.</summary>
    public static SceneDocument Load(string path, ComponentRegistry? registry = null) => Parse(File.ReadAllText(path), path, registry);

    /// <summary>
    /// The document of a template asset, read once per asset and registry and kept as long as the
    /// asset lives. Errors name the asset.
    /// </summary>
    public static SceneDocument Of(GameObjectTemplate template, ComponentRegistry? registry = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        registry ??= ComponentRegistry.Shared;
        // A stored document counts only for the same registry instance, since another may map a
        // type name differently. Asking with registries A, B, A in turn parses three times,
        // because each miss replaces the entry.
        if (s_templates.TryGetValue(template, out var doc) && ReferenceEquals(doc.Registry, registry))
            return doc;
        doc = Parse(template.Json, template.Name, registry);
        // Checked before storing, so a document of the wrong kind is not kept and the next call
        // fails in the same way.
        if (doc.Kind != SceneFileKind.Template)
            throw new SceneDataException(template.Name, null, "a scene-object template must have the format \"tova-template\"");
        s_templates.AddOrUpdate(template, doc);
        return doc;
    }

    /// <summary>
    /// Makes the document's objects in <paramref name="world"/>, under <paramref name="parent"/> or at
    /// the top level, and returns the top-level ones. Every object and field is in place before the
    /// first component's created call runs. Assets resolve through <paramref name="resolver"/>, else
    /// the world's <see cref="World.AssetResolver"/>.
    /// </summary>
    public IReadOnlyList<GameObject> Build(World world, Transform? parent = null, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Staging comes first: if a constructor or setter throws there, Commit is not reached and
        // none of the objects join the scene.
        var staged = Stage(world, resolver ?? world.AssetResolver);
        staged.Commit(parent);
        return staged.Roots;
    }

    /// <summary>
    /// A new builder for each call, because its arrays hold the objects of a single build.
    /// </summary>
    internal StagedTree Stage(World world, IAssetResolver resolver) => new SceneBuilder(this, world, resolver).Stage();
}

/// <summary>
/// One object as read from the file. Parent and Children are indexes into the document's node
/// array, and a Parent of -1 marks a top-level object.
/// </summary>
internal sealed class NodeData
{
    public required string Name { get; init; }
    /// <summary>
    /// Names from the top joined with '/', used for messages. It need not be unique, as siblings
    /// may share a name.
    /// </summary>
    public required string Path { get; init; }
    public int Parent { get; init; } = -1;
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = "";
    /// <summary>
    /// Null here, and for rotation and scale, means the file did not give the value, which differs
    /// from giving zeros.
    /// </summary>
    public Vector3? Position { get; set; }
    public Vector3? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public List<int> Children { get; } = new();
    /// <summary>
    /// ReadComponent changes this when the components list a transform subclass; the builder then
    /// swaps the object's transform for that type.
    /// </summary>
    public Type TransformType { get; set; } = typeof(Transform);
    /// <summary>Components in data order; a transform subclass among them stands for the object's transform.</summary>
    public List<ComponentData> Components { get; } = new();
}

internal sealed class ComponentData
{
    /// <summary>
    /// The name as written in the file, used in messages; Type is what the registry found for it.
    /// </summary>
    public required string Name { get; init; }
    public required Type Type { get; init; }
    public bool Enabled { get; set; } = true;
    /// <summary>
    /// Empty until the parser's second pass, and still empty afterwards if the component has no
    /// "fields". The order is that of the file, and the builder sets members in this order.
    /// </summary>
    public (SceneMember Member, ValuePlan Value)[] Fields { get; set; } = [];
    public bool IsTransform => ComponentFactory.IsTransform(Type);
}

/// <summary>Where a value being read sits: file, object, component and field, for messages; and the tree, for references.</summary>
internal sealed class ParseScope
{
    private readonly SceneParser _parser;
    private readonly string? _objectPath;
    private readonly string? _component;
    private readonly string _field;

    /// <summary>
    /// A scope does not change once made. Field and Item return new ones, so reading one value
    /// cannot disturb the place recorded for its siblings.
    /// </summary>
    public ParseScope(SceneParser parser, string? objectPath, string? component, string field, int depth)
    {
        _parser = parser;
        _objectPath = objectPath;
        _component = component;
        _field = field;
        Depth = depth;
    }

    public int Depth { get; }

    /// <summary>
    /// Starting from an empty field at depth 0, Field("A"), Item(2), Field("B") gives "A", "A[2]",
    /// "A[2].B", with Depth ending at 3.
    /// </summary>
    public ParseScope Field(string name) => new(_parser, _objectPath, _component, _field.Length == 0 ? name : $"{_field}.{name}", Depth + 1);

    public ParseScope Item(int i) => new(_parser, _objectPath, _component, $"{_field}[{i}]", Depth + 1);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a throw expression.
    /// Parts that are absent are left out: a bad "position" has no component, so its message has
    /// just the object and the field.
    /// </summary>
    public SceneDataException Fail(string detail)
    {
        var where = (_component is null ? "" : $"component '{_component}': ") + (_field.Length == 0 ? "" : $"field '{_field}': ");
        return new SceneDataException(_parser.Source, _objectPath, where + detail);
    }

    /// <summary>
    /// Passes itself along so that a failed lookup is reported at the value holding the reference,
    /// not at the object it points to.
    /// </summary>
    public int ResolvePath(string path, Type type, int index) => _parser.Resolve(path, type, index, this);
}

/// <summary>
/// Serves a single Parse call: the lists below are filled during reading and not cleared.
/// </summary>
internal sealed class SceneParser
{
    private const string SceneFormat = SceneFileFormat.Scene;
    private const string TemplateFormat = SceneFileFormat.Template;
    private const int Version = SceneFileFormat.Version;

    private readonly ComponentRegistry _registry;
    /// <summary>
    /// A node's index here is its identity in the document. Nodes are added depth first, a parent
    /// before its children.
    /// </summary>
    private readonly List<NodeData> _nodes = new();
    private readonly List<int> _roots = new();
    /// <summary>
    /// The elements belong to the JsonDocument opened in Parse and can be read only until it is
    /// disposed.
    /// </summary>
    private readonly List<(ComponentData Data, JsonElement Fields, string Path)> _pendingFields = new();
    private SceneFileKind _kind;

    public SceneParser(string source, ComponentRegistry registry)
    {
        Source = source;
        _registry = registry;
    }

    public string Source { get; }

    public SceneDocument Parse(string json)
    {
        JsonDocument doc;
        try
        {
            // Nesting beyond 512 is a JSON error, which also bounds the recursion of ReadObject. A
            // level of objects costs two levels of JSON, the object and its array, so about 255
            // levels of children fit.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 512 });
        }
        catch (JsonException e)
        {
            throw new SceneDataException(Source, null, $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}", e);
        }
        // The second pass must stay inside this block, because the field elements set aside are
        // unusable once the document is disposed.
        using (doc)
        {
            if (Json.JsonStrings.FirstUnreadable(doc.RootElement) is { } where)
                throw Fail(null, Json.JsonStrings.Describe(where));
            ReadTop(doc.RootElement);
            // References may point at objects further down the file: fields are read once the whole tree is known.
            foreach (var (data, fields, path) in _pendingFields)
                data.Fields = ReadFields(data, fields, path);
        }
        return new SceneDocument(Source, _kind, _nodes.ToArray(), _roots.ToArray(), _registry);
    }

    private SceneDataException Fail(string? path, string detail) => new(Source, path, detail);

    private void ReadTop(JsonElement top)
    {
        if (top.ValueKind != JsonValueKind.Object)
            throw Fail(null, "the file must hold a JSON object with \"format\", \"version\" and \"objects\"");
        // Members are gathered first and checked after the loop, so their order in the file does
        // not matter; if one is repeated, the last counts.
        string? format = null;
        int? version = null;
        JsonElement? objects = null;
        foreach (var p in top.EnumerateObject())
        {
            switch (p.Name)
            {
                case "format":
                    format = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                    break;
                case "version":
                    // A version that is not a whole number, such as "1" in quotes or 1.5, becomes
                    // -1, which cannot equal Version and so fails the check below.
                    version = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) ? v : -1;
                    break;
                case "objects":
                    objects = p.Value;
                    break;
                default:
                    throw Fail(null, $"unknown member '{p.Name}' (expected {string.Join(", ", SceneFileFormat.TopMembers.Select(m => $"\"{m}\""))})");
            }
        }
        _kind = format switch
        {
            SceneFormat => SceneFileKind.Scene,
            TemplateFormat => SceneFileKind.Template,
            _ => throw Fail(null, $"\"format\" must be \"{SceneFormat}\" or \"{TemplateFormat}\""),
        };
        // A missing version is still null here, which also differs from Version and is refused.
        if (version != Version)
            throw Fail(null, $"\"version\" must be {Version}");
        // The pattern refuses a missing member as well as one of another type, and unwraps the
        // value for use below.
        if (objects is not { ValueKind: JsonValueKind.Array } list)
            throw Fail(null, "\"objects\" must be an array");
        // A scene has no such limit; its array may even be empty.
        if (_kind == SceneFileKind.Template && list.GetArrayLength() != 1)
            throw Fail(null, $"a template holds exactly one object in \"objects\", not {list.GetArrayLength()}");
        var i = 0;
        foreach (var o in list.EnumerateArray())
            _roots.Add(ReadObject(o, -1, null, $"objects[{i++}]"));
    }

    /// <summary>
    /// Adds the object and its whole subtree to the node list and returns the object's index. Until
    /// the name is known, errors are placed at the parent's path plus a position such as
    /// "children[2]".
    /// </summary>
    private int ReadObject(JsonElement o, int parent, string? parentPath, string position)
    {
        if (o.ValueKind != JsonValueKind.Object)
            throw Fail(parentPath, $"{position} must be an object");
        // Looked up ahead of the other members, wherever it stands in the object, because every
        // later message needs the path made from it.
        if (!o.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String)
            throw Fail(parentPath, $"{position} needs a text \"name\"");
        var name = nameEl.GetString()!;
        var path = parentPath is null ? name : $"{parentPath}/{name}";
        var node = new NodeData { Name = name, Path = path, Parent = parent };
        // Taken before the children are read, since they add nodes of their own. For A with child
        // B, followed by a second top-level C, the indexes are 0, 1 and 2.
        var index = _nodes.Count;
        _nodes.Add(node);
        // Remembered here and read after the loop, so a repeated member replaces the earlier one
        // instead of adding to it.
        JsonElement? components = null, children = null;
        foreach (var p in o.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                // Already read above; the case keeps it from being reported as unknown.
                case "name":
                    break;
                case "active":
                    node.Active = v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Fail(path, "\"active\" must be true or false");
                    break;
                case "layer":
                    node.Layer = v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var layer) ? layer : throw Fail(path, "\"layer\" must be a whole number");
                    break;
                case "tag":
                    node.Tag = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(path, "\"tag\" must be a text");
                    break;
                case "position":
                    node.Position = Vector3Of(v, path, p.Name);
                    break;
                case "rotation":
                    node.Rotation = Vector3Of(v, path, p.Name);
                    break;
                case "scale":
                    node.Scale = Vector3Of(v, path, p.Name);
                    break;
                case "components":
                    components = v.ValueKind == JsonValueKind.Array ? v : throw Fail(path, "\"components\" must be an array");
                    break;
                case "children":
                    children = v.ValueKind == JsonValueKind.Array ? v : throw Fail(path, "\"children\" must be an array");
                    break;
                default:
                    throw Fail(path, $"unknown member '{p.Name}' of an object (expected {string.Join(", ", SceneFileFormat.ObjectMembers)})");
            }
        }
        if (components is { } cs)
            foreach (var c in cs.EnumerateArray())
                ReadComponent(c, node);
        if (children is { } ch)
        {
            var i = 0;
            foreach (var c in ch.EnumerateArray())
                node.Children.Add(ReadObject(c, index, path, $"children[{i++}]"));
        }
        return index;
    }

    private Vector3 Vector3Of(JsonElement v, string path, string member)
    {
        // The scope has no component, so a message raised through it names the object and the
        // member alone.
        var scope = new ParseScope(this, path, null, member, 0);
        var n = VectorKind.Numbers(v, 3, scope) ?? throw Fail(path, $"\"{member}\" must be an array of 3 numbers");
        return new Vector3(n[0], n[1], n[2]);
    }

    private void ReadComponent(JsonElement c, NodeData node)
    {
        var path = node.Path;
        if (c.ValueKind != JsonValueKind.Object)
            throw Fail(path, "each entry of \"components\" must be an object with a \"type\"");
        if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw Fail(path, "a component needs a text \"type\"");
        var name = typeEl.GetString()!;
        // The type must be known now, not at build time, as the field pass needs its member table
        // and Resolve its type.
        if (!_registry.TryGet(name, out var type))
            throw Fail(path, $"unknown component type '{name}'");
        var data = new ComponentData { Name = name, Type = type };
        JsonElement? fields = null;
        foreach (var p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type":
                    break;
                case "enabled":
                    data.Enabled = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False
                        ? p.Value.GetBoolean()
                        : throw Fail(path, $"component '{name}': \"enabled\" must be true or false");
                    break;
                case "fields":
                    fields = p.Value.ValueKind == JsonValueKind.Object ? p.Value : throw Fail(path, $"component '{name}': \"fields\" must be an object");
                    break;
                default:
                    throw Fail(path, $"component '{name}': unknown member '{p.Name}' (expected {string.Join(", ", SceneFileFormat.ComponentMembers)})");
            }
        }
        // Has to wait until the loop is done, because "enabled" may stand after "type" in the
        // file.
        if (data.IsTransform)
        {
            // An object has one transform, so once a subclass has claimed it a second one is
            // refused.
            if (node.TransformType != typeof(Transform))
                throw Fail(path, $"component '{name}': the object has a transform of type '{node.TransformType.Name}' already");
            if (!data.Enabled)
                throw Fail(path, $"component '{name}': a transform cannot be disabled");
            node.TransformType = type;
        }
        node.Components.Add(data);
        // Held back because a reference in these fields may name an object that has not been read
        // yet.
        if (fields is { } f)
            _pendingFields.Add((data, f, path));
    }

    /// <summary>
    /// Turns a component's JSON fields into pairs of member and value plan, in file order. No
    /// engine object is needed for this; the plans make the actual values during a build.
    /// </summary>
    private (SceneMember, ValuePlan)[] ReadFields(ComponentData data, JsonElement fields, string path)
    {
        var table = SceneMemberTable.Of(data.Type);
        var list = new List<(SceneMember, ValuePlan)>();
        // Holds members, not keys, because Find also accepts a name that differs in case: "speed"
        // and "Speed" can both lead to one member, and the second is then refused.
        var seen = new HashSet<SceneMember>();
        foreach (var p in fields.EnumerateObject())
        {
            var scope = new ParseScope(this, path, data.Name, "", 0);
            // The field is still empty in this scope, so an unknown key is reported against the
            // component; from here on messages use the member's own name, whatever case the file
            // used.
            var m = table.Find(p.Name, out var error) ?? throw scope.Fail(error!);
            var field = scope.Field(m.Name);
            if (!seen.Add(m))
                throw field.Fail("given twice");
            // The table lists members of unsupported types too, so that they get this message
            // instead of "unknown field".
            var kind = m.Kind ?? throw field.Fail($"a {m.MemberType.Name} cannot be set from scene data");
            list.Add((m, kind.Parse(p.Value, field)));
        }
        return list.ToArray();
    }

    /// <summary>The node a reference path names; checks that it carries what the member needs.</summary>
    public int Resolve(string path, Type type, int index, ParseScope scope)
    {
        var node = Walk(path, scope);
        // Every node becomes a GameObject, so there is nothing to count and the index is not
        // looked at.
        if (type == typeof(GameObject))
            return node;
        var n = _nodes[node];
        // The transform is counted once through TransformType, and transform entries are skipped
        // in the next line, or a listed subclass would count twice. For Component, an object with
        // a transform subclass and two other components gives 3.
        var count = type.IsAssignableFrom(n.TransformType) ? 1 : 0;
        count += n.Components.Count(c => !c.IsTransform && type.IsAssignableFrom(c.Type));
        // The index counts from zero: with two matches, 0 and 1 pass and 2 is refused.
        if (count <= index)
            throw scope.Fail(index == 0
                ? $"the object at path '{path}' has no {type.Name}"
                : $"the object at path '{path}' has {count} {type.Name} component(s); index {index} is out of range");
        return node;
    }

    private int Walk(string path, ParseScope scope)
    {
        // Just for templates: in a scene an empty path splits into one empty name and is refused
        // below.
        if (_kind == SceneFileKind.Template && path.Length == 0)
            return _roots[0];
        var parts = path.Split('/');
        // Catches a leading, trailing or doubled separator, as in "/A", "A/" and "A//B".
        if (parts.Any(p => p.Length == 0))
            throw scope.Fail(_kind == SceneFileKind.Template
                ? $"bad path '{path}': names separated by '/', below the template's root (\"\" is the root)"
                : $"bad path '{path}': names separated by '/', starting with a top-level object's name");
        // A template's paths leave out its root, a scene's include the top-level name: the object
        // Ok under Login is "Ok" in a template rooted at Login and "Login/Ok" in a scene.
        IEnumerable<int> level = _kind == SceneFileKind.Template ? _nodes[_roots[0]].Children : _roots;
        var current = -1;
        foreach (var part in parts)
        {
            // Reset for each name; otherwise a name with no match would pass as the object found
            // for the name before it.
            current = -1;
            foreach (var i in level)
            {
                // The comparison is exact, case included, and stops at the first match, so among
                // siblings of the same name the earliest in the file is the one referred to.
                if (_nodes[i].Name == part)
                {
                    current = i;
                    break;
                }
            }
            if (current < 0)
                throw scope.Fail($"no object at path '{path}'");
            // The next name is looked up among the children of the object just found.
            level = _nodes[current].Children;
        }
        return current;
    }
}
