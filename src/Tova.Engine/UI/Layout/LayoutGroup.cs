using Tova.Engine.Core;

namespace Tova.Engine.UI;

/// <summary>
/// Base of the components that place the children of their object. The layout step of each frame
/// in which the UI changed (and <see cref="Canvas.ForceUpdateCanvases()"/>) runs in two rounds,
/// horizontal then vertical; in each, every group first calculates its sizes from its children's
/// (deepest groups first), then fitters size their objects and groups place their children (top
/// groups first). A group places its active UI-rectangle children, in child order, anchoring each
/// to its own top-left corner; children with a <see cref="LayoutElement"/> that ignores layout are
/// left alone.
/// </summary>
public abstract class LayoutGroup : Component
{
    private Padding _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private readonly LayoutSizes[] _calculated = new LayoutSizes[2];

    /// <summary>The layout's marks: queued for a run, taken into the run in progress, children counted in it.</summary>
    internal int QueuedRun, WorkRun, CollectedRun;

    /// <summary>The children counted by the last calculation.</summary>
    private protected readonly List<RectTransform> Children = new();

    public Padding Padding { get => _padding; set { _padding = value; Changed(); } }

    /// <summary>Where children that do not fill the group sit within it.</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; Changed(); } }

    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.ReplaceTransform<RectTransform>();

    /// <summary>The group's own sizes along an axis, as last calculated.</summary>
    public LayoutSizes Calculated(int axis) => _calculated[axis];

    public float MinWidth => _calculated[0].Min;
    public float PreferredWidth => _calculated[0].Preferred;
    public float FlexibleWidth => _calculated[0].Flexible;
    public float MinHeight => _calculated[1].Min;
    public float PreferredHeight => _calculated[1].Preferred;
    public float FlexibleHeight => _calculated[1].Flexible;

    /// <summary>Calculates the group's horizontal sizes from its children's.</summary>
    public void CalculateLayoutInputHorizontal() => Calculate(0);

    /// <summary>Calculates the group's vertical sizes from its children's (heights of wrapped text depend on the widths set before).</summary>
    public void CalculateLayoutInputVertical() => Calculate(1);

    /// <summary>Places and sizes the children horizontally within the group's rectangle.</summary>
    public void SetLayoutHorizontal() => Arrange(0);

    /// <summary>Places and sizes the children vertically within the group's rectangle.</summary>
    public void SetLayoutVertical() => Arrange(1);

    private void Calculate(int axis)
    {
        CollectChildren();
        CalculateCollected(axis);
    }

    private void Arrange(int axis)
    {
        CollectChildren();
        ArrangeCollected(axis);
    }

    /// <summary>Calculates from the children as last counted (the layout phase counts them once a run).</summary>
    internal void CalculateCollected(int axis) => _calculated[axis] = CalculateAlong(axis);

    internal void ArrangeCollected(int axis) => ArrangeAlong(axis);

    private protected abstract LayoutSizes CalculateAlong(int axis);

    private protected abstract void ArrangeAlong(int axis);

    internal void CollectChildren()
    {
        Children.Clear();
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (LayoutUtility.TakesPart(children[i]))
                Children.Add((RectTransform)children[i]);
    }

    private protected float PaddingAlong(int axis) => axis == 0 ? _padding.Horizontal : _padding.Vertical;

    /// <summary>0 for left or top, 0.5 for the centre, 1 for right or bottom.</summary>
    private protected float AlignmentOnAxis(int axis)
    {
        var i = (int)_childAlignment;
        return axis == 0 ? (i % 3) * 0.5f : (i / 3) * 0.5f;
    }

    /// <summary>Where content needing <paramref name="requiredSpaceWithoutPadding"/> starts, from the left or top edge.</summary>
    private protected float StartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + PaddingAlong(axis);
        var available = LayoutUtility.Get(RectTransform.Size, axis);
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>
    /// Puts a child <paramref name="pos"/> units from the group's left (axis 0) or top (axis 1) edge,
    /// anchored to that edge; with a size, sizes it too.
    /// </summary>
    private protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        var anchor = axis == 0 ? 0f : 1f;
        child.AnchorMin = LayoutUtility.With(child.AnchorMin, axis, anchor);
        child.AnchorMax = LayoutUtility.With(child.AnchorMax, axis, anchor);
        if (size is { } s)
            child.SizeDelta = LayoutUtility.With(child.SizeDelta, axis, s);
        var extent = LayoutUtility.Get(child.Size, axis);
        var pivot = LayoutUtility.Get(child.Pivot, axis);
        var anchored = axis == 0 ? pos + extent * pivot : -pos - extent * (1 - pivot);
        child.AnchoredPosition = LayoutUtility.With(child.AnchoredPosition, axis, anchored);
    }

    private protected void Changed() => LayoutUtility.MarkChanged(this);

    protected internal override void OnCreated() => GameObject.ReplaceTransform<RectTransform>();

    protected internal override void OnEnabled()
    {
        GameObject.World.UiLayout.Add(this);
        Changed();
    }

    protected internal override void OnDisabled()
    {
        GameObject.World.UiLayout.Remove(this);
        Changed();
    }
}

