using System.Numerics;
using System.Runtime.InteropServices;
using Tova.Engine.Assets;
using Tova.Engine.Core;

namespace Tova.Engine.UI;

/// <summary>A quad of a graphic in its node's local units (y up), before any canvas group alpha.</summary>
internal readonly record struct LocalQuad(Rect Rect, Texture2D? Texture, PixelRect Source, Color Color);

/// <summary>
/// Base of the drawn UI elements. A graphic draws when its component is enabled and its object is
/// active in the hierarchy; its colour's alpha is multiplied by every canvas group above it.
/// </summary>
public abstract partial class Graphic : Component
{
    private Color _color = Color.White;
    private bool _raycastTarget = true;
    private protected bool GeometryDirty = true;
    private protected Rect BuiltRect;
    private protected float BuiltScale;
    private protected readonly List<LocalQuad> Quads = new();

    /// <summary>Set when building threw; the element is skipped until one of its settings changes.</summary>
    internal bool BuildFailed;

    public virtual Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            SetDirty();
        }
    }

    /// <summary>Whether pointer rays stop at this element.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            _raycastTarget = value;
            MarkChanged();
        }
    }

    /// <summary>The node's UI rectangle (null on a node with a plain transform).</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    protected internal override void OnEnabled() => SetDirty();

    protected internal override void OnDisabled() => MarkChanged();

    /// <summary>Marks the element to be built again before the next draw.</summary>
    protected void SetDirty()
    {
        GeometryDirty = true;
        BuildFailed = false;
        MarkChanged();
    }

    private protected void MarkChanged()
    {
        if (State != ComponentState.New && EngineObject.IsPresent(this))
            GameObject.World.Ui.MarkChanged(this);
    }

    /// <summary>The rectangle the element was last built for (its rectangle as of the last <see cref="EnsureBuilt"/>).</summary>
    internal Rect BuiltLocalRect => BuiltRect;

    /// <summary>The rectangle the element fills, in local units.</summary>
    internal Rect LocalRect => RectTransform?.Rect ?? new Rect(0, 0, 0, 0);

    /// <summary>Rebuilds the local geometry when the element or its rectangle changed.</summary>
    internal void EnsureBuilt(float canvasScale)
    {
        var rect = LocalRect;
        if (!GeometryDirty && rect == BuiltRect && canvasScale == BuiltScale)
            return;
        BuiltRect = rect;
        BuiltScale = canvasScale;
        GeometryDirty = false;
        Quads.Clear();
        Build(rect, canvasScale);
    }

    /// <summary>Fills the local geometry for <paramref name="rect"/>.</summary>
    private protected abstract void Build(Rect rect, float canvasScale);

    /// <summary>
    /// Adds this element's commands. <paramref name="effect"/>, when given, replaces the colour (an
    /// outline copy); <paramref name="offset"/> moves the copy in local units.
    /// </summary>
    internal virtual void Emit(DrawList list, in Matrix3x2 toScreen, float alpha, Color? effect, bool effectUsesAlpha, Vector2 offset)
    {
        var m = offset == Vector2.Zero ? toScreen : Matrix3x2.CreateTranslation(offset) * toScreen;
        var quads = CollectionsMarshal.AsSpan(Quads);
        for (var i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            var c = Tint(WithStateTint(q.Color), alpha, effect, effectUsesAlpha);
            if (c.A <= 0 || q.Rect.Width <= 0 || q.Rect.Height <= 0)
                continue;
            list.AddQuad(ScreenQuad.Transform(q.Rect, m), c, q.Texture, q.Source, this);
        }
    }

    private protected static Color Tint(Color own, float alpha, Color? effect, bool effectUsesAlpha)
    {
        if (effect is { } e)
            return e with { A = e.A * (effectUsesAlpha ? own.A : 1f) * alpha };
        return own with { A = own.A * alpha };
    }
}

/// <summary>Multiplies the alpha of everything below it and decides whether its subtree takes pointer rays.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _blocksRaycasts = true;
    private bool _interactable = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _alpha)
                return;
            _alpha = v;
            Changed();
        }
    }

    /// <summary>False lets pointer rays pass through the subtree to whatever lies beneath.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set { _blocksRaycasts = value; Changed(); } }

    public bool Interactable { get => _interactable; set { _interactable = value; Changed(); } }

    /// <summary>True starts afresh here: groups above no longer apply to this subtree.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { _ignoreParentGroups = value; Changed(); } }

    protected internal override void OnEnabled() => Changed();

    protected internal override void OnDisabled() => Changed();

    private void Changed()
    {
        if (State != ComponentState.New && EngineObject.IsPresent(this))
            GameObject.World.Ui.MarkChanged(this);
    }
}

/// <summary>Draws the graphic of its node (a text label, usually) four more times, shifted, in the effect colour, beneath it.</summary>
public sealed class Outline : Component
{
    private Color _effectColor = new(0, 0, 0, 0.5f);
    private Vector2 _effectDistance = new(1, -1);
    private bool _useGraphicAlpha = true;

    public Color EffectColor { get => _effectColor; set { _effectColor = value; Changed(); } }

    /// <summary>How far the copies are shifted, in local units; copies go to (±x, ±y).</summary>
    public Vector2 EffectDistance { get => _effectDistance; set { _effectDistance = value; Changed(); } }

    /// <summary>Whether the copies' alpha is multiplied by the graphic's own alpha.</summary>
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; Changed(); } }

    protected internal override void OnEnabled() => Changed();

    protected internal override void OnDisabled() => Changed();

    private void Changed()
    {
        if (State != ComponentState.New && EngineObject.IsPresent(this))
            GameObject.World.Ui.MarkChanged(this);
    }
}

/// <summary>Clips the drawing of its children to its own rectangle (scroll views).</summary>
public sealed class ClipRect : Component
{
    protected internal override void OnEnabled() => GameObject.World.Ui.MarkChanged(this);

    protected internal override void OnDisabled() => GameObject.World.Ui.MarkChanged(this);
}
