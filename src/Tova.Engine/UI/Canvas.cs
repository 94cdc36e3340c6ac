using System.Numerics;
using Tova.Engine.Core;

namespace Tova.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the screen. A canvas on a top-level object drives its own
/// rectangle: the screen size divided by the scale factor, scaled back up and centred on the
/// screen, so that world units under it are screen pixels (origin bottom-left, y up). Its subtree
/// draws in hierarchy order: a node before its children, siblings in child order. A canvas below
/// another canvas draws as part of the outer one.
/// </summary>
public sealed partial class Canvas : Component
{
    private int _sortingOrder;

    /// <summary>Root canvases draw in this order (lower first), then in scene order.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; GameObject.World.Ui.MarkChanged(); }
    }

    /// <summary>Screen pixels per canvas unit, from the canvas scaler (1 without one).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True when no canvas above this one is enabled: it starts a drawing pass.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
                    return false;
            return true;
        }
    }

    protected internal override void OnCreated() => GameObject.ReplaceTransform<RectTransform>();

    protected internal override void OnEnabled() => GameObject.World.Ui.AddCanvas(this);

    protected internal override void OnDisabled() => GameObject.World.Ui.RemoveCanvas(this);

    /// <summary>Applies the scaler and drives the root rectangle for a screen of this size.</summary>
    internal void FitScreen(int width, int height)
    {
        var scaler = GameObject.GetComponent<CanvasScaler>();
        var scale = scaler is { IsActiveAndEnabled: true } ? scaler.ComputeScaleFactor(width, height) : 1f;
        if (!(scale > 0) || float.IsInfinity(scale))
            scale = 1f;
        ScaleFactor = scale;
        if (Transform.Parent is null && Transform is RectTransform rt)
            rt.DriveAsRoot(new Vector2(width / scale, height / scale), new Vector2(width / 2f, height / 2f), scale);
    }
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> screen pixels whatever the screen size.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is scaled to the screen.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blends matching the width and matching the height by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The canvas grows so the whole reference resolution fits (the smaller of the two ratios).</summary>
    Expand,

    /// <summary>The canvas shrinks so the reference resolution covers the screen (the larger ratio).</summary>
    Shrink,
}

/// <summary>Decides the canvas scale factor from the screen size.</summary>
public sealed class CanvasScaler : Component
{
    private CanvasScaleMode _mode = CanvasScaleMode.ConstantPixelSize;
    private float _scaleFactor = 1f;
    private Vector2 _reference = new(800, 600);
    private ScreenMatchMode _match = ScreenMatchMode.MatchWidthOrHeight;
    private float _matchWidthOrHeight;

    public CanvasScaleMode UiScaleMode { get => _mode; set { _mode = value; Changed(); } }

    /// <summary>The scale of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => _scaleFactor; set { _scaleFactor = value; Changed(); } }

    public Vector2 ReferenceResolution { get => _reference; set { _reference = value; Changed(); } }

    public ScreenMatchMode ScreenMatchMode { get => _match; set { _match = value; Changed(); } }

    /// <summary>0 matches the width, 1 the height, values between blend the two (on a logarithmic scale).</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set { _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); Changed(); } }

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (_mode == CanvasScaleMode.ConstantPixelSize)
            return _scaleFactor;
        if (_reference.X <= 0 || _reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0)
            return 1f;
        var byWidth = screenWidth / _reference.X;
        var byHeight = screenHeight / _reference.Y;
        return _match switch
        {
            ScreenMatchMode.Expand => MathF.Min(byWidth, byHeight),
            ScreenMatchMode.Shrink => MathF.Max(byWidth, byHeight),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(byWidth), MathF.Log2(byHeight), _matchWidthOrHeight)),
        };
    }

    protected internal override void OnEnabled() => Changed();

    protected internal override void OnDisabled() => Changed();

    private void Changed()
    {
        if (EngineObject.IsPresent(this) && State != ComponentState.New)
            GameObject.World.Ui.MarkScreenChanged();
    }
}
