using System.Numerics;
using Tova.Engine.Core;

namespace Tova.Engine.UI;

/// <summary>
/// The transform of a UI node: a rectangle placed in its parent's rectangle by two anchors (fractions of
/// the parent rectangle), a pivot (a fraction of its own rectangle), a size delta and an anchored
/// position (the pivot's offset from the anchor reference point). Made with
/// <c>gameObject.ReplaceTransform&lt;RectTransform&gt;()</c>.
/// </summary>
/// <remarks>
/// Layout is kept current on every change: setting a field updates this node's local position at once
/// and repositions the child rectangles whose place depends on this one, so world positions can be read
/// at any time. A local or world position written through the plain transform members moves the
/// anchored position with it. After a change of parent the local position is kept and the anchored
/// position is derived from it.
/// </remarks>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchored;
    private Vector2 _size = new(100, 100);

    // What the last layout step saw: the parent, the anchor reference point and the local position it wrote.
    private Transform? _syncedParent;
    private bool _initialised;
    private Vector2 _syncedRef;
    private Vector3 _syncedLocal;
    private bool _writing;

    private int _matrixVersion = -1;

    /// <summary>Enabled layout groups and size fitters on this object (changes elsewhere need not look for them).</summary>
    internal int LayoutControllers;
    private Matrix4x4 _localMatrix;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; Relayout(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; Relayout(); } }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Relayout(); } }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Relayout(); } }
    }

    /// <summary>The pivot's position relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchored;
        set { if (_anchored != value) { _anchored = value; Place(); MarkChanged(); } }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchored, LocalPosition.Z);
        set
        {
            _anchored = new Vector2(value.X, value.Y);
            Place(value.Z);
            MarkChanged();
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchored - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchored += offset * (Vector2.One - _pivot);
            Relayout();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchored + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchored += offset * _pivot;
            Relayout();
        }
    }

    /// <summary>The rectangle as laid out, in this node's local space (the pivot at the origin).</summary>
    public Rect Rect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    /// <summary>Width and height as laid out.</summary>
    public Vector2 Size => _size;

    /// <summary>Sets all four anchoring values at once with a single relayout.</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        _anchored = anchoredPosition;
        Relayout();
    }

    /// <summary>Stretches to the parent's rectangle with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        // Offset minimum (left, bottom), offset maximum (-right, -top).
        _anchored = new Vector2(left, bottom) + _sizeDelta * _pivot;
        Relayout();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return new[]
        {
            Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m),
            Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m),
        };
    }

    /// <summary>The local matrix, cached until the transform changes.</summary>
    internal Matrix4x4 CachedLocalMatrix
    {
        get
        {
            if (_matrixVersion != Version)
            {
                // Most UI nodes are not rotated: scale and translation make the matrix without the rotation's trigonometry.
                if (LocalEulerAngles == Vector3.Zero)
                {
                    var s = LocalScale;
                    var p = LocalPosition;
                    _localMatrix = new Matrix4x4(s.X, 0, 0, 0, 0, s.Y, 0, 0, 0, 0, s.Z, 0, p.X, p.Y, p.Z, 1);
                }
                else
                {
                    _localMatrix = LocalMatrix;
                }
                _matrixVersion = Version;
            }
            return _localMatrix;
        }
    }

    protected internal override void OnEnabled() => MarkChanged();

    protected internal override void OnDisabled() => MarkChanged();

    protected override void OnChanged()
    {
        if (_writing)
            return;
        MarkChanged();
        if (!_initialised || !ReferenceEquals(Parent, _syncedParent))
        {
            AdoptLocalPosition();
            return;
        }
        var local = LocalPosition;
        if (local != _syncedLocal)
        {
            // Moved through the plain transform: the anchored position follows.
            _anchored = new Vector2(local.X, local.Y) - _syncedRef;
            _syncedLocal = local;
        }
    }

    private Vector2 _anchoredBeforeReparent;
    private bool _placedBeforeReparent;

    protected override void OnParentChanging()
    {
        // The old parent's group no longer places this one.
        if (Parent is { } old && !IsDestroyed && TryWorld() is { } w)
            w.Ui.Layout?.Queue(old.GameObject);
        _anchoredBeforeReparent = _anchored;
        _placedBeforeReparent = _initialised;
    }

    /// <summary>
    /// Moved under a new parent without keeping the world position: the anchored position, anchors and
    /// size delta are the local values that stay, and the local position is placed from them against
    /// the new parent's rectangle.
    /// </summary>
    protected override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays || !_placedBeforeReparent)
            return;
        _anchored = _anchoredBeforeReparent;
        _syncedParent = Parent;
        var oldSize = _size;
        _size = ComputeSize();
        Place();
        MarkChanged();
        AfterRectChange(oldSize);
    }

    /// <summary>The parent changed (or this is new): keep the local position and derive the rest from it.</summary>
    private void AdoptLocalPosition()
    {
        _initialised = true;
        _syncedParent = Parent;
        var oldSize = _size;
        _size = ComputeSize();
        _syncedRef = ComputeReferencePoint();
        var local = LocalPosition;
        _anchored = new Vector2(local.X, local.Y) - _syncedRef;
        _syncedLocal = local;
        AfterRectChange(oldSize);
    }

    /// <summary>The parent's rectangle changed size or pivot.</summary>
    private void OnParentRectChanged()
    {
        if (!_initialised || !ReferenceEquals(Parent, _syncedParent))
        {
            AdoptLocalPosition();
            return;
        }
        Relayout();
    }

    private void Relayout()
    {
        if (!_initialised)
            AdoptLocalPosition();
        var oldSize = _size;
        _size = ComputeSize();
        Place();
        MarkChanged();
        AfterRectChange(oldSize);
    }

    // The pivot the children were last placed against.
    private Vector2 _pivotSeen = new(0.5f);

    private void AfterRectChange(Vector2 oldSize)
    {
        if (_size == oldSize && _pivotSeen == _pivot)
            return;
        _pivotSeen = _pivot;
        RepositionChildren();
    }

    private void RepositionChildren()
    {
        var children = Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt)
                rt.OnParentRectChanged();
    }

    private void Place() => Place(LocalPosition.Z);

    private void Place(float z)
    {
        if (!_initialised)
        {
            _initialised = true;
            _syncedParent = Parent;
            _size = ComputeSize();
        }
        var reference = ComputeReferencePoint();
        _syncedRef = reference;
        var local = new Vector3(reference + _anchored, z);
        _syncedLocal = local;
        if (local != LocalPosition)
        {
            _writing = true;
            try
            {
                LocalPosition = local;
            }
            finally
            {
                _writing = false;
            }
        }
    }

    /// <summary>Sets size and placement of a root rectangle (a root canvas): its size, world position and uniform scale.</summary>
    internal void DriveAsRoot(Vector2 size, Vector2 position, float scale)
    {
        var changed = false;
        _writing = true;
        try
        {
            if (_anchorMin != Vector2.Zero || _anchorMax != Vector2.Zero || _pivot != new Vector2(0.5f) || _sizeDelta != size)
            {
                _anchorMin = _anchorMax = Vector2.Zero;
                _pivot = new Vector2(0.5f);
                _sizeDelta = size;
                changed = true;
            }
            var scale3 = new Vector3(scale, scale, 1);
            if (LocalScale != scale3)
            {
                LocalScale = scale3;
                changed = true;
            }
            var pos = new Vector3(position, 0);
            if (LocalPosition != pos)
            {
                LocalPosition = pos;
                changed = true;
            }
            if (LocalEulerAngles != Vector3.Zero)
            {
                LocalEulerAngles = Vector3.Zero;
                changed = true;
            }
        }
        finally
        {
            _writing = false;
        }
        if (!changed && _initialised)
            return;
        _initialised = true;
        _syncedParent = Parent;
        var oldSize = _size;
        _size = ComputeSize();
        _syncedRef = ComputeReferencePoint();
        _anchored = new Vector2(LocalPosition.X, LocalPosition.Y) - _syncedRef;
        _syncedLocal = LocalPosition;
        MarkChanged();
        AfterRectChange(oldSize);
    }

    private Vector2 ParentSize(out Vector2 parentMin)
    {
        if (Parent is RectTransform p)
        {
            var s = p._size;
            parentMin = -p._pivot * s;
            return s;
        }
        parentMin = Vector2.Zero;
        return Vector2.Zero;
    }

    private Vector2 ComputeSize() => ParentSize(out _) * (_anchorMax - _anchorMin) + _sizeDelta;

    private Vector2 ComputeReferencePoint()
    {
        var parentSize = ParentSize(out var parentMin);
        return parentMin + parentSize * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
    }

    private void MarkChanged()
    {
        if (_gameObjectWorld is { } ui)
        {
            ui.MarkChanged(this);
            return;
        }
        if (!IsDestroyed && TryWorld() is { } w)
        {
            _gameObjectWorld = w.Ui;
            _gameObjectWorld.MarkChanged(this);
        }
    }

    private UiSystem? _gameObjectWorld;

    private World? TryWorld()
    {
        try
        {
            return GameObject.World;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
