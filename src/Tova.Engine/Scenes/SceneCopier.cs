using Tova.Engine.Core;

namespace Tova.Engine.Scenes;

/// <summary>The originals of a copy and their copies, for remapping references.</summary>
internal sealed class CopyScope
{
    public Dictionary<EngineObject, EngineObject> Map { get; } = new(ReferenceEqualityComparer.Instance);

    public int Depth { get; set; }

    /// <summary>The copy of an object inside the copied tree; anything else is kept as it is.</summary>
    public EngineObject Remap(EngineObject o) => Map.TryGetValue(o, out var copy) ? copy : o;
}

/// <summary>
/// Copies a live tree into a staged one: names, own active flags, layers, tags, transform type and
/// local values, components with their enabled switch and scene-data members (see
/// <see cref="SceneMemberTable"/>). References to objects and components inside the copied tree point
/// to their copies; everything else (outside objects, assets) is shared.
/// </summary>
internal static class SceneCopier
{
    public static StagedTree Stage(GameObject original, out CopyScope scope)
    {
        scope = new CopyScope();
        var pairs = new List<(Component From, Component To)>();
        var root = CopyNode(original, null, scope, pairs);
        foreach (var (from, to) in pairs)
        {
            foreach (var m in SceneMemberTable.Of(from.GetType()).Copied)
            {
                try
                {
                    m.Set(to, m.Kind!.Copy(m.Get(from), scope));
                }
                catch (Exception e)
                {
                    var inner = e is System.Reflection.TargetInvocationException { InnerException: { } x } ? x : e;
                    throw new InvalidOperationException($"copying '{original.Name}': {m} of '{from.GameObject.Name}' could not be copied: {inner.Message}", inner);
                }
            }
        }
        var pending = original.World.SpriteWaits.CopyFor(scope);
        return new StagedTree(original.World, [root], pending);
    }

    private static GameObject CopyNode(GameObject from, GameObject? parent, CopyScope scope, List<(Component, Component)> pairs)
    {
        var go = parent is null
            ? GameObject.CreateStagedRoot(from.World, from.Name, from.ActiveSelf)
            : GameObject.CreateStagedChild(parent, from.Name, from.ActiveSelf);
        go.Layer = from.Layer;
        go.Tag = from.Tag;
        var fromT = from.Transform;
        if (fromT.GetType() != typeof(Transform))
            ComponentFactory.ReplaceTransform(go, fromT.GetType());
        go.Transform.CopyLocalFrom(fromT);
        scope.Map[from] = go;
        scope.Map[fromT] = go.Transform;
        pairs.Add((fromT, go.Transform));
        foreach (var c in from.Components)
        {
            if (c is Transform || c.IsDestroyed)
                continue;
            var copy = ComponentFactory.Create(c.GetType());
            copy.Enabled = c.Enabled;
            go.AddComponent(copy);
            scope.Map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in from.Transform.Children.ToArray())
            if (!child.GameObject.IsDestroyed)
                CopyNode(child.GameObject, go, scope, pairs);
        return go;
    }
}
