/*
 * Turns a checked scene document into staged objects. SceneBuilder.Stage first makes the whole
 * object tree, then fills the component fields, so a reference can reach an object that stands
 * later in the file. One BuildScope goes along with the field pass: it holds the current place for
 * messages, the made objects for references and the sprites still waited for. The resulting
 * StagedTree joins the world when Commit is called.
 */
using Tova.Engine.Core;
using Tova.Engine.Logging;

namespace Tova.Engine.Scenes;

/// <summary>A staged tree (see <c>GameObject.Staging</c>) waiting to join the scene, with the sprite waits its build found.</summary>
internal sealed class StagedTree(World world, IReadOnlyList<GameObject> roots, IReadOnlyList<PendingSprite> pending)
{
    public World World { get; } = world;

    public IReadOnlyList<GameObject> Roots { get; } = roots;

    public IReadOnlyList<PendingSprite> Pending { get; } = pending;

    public void Commit(Transform? parent) => World.CommitStaged(this, parent);
}

/// <summary>What a build is doing, for the values it makes and the warnings it writes.</summary>
internal sealed class BuildScope(World world, IAssetResolver resolver, GameObject[] nodes, string source)
{
    private readonly List<PendingSprite> _pending = new();

    public World World { get; } = world;

    public IAssetResolver Resolver { get; } = resolver;

    /// <summary>
    /// Same indexes as the document's nodes; Stage fills the array completely before the first
    /// field value is made.
    /// </summary>
    public GameObject[] Nodes { get; } = nodes;

    public IReadOnlyList<PendingSprite> Pending => _pending;

    /// <summary>
    /// Stage updates this, Component and Field before each assignment, and Warn and Assign read
    /// them for their messages.
    /// </summary>
    public string ObjectPath { get; set; } = "";

    public string Component { get; set; } = "";

    public string Field { get; set; } = "";

    public void Wait(PendingSprite p) => _pending.Add(p);

    public void Warn(string detail) =>
        Log.Warning($"{source}: object '{ObjectPath}': component '{Component}': field '{Field}': {detail}");

    /// <summary>Sets a member; a throwing setter fails the build with the place named.</summary>
    public void Assign(object owner, SceneMember m, object? value)
    {
        try
        {
            m.Set(owner, value);
        }
        catch (Exception e)
        {
            // Reflection wraps what a setter throws; unwrapping puts the setter's own message into
            // the error.
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } x } ? x : e;
            throw new SceneDataException(source, ObjectPath, $"component '{Component}': field '{Field}': setting {m} threw: {inner.Message}", inner);
        }
    }
}

/// <summary>Makes the staged objects of a scene document: all objects and components first, then every field.</summary>
internal sealed class SceneBuilder(SceneDocument doc, World world, IAssetResolver resolver)
{
    private readonly GameObject[] _nodes = new GameObject[doc.Nodes.Length];
    /// <summary>
    /// Entry [i][k] belongs to component k of document node i, so the field pass can pair data with
    /// instance by position.
    /// </summary>
    private readonly Component[][] _components = new Component[doc.Nodes.Length][];

    public StagedTree Stage()
    {
        var roots = new List<GameObject>();
        // Make recurses through the children, so after this loop both arrays are filled for the
        // whole tree.
        foreach (var r in doc.Roots)
            roots.Add(Make(r, null));
        var scope = new BuildScope(world, resolver, _nodes, doc.Source);
        for (var i = 0; i < doc.Nodes.Length; i++)
        {
            var node = doc.Nodes[i];
            scope.ObjectPath = node.Path;
            for (var k = 0; k < node.Components.Count; k++)
            {
                var data = node.Components[k];
                var c = _components[i][k];
                scope.Component = data.Name;
                foreach (var (member, plan) in data.Fields)
                {
                    scope.Field = member.Name;
                    scope.Assign(c, member, plan.Make(scope, new Slot(c, member, -1)));
                }
            }
        }
        return new StagedTree(world, roots, scope.Pending);
    }

    private GameObject Make(int index, GameObject? parent)
    {
        var node = doc.Nodes[index];
        var go = parent is null
            ? GameObject.CreateStagedRoot(world, node.Name, node.Active)
            : GameObject.CreateStagedChild(parent, node.Name, node.Active);
        _nodes[index] = go;
        go.Layer = node.Layer;
        go.Tag = node.Tag;
        // Must come before go.Transform is read below; otherwise the local values and the
        // transform's fields would go to the replaced instance.
        if (node.TransformType != typeof(Transform))
            ComponentFactory.ReplaceTransform(go, node.TransformType);
        var t = go.Transform;
        // A null position, rotation or scale was not given in the data and leaves the transform's
        // own value alone.
        if (node.Position is { } p)
            t.LocalPosition = p;
        if (node.Rotation is { } r)
            t.LocalEulerAngles = r;
        if (node.Scale is { } s)
            t.LocalScale = s;
        var made = new Component[node.Components.Count];
        for (var k = 0; k < made.Length; k++)
        {
            var data = node.Components[k];
            if (data.IsTransform)
            {
                // The object already has its transform, so nothing is created; storing it at index
                // k lets the field pass set its members like any other component's.
                made[k] = t;
                continue;
            }
            Component c;
            try
            {
                c = ComponentFactory.Create(data.Type);
            }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } x } ? x : e;
                throw new SceneDataException(doc.Source, node.Path, $"component '{data.Name}': its constructor threw: {inner.Message}", inner);
            }
            // Set before AddComponent, so the component joins the object with its switch already
            // in place.
            c.Enabled = data.Enabled;
            go.AddComponent(c);
            made[k] = c;
        }
        _components[index] = made;
        foreach (var child in node.Children)
            Make(child, go);
        return go;
    }
}
