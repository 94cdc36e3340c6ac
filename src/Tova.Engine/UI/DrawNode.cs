using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Assets;

namespace Tova.Engine.UI;

/// <summary>
/// What the last rebuild drew for one node under a canvas: how many commands and pointer targets
/// its subtree holds in the draw list (they sit together, in drawing order), how many of them come
/// before its children, and what the children inherit (world matrix, alpha, rays, clip). Flags tell
/// the next rebuild what to redo: the node's whole subtree, or only some subtrees below it.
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

    /// <summary>The subtree is drawn again from this node down.</summary>
    internal bool SelfDirty;

    /// <summary>Some node below is to be drawn again (this one and its other children stay).</summary>
    internal bool ChildDirty;

    /// <summary>Commands and pointer targets of the whole subtree.</summary>
    internal int Commands, Hits;

    /// <summary>The node's own commands (its graphics and its clip push) and targets, before its children's.</summary>
    internal int OwnCommands, OwnHits;

    /// <summary>The node was active and its children were drawn.</summary>
    internal bool Drawn;

    /// <summary>The node pushes a clip before its children and pops it after them.</summary>
    internal bool Clips;

    /// <summary>How many children the node had when drawn.</summary>
    internal int ChildCount;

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
