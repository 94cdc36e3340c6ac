namespace Tova.Engine.Core;

/// <summary>
/// What a pass over the scene tree keeps about one node between frames (the UI keeps each node's
/// share of its draw list), so that it can redo only the parts that changed. The node tells it of
/// every change: its own (local values, becoming active or inactive) and its children's (added,
/// removed, reordered).
/// </summary>
internal abstract class NodeCache
{
    /// <summary>The node's local values changed, or it became active or inactive.</summary>
    internal abstract void NodeChanged();

    /// <summary>A child was added, removed, replaced or moved to another place among its siblings.</summary>
    internal abstract void ChildrenChanged();
}
