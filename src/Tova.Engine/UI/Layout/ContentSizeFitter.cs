using Tova.Engine.Core;

namespace Tova.Engine.UI;

public enum FitMode
{
    /// <summary>The size along this axis is left alone.</summary>
    Unconstrained,

    /// <summary>The object is sized to its minimum size.</summary>
    MinSize,

    /// <summary>The object is sized to its preferred size (a layout group's total, a label's text).</summary>
    PreferredSize,
}

/// <summary>
/// Sizes its own object to the sizes read from it (see <see cref="LayoutUtility"/>): the content of
/// a scroll view that grows with its rows, a label that fits its text. The anchors stay; the size
/// delta takes up the difference, so the pivot side stays put.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    /// <summary>The layout's marks: queued for a run, taken into the run in progress.</summary>
    internal int QueuedRun, WorkRun;

    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; LayoutUtility.MarkChanged(this); } }

    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; LayoutUtility.MarkChanged(this); } }

    /// <summary>Applies the horizontal fit now, from the sizes as last calculated.</summary>
    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    /// <summary>Applies the vertical fit now, from the sizes as last calculated.</summary>
    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rect)
            return;
        var sizes = LayoutUtility.GetSizes(rect, axis);
        LayoutUtility.SetSizeWithCurrentAnchors(rect, axis, mode == FitMode.MinSize ? sizes.Min : sizes.Preferred);
    }

    protected internal override void OnCreated() => GameObject.ReplaceTransform<RectTransform>();

    protected internal override void OnEnabled()
    {
        GameObject.World.UiLayout.Add(this);
        LayoutUtility.MarkChanged(this);
    }

    protected internal override void OnDisabled()
    {
        GameObject.World.UiLayout.Remove(this);
        LayoutUtility.MarkChanged(this);
    }
}
