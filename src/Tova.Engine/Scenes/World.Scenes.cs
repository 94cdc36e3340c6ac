using Tova.Engine.Assets;
using Tova.Engine.Scenes;

namespace Tova.Engine.Core;

/// <summary>Scene files, template copies and copies of live objects.</summary>
public sealed partial class World
{
    private IAssetResolver? _assetResolver;

    /// <summary>
    /// Resolves the asset references of scene data. Defaults to <see cref="AtlasAssetResolver"/>
    /// (sprites from <see cref="Atlases"/>, nothing else); the application sets its own to serve
    /// assets of bundles.
    /// </summary>
    public IAssetResolver AssetResolver
    {
        get => _assetResolver ??= new AtlasAssetResolver(this);
        set => _assetResolver = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Loads a scene from a document: its objects are made (staged, out of the scene) first, so a
    /// document that fails to build leaves the current scene as it was; then every top-level object
    /// not marked to survive is destroyed and the new objects join the scene.
    /// </summary>
    public IReadOnlyList<GameObject> LoadScene(SceneDocument scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var staged = scene.Stage(this, AssetResolver);
        LoadScene(_ => staged.Commit(null));
        return staged.Roots;
    }

    /// <summary>
    /// Copies a live object with its descendants (see docs/formats/scene.md, "Copies"). The copy keeps
    /// the original's local values relative to <paramref name="parent"/> (the top level when null) and
    /// its own active flags: the copy of an inactive object is inactive. References inside the copied
    /// tree point to the copies. The copy's components go through their lifecycle as components of a
    /// newly added object do, once the whole copy is in place.
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        CheckOriginal(original);
        var staged = SceneCopier.Stage(original, out _);
        staged.Commit(parent);
        return staged.Roots[0];
    }

    /// <summary>Copies the scene object of <paramref name="original"/> and returns the copy's counterpart of the component.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
            throw new ArgumentException($"cannot copy destroyed {typeof(T).Name}", nameof(original));
        CheckOriginal(original.GameObject);
        var staged = SceneCopier.Stage(original.GameObject, out var scope);
        var copy = (T)scope.Map[original];
        staged.Commit(parent);
        return copy;
    }

    /// <summary>Makes a new scene object from a template asset (read once per asset, built anew each time).</summary>
    public GameObject Instantiate(GameObjectTemplate template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var doc = SceneDocument.Of(template);
        return doc.Build(this, parent)[0];
    }

    private void CheckOriginal(GameObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
            throw new ArgumentException($"cannot copy destroyed object '{original.Name}'", nameof(original));
        if (!ReferenceEquals(original.World, this))
            throw new ArgumentException($"'{original.Name}' belongs to another world", nameof(original));
    }

    /// <summary>
    /// Puts staged roots into the scene under <paramref name="parent"/> and runs their activation:
    /// first every new object's active state is settled, then, pre-order, each active object's
    /// components are created and enabled (a callback that changes the tree is honoured).
    /// </summary>
    internal void CommitStaged(StagedTree tree, Transform? parent)
    {
        if (parent is not null)
        {
            if (parent.IsDestroyed || parent.GameObject.Destroying)
                throw new ArgumentException($"cannot place objects under destroyed '{parent.Name}'", nameof(parent));
            if (!ReferenceEquals(parent.GameObject.World, this))
                throw new ArgumentException($"'{parent.Name}' belongs to another world", nameof(parent));
            if (parent.GameObject.IsStaged || IsInStagedTree(parent))
                throw new ArgumentException($"'{parent.Name}' is not in the scene", nameof(parent));
        }
        foreach (var root in tree.Roots)
        {
            if (parent is null)
                AddRoot(root);
            else
                root.Transform.SetParent(parent, worldPositionStays: false);
        }
        foreach (var root in tree.Roots)
            root.EndStaging();
        foreach (var wait in tree.Pending)
            AddSpriteWait(wait);
        foreach (var root in tree.Roots)
            Settle(root, root.Transform.Parent is not { } p || p.GameObject.ActiveInHierarchy);
        foreach (var root in tree.Roots)
            Wake(root);

        static void Settle(GameObject node, bool parentActive)
        {
            node.CachedActiveInHierarchy = parentActive && node.ActiveSelf;
            foreach (var child in node.Transform.Children)
                Settle(child.GameObject, node.CachedActiveInHierarchy);
        }
    }

    private static bool IsInStagedTree(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
            if (x.GameObject.IsStaged)
                return true;
        return false;
    }

    private void Wake(GameObject node)
    {
        if (node.IsDestroyed || node.Destroying || !node.CachedActiveInHierarchy)
            return;
        foreach (var c in node.Components.ToArray())
        {
            if (c.IsDestroyed)
                continue;
            CreateAndEnable(node, c);
            // A callback may have switched the object off or destroyed it.
            if (!node.CachedActiveInHierarchy || node.Destroying)
                return;
        }
        foreach (var child in node.Transform.Children.ToArray())
            Wake(child.GameObject);
    }
}
