using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Scenes;

namespace Tova.Engine.UI;

public enum MovementType
{
    /// <summary>The content can be moved anywhere.</summary>
    Unrestricted,

    /// <summary>The content cannot be moved past its edges: it always covers the viewport (or, when smaller, stays put).</summary>
    Clamped,
}

/// <summary>
/// A scroll view: a <see cref="Content"/> rectangle, normally a direct child of the
/// <see cref="Viewport"/> (the scroll view's own rectangle when not set), is moved by dragging and
/// by the wheel. Give the viewport a <see cref="ClipRect"/> so that only what lies inside it shows
/// and takes the pointer.
/// </summary>
/// <remarks>
/// Positions are normalised per axis: 0 shows the left or bottom end of the content, 1 the right
/// or top end. Content smaller than the viewport counts as filling it (placed by its pivot), so
/// its position is then 0 or 1 and setting it does nothing. With <see cref="MovementType.Clamped"/>
/// the content is kept within bounds at every drag and, in the "ui-layout" phase, whenever it is
/// not being dragged (after the content changed size, say). After a drag the content keeps moving
/// with the drag's speed, slowing down by <see cref="DecelerationRate"/> per second, while
/// <see cref="Inertia"/> is on.
/// </remarks>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private const float Epsilon = 0.001f;

    private RectTransform? _content;
    private RectTransform? _viewport;
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private (Vector2 Min, Vector2 Max) _previousView, _previousContent;
    private (Vector2 Min, Vector2 Max) _view, _contentBounds;

    public RectTransform? Content { get => EngineObject.IsPresent(_content) ? _content : null; set => _content = value; }

    /// <summary>The rectangle the content shows through; the scroll view's own when not set.</summary>
    public RectTransform? Viewport { get => EngineObject.IsPresent(_viewport) ? _viewport : null; set => _viewport = value; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Clamped;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed the content keeps after one second of coasting (0 stops at once).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units the content moves per step of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    /// <summary>The content's speed in canvas units per second.</summary>
    [SceneIgnore]
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>True between the begin and the end of a drag of the content.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Told the normalised position whenever the content or its bounds moved (in the "ui-layout" phase).</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    [SceneIgnore]
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    [SceneIgnore]
    public float HorizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }

    /// <summary>0 shows the bottom end of the content, 1 the top end.</summary>
    [SceneIgnore]
    public float VerticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    /// <summary>Stops the coasting of the content.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    private RectTransform? ViewRect => Viewport ?? Transform as RectTransform;

    private float GetNormalizedPosition(int axis)
    {
        if (!UpdateBounds())
            return 0;
        var contentSize = Axis(_contentBounds.Max - _contentBounds.Min, axis);
        var viewSize = Axis(_view.Max - _view.Min, axis);
        var viewMin = Axis(_view.Min, axis);
        var contentMin = Axis(_contentBounds.Min, axis);
        if (contentSize <= viewSize + Epsilon)
            return viewMin > contentMin + Epsilon ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        var content = Content;
        if (content is null || !UpdateBounds())
            return;
        var hidden = Axis(_contentBounds.Max - _contentBounds.Min, axis) - Axis(_view.Max - _view.Min, axis);
        var wantedMin = Axis(_view.Min, axis) - value * hidden;
        var current = Axis(content.AnchoredPosition, axis);
        var next = current + wantedMin - Axis(_contentBounds.Min, axis);
        if (MathF.Abs(next - current) > Epsilon)
        {
            content.AnchoredPosition = LayoutUtility.With(content.AnchoredPosition, axis, next);
            UpdateBounds();
        }
        _velocity = LayoutUtility.With(_velocity, axis, 0);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is not { } content || ViewRect is not { } view || !UpdateBounds())
            return;
        // From the press point, so that the content stays under the finger over the drag threshold too.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.PressPosition, eventData.PressEventCamera, out _pointerStart))
            return;
        _contentStart = content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is not { } content || ViewRect is not { } view)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        if (MovementType == MovementType.Clamped)
            position += Offset(position - content.AnchoredPosition);
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is not { } content || !UpdateBounds())
            return;
        // Turning the wheel away from the user goes towards the start: the top, or the left of a sideways view.
        var step = eventData.ScrollDelta * ScrollSensitivity;
        var position = content.AnchoredPosition;
        if (Vertical)
            position.Y -= step;
        else if (Horizontal)
            position.X += step;
        if (MovementType == MovementType.Clamped)
            position += Offset(position - content.AnchoredPosition);
        SetContentPosition(position);
    }

    /// <summary>The "ui-layout" step: coasting, keeping the content within bounds, and the change event.</summary>
    internal void LateLayout(float deltaTime)
    {
        if (Content is not { } content || !UpdateBounds())
            return;
        var offset = Offset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var v = Axis(_velocity, axis);
                if (Inertia && deltaTime > 0)
                {
                    v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), deltaTime);
                    if (MathF.Abs(v) < 1)
                        v = 0;
                    position = LayoutUtility.With(position, axis, Axis(position, axis) + v * deltaTime);
                }
                else
                {
                    v = 0;
                }
                _velocity = LayoutUtility.With(_velocity, axis, v);
            }
            if (MovementType == MovementType.Clamped)
            {
                var clamp = Offset(position - content.AnchoredPosition);
                position += clamp;
                if (clamp.X != 0)
                    _velocity.X = 0;
                if (clamp.Y != 0)
                    _velocity.Y = 0;
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && deltaTime > 0)
        {
            var fresh = (content.AnchoredPosition - _previousPosition) / deltaTime;
            _velocity = Vector2.Lerp(_velocity, fresh, Math.Clamp(deltaTime * 10, 0f, 1f));
        }
        UpdateBounds();
        if (_view != _previousView || _contentBounds != _previousContent || content.AnchoredPosition != _previousPosition)
        {
            _previousView = _view;
            _previousContent = _contentBounds;
            _previousPosition = content.AnchoredPosition;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    private void SetContentPosition(Vector2 position)
    {
        var content = Content!;
        var current = content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (Vector2.DistanceSquared(position, current) <= Epsilon * Epsilon)
            return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>How far the content must move, after moving it by <paramref name="delta"/>, to stay within bounds (zero when unrestricted).</summary>
    private Vector2 Offset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
            return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _view.Min.X + Epsilon)
                offset.X = _view.Min.X - min.X;
            else if (max.X < _view.Max.X - Epsilon)
                offset.X = _view.Max.X - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _view.Max.Y - Epsilon)
                offset.Y = _view.Max.Y - max.Y;
            else if (min.Y > _view.Min.Y + Epsilon)
                offset.Y = _view.Min.Y - min.Y;
        }
        return offset;
    }

    /// <summary>The viewport's rectangle and the content's bounds in the viewport's local units; false without both.</summary>
    private bool UpdateBounds()
    {
        var content = Content;
        var view = ViewRect;
        if (content is null || view is null || !ContentToView(content, view, out var toViewFromContent))
            return false;
        var viewRect = view.Rect;
        _view = (viewRect.Min, viewRect.Max);
        // The content's corners, straight from its local space into the viewport's.
        var r = content.Rect;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector3(i < 2 ? r.XMin : r.XMax, i is 1 or 2 ? r.YMax : r.YMin, 0);
            var p = Vector3.Transform(corner, toViewFromContent);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view counts as filling it, grown around its pivot.
        var excess = (_view.Max - _view.Min) - (max - min);
        var pivot = content.Pivot;
        if (excess.X > 0)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1 - pivot.X);
        }
        if (excess.Y > 0)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1 - pivot.Y);
        }
        _contentBounds = (min, max);
        return true;
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>The content's local space to the viewport's: the local matrices between them, or through the world when the view is not above the content.</summary>
    private static bool ContentToView(RectTransform content, RectTransform view, out Matrix4x4 m)
    {
        m = Matrix4x4.Identity;
        for (Transform? t = content; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, view))
                return true;
            m *= t is RectTransform rt ? rt.CachedLocalMatrix : t.LocalMatrix;
        }
        if (!Matrix4x4.Invert(view.LocalToWorld, out var toView))
            return false;
        m = content.LocalToWorld * toView;
        return true;
    }

    protected internal override void OnCreated() => GameObject.ReplaceTransform<RectTransform>();

    protected internal override void OnEnabled() => GameObject.World.UiLayout.Add(this);

    protected internal override void OnDisabled()
    {
        GameObject.World.UiLayout.Remove(this);
        _dragging = false;
        _velocity = Vector2.Zero;
    }
}
