namespace Tova.Engine.Core;

/// <summary>
/// A node of the scene tree: a name, its own active flag, a layer, a transform and components.
/// It belongs to the world that was current when it was made.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    private readonly List<Component> _components = new(2);
    private string _name;
    private bool _activeSelf = true;
    internal bool CachedActiveInHierarchy;

    public GameObject(string name = "GameObject") : this(World.Require, name) { }

    public GameObject(World world, string name = "GameObject")
    {
        World = world;
        _name = name;
        var t = new Transform();
        t.Attach(this);
        _components.Add(t);
        Transform = t;
        world.AddRoot(this);
        CachedActiveInHierarchy = true;
        world.CreateAndEnable(this, t);
    }

    public World World { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public Transform Transform { get; private set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "";

    /// <summary>Survives <see cref="World.LoadScene"/> (set on a top-level object).</summary>
    public bool SurvivesSceneLoad { get; set; }

    internal bool Destroying { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => CachedActiveInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as the list itself (engine loops that run every frame index it directly).</summary>
    internal List<Component> ComponentList => _components;

    internal bool ComputeActiveInHierarchy()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (!t.GameObject._activeSelf)
                return false;
        return true;
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
            return;
        _activeSelf = value;
        World.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made by the caller (for types made by name, e.g. from scene data).</summary>
    public Component AddComponent(Component c)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object '{Name}'");
        if (c is Transform)
            throw new InvalidOperationException("a scene object has exactly one transform");
        c.Attach(this);
        _components.Add(c);
        if (CachedActiveInHierarchy)
            World.CreateAndEnable(this, c);
        return c;
    }

    /// <summary>Replaces the plain transform by a subclass (a UI rectangle), keeping parent, children and local values.</summary>
    public T ReplaceTransform<T>() where T : Transform, new() =>
        Transform is T existing ? existing : (T)ReplaceTransform(typeof(T), static () => new T());

    /// <summary>The same for a transform subclass known at run time: <paramref name="create"/> makes one of <paramref name="type"/>.</summary>
    internal Transform ReplaceTransform(Type type, Func<Transform> create)
    {
        if (type.IsInstanceOfType(Transform))
            return Transform;
        var old = Transform;
        var t = create();
        t.Attach(this);
        t.AdoptHierarchy(old);
        _components[0] = t;
        Transform = t;
        old.MoveTo(ComponentState.Destroyed);
        old.IsDestroyed = true;
        if (CachedActiveInHierarchy)
            World.CreateAndEnable(this, t);
        return t;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this object or below it, pre-order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !CachedActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.CachedActiveInHierarchy)
                return;
            into.AddRange(go.GetComponents<T>());
            foreach (var child in go.Transform.Children)
                Collect(child.GameObject, into, inactive);
        }
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Finds an active scene object by name anywhere in the current world.</summary>
    public static GameObject? Find(string name) => World.Require.Find(name);

    /// <summary>Marks a top-level object to survive scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => go.SurvivesSceneLoad = true;
}
