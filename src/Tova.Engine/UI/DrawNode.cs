using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Assets;

namespace Tova.Engine.UI;

/// <summary>
/// What the last rebuild drew for one node under a canvas: how many commands and pointer targets
/// its subtree holds in the draw list (they sit together, in drawing order), where they start
/// within its parent's, and what the children inherit (world matrix, alpha, rays, clip). A node
/// marked dirty has its subtree drawn again at the next rebuild, in place of its old commands.
/// </summary>
internal sealed class DrawNode : NodeCache
{
    internal DrawNode(UiSystem ui, Transform node)
    {
        Ui = ui;
        Node = node;
    }

    internal UiSystem Ui { get; }

    internal Transform Node { get; }

    /// <summary>The subtree is to be drawn again from this node down.</summary>
    internal bool SelfDirty;

    /// <summary>The parent's node as drawn (null for a root canvas), and this node's index among its children (among the root canvases).</summary>
    internal DrawNode? Parent;
    internal int Index;

    /// <summary>Drawn as a root canvas in the last full drawing.</summary>
    internal bool IsRoot;

    /// <summary>Where the subtree's commands and targets start, counted from the start of its parent's (from the list's start for a root canvas).</summary>
    internal int Offset, HitOffset;

    /// <summary>Commands and pointer targets of the whole subtree.</summary>
    internal int Commands, Hits;

    /// <summary>The node was active and its children were drawn.</summary>
    internal bool Drawn;

    /// <summary>The node pushes a clip before its children and pops it after them.</summary>
    internal bool Clips;

    /// <summary>What the node was drawn against: its parent's world matrix and the canvas scale.</summary>
    internal Matrix4x4 ParentWorld;
    internal float Scale;

    /// <summary>What the children inherit.</summary>
    internal Matrix4x4 World;
    internal float Alpha;
    internal bool Blocks;
    internal bool HasClip;
    internal PixelRect Clip;

    internal override void NodeChanged() => Ui.Invalidate(this);

    internal override void ChildrenChanged() => Ui.Invalidate(this);
}
