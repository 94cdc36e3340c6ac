using System.Numerics;

namespace Tova.Engine.Core;

/// <summary>
/// Place of a scene object in the tree: its parent and ordered children, and its local position,
/// rotation (Euler degrees, applied Z then X then Y) and scale.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;

    /// <summary>What a pass over the tree (the UI's drawing) keeps about this node between frames; told of its changes.</summary>
    internal NodeCache? Cache;

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The children as the list itself (engine loops that run every frame index it directly).</summary>
    internal List<Transform> ChildList => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped whenever this node's local values or its place in the tree change.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; Changed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => EulerToQuaternion(_localEuler);
    }

    /// <summary>Local-to-parent matrix (row vectors: scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld => _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public static Quaternion EulerToQuaternion(Vector3 eulerDegrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(eulerDegrees.Y * k, eulerDegrees.X * k, eulerDegrees.Z * k);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.World.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            GameObject.World.SetRootIndex(GameObject, index);
            return;
        }
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        _parent.Cache?.ChildrenChanged();
        Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>True when this node is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other))
                return true;
        return false;
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: to the scene's top level), as its last child.
    /// With <paramref name="worldPositionStays"/> the world position is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent))
            return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent.Name}'");
        var world = GameObject.World;
        OnParentChanging();
        var worldPos = Position;
        var wasActive = GameObject.ActiveInHierarchy;
        if (_parent is null)
            world.RemoveRoot(GameObject);
        else
        {
            _parent._children.Remove(this);
            _parent.Cache?.ChildrenChanged();
        }
        _parent = parent;
        if (parent is null)
        {
            world.AddRoot(GameObject);
        }
        else
        {
            parent._children.Add(this);
            parent.Cache?.ChildrenChanged();
        }
        if (worldPositionStays)
            Position = worldPos;
        Changed();
        OnParentChanged(worldPositionStays);
        if (wasActive != GameObject.ComputeActiveInHierarchy())
            world.RefreshActive(GameObject);
    }

    /// <summary>
    /// The node at a "/"-separated path below this one; each name is looked for among the direct
    /// children, active or not, and the first match is taken. Null when there is none.
    /// </summary>
    public Transform? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in node._children)
            {
                if (c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            node = next;
        }
        return node;
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent.Cache?.ChildrenChanged();
        }
        _parent = null;
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localEuler = other._localEuler;
        _localScale = other._localScale;
        Changed();
    }

    internal void AdoptHierarchy(Transform old)
    {
        _parent = old._parent;
        _children.AddRange(old._children);
        old._children.Clear();
        if (_parent is not null)
        {
            var i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
            _parent.Cache?.ChildrenChanged();
        }
        foreach (var c in _children)
            c._parent = this;
        CopyLocalFrom(old);
    }

    /// <summary>Called at the start of <see cref="SetParent"/>, before anything moves.</summary>
    protected virtual void OnParentChanging() { }

    /// <summary>Called at the end of <see cref="SetParent"/>; subclasses that derive their local values keep them here.</summary>
    protected virtual void OnParentChanged(bool worldPositionStays) { }

    protected void Changed()
    {
        Version++;
        Cache?.NodeChanged();
        OnChanged();
    }

    // The object became active or inactive in the hierarchy (every component is told, the transform too).
    protected internal override void OnEnabled() => Cache?.NodeChanged();

    protected internal override void OnDisabled() => Cache?.NodeChanged();

    /// <summary>Called after every change of local values, parent or sibling order (a UI rectangle keeps its layout in step here).</summary>
    protected virtual void OnChanged() { }
}
