using Tova.Engine.Scenes;

namespace Tova.Engine.Core;

/// <summary>Staged trees (built scene data, copies) joining the scene.</summary>
public sealed partial class World
{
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
            this.SpriteWaits.Add(wait);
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