/// <summary>Shared code of the vertical and horizontal layout groups: children one after the other along one axis.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private readonly List<LayoutSizes> _sizes = new();
    private bool _childControlWidth = true;
    private bool _childControlHeight;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight;

    /// <summary>Space between neighbouring children.</summary>
    public float Spacing { get => _spacing; set { _spacing = value; Changed(); } }

    /// <summary>The group sets its children's widths (from their sizes); otherwise it only places them.</summary>
    public bool ChildControlWidth { get => _childControlWidth; set { _childControlWidth = value; Changed(); } }

    public bool ChildControlHeight { get => _childControlHeight; set { _childControlHeight = value; Changed(); } }

    /// <summary>Children count as flexible (at least 1) horizontally, so they share spare width.</summary>
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; Changed(); } }

    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; Changed(); } }

    /// <summary>0 for a horizontal group, 1 for a vertical one.</summary>
    private protected abstract int StackAxis { get; }

    private bool Controls(int axis) => axis == 0 ? _childControlWidth : _childControlHeight;

    private bool Expands(int axis) => axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;

    private LayoutSizes ChildSizes(RectTransform child, int axis)
    {
        LayoutSizes s;
        if (Controls(axis))
        {
            s = LayoutUtility.GetSizes(child, axis);
        }
        else
        {
            var size = LayoutUtility.Get(child.Size, axis);
            s = new LayoutSizes(size, size, 0);
        }
        return Expands(axis) ? s with { Flexible = MathF.Max(s.Flexible, 1) } : s;
    }

    private protected override LayoutSizes CalculateAlong(int axis)
    {
        var padding = PaddingAlong(axis);
        float min = padding, preferred = padding, flexible = 0;
        var along = axis == StackAxis;
        for (var i = 0; i < Children.Count; i++)
        {
            var s = ChildSizes(Children[i], axis);
            if (along)
            {
                var gap = i > 0 ? _spacing : 0;
                min += s.Min + gap;
                preferred += s.Preferred + gap;
                flexible += s.Flexible;
            }
            else
            {
                min = MathF.Max(min, s.Min + padding);
                preferred = MathF.Max(preferred, s.Preferred + padding);
                flexible = MathF.Max(flexible, s.Flexible);
            }
        }
        return new LayoutSizes(min, MathF.Max(min, preferred), flexible);
    }

    private protected override void ArrangeAlong(int axis)
    {
        var size = LayoutUtility.Get(RectTransform.Size, axis);
        var control = Controls(axis);
        var alignment = AlignmentOnAxis(axis);
        if (axis != StackAxis)
        {
            var inner = size - PaddingAlong(axis);
            for (var i = 0; i < Children.Count; i++)
            {
                var child = Children[i];
                var s = ChildSizes(child, axis);
                var required = Math.Clamp(inner, s.Min, s.Flexible > 0 ? size : s.Preferred);
                var start = StartOffset(axis, required);
                if (control)
                    SetChildAlongAxis(child, axis, start, required);
                else
                    SetChildAlongAxis(child, axis, start + (required - LayoutUtility.Get(child.Size, axis)) * alignment);
            }
            return;
        }

        // Along the stack: the total of the children's sizes, their gaps and the padding.
        _sizes.Clear();
        float sumMin = 0, sumPreferred = 0, totalFlexible = 0;
        for (var i = 0; i < Children.Count; i++)
        {
            var s = ChildSizes(Children[i], axis);
            _sizes.Add(s);
            sumMin += s.Min;
            sumPreferred += s.Preferred;
            totalFlexible += s.Flexible;
        }
        var sizes = _sizes;
        var gaps = Math.Max(0, sizes.Count - 1) * _spacing;
        var padding = PaddingAlong(axis);
        var totalMin = padding + gaps + sumMin;
        var totalPreferred = padding + gaps + sumPreferred;

        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var perFlexible = 0f;
        var surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible > 0)
                perFlexible = surplus / totalFlexible;
            else
                pos = StartOffset(axis, totalPreferred - padding);
        }
        var minToPreferred = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;
        for (var i = 0; i < Children.Count; i++)
        {
            var s = sizes[i];
            var slot = float.Lerp(s.Min, s.Preferred, minToPreferred) + s.Flexible * perFlexible;
            var child = Children[i];
            if (control)
                SetChildAlongAxis(child, axis, pos, slot);
            else
                SetChildAlongAxis(child, axis, pos + (slot - LayoutUtility.Get(child.Size, axis)) * alignment);
            pos += slot + _spacing;
        }
    }
}

/// <summary>Stacks its children from the top down.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int StackAxis => 1;
}

/// <summary>Lines its children up from left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int StackAxis => 0;
}
