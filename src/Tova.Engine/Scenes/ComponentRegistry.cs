using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tova.Engine.Core;

namespace Tova.Engine.Scenes;

/// <summary>
/// The component types scene data may name. Data never names a CLR type: a "type" in a scene file
/// is looked up here, and only types the host registered can be made. Each subsystem registers its
/// own components at start-up (<see cref="Register{T}"/>, or <see cref="RegisterAssembly"/> for
/// types carrying <see cref="SceneComponentAttribute"/>). A type may have several names; a name
/// belongs to one type. Thread-safe; registering is a dictionary insert.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _nameOf = new();
    private readonly object _gate = new();

    /// <summary>The registry scene loading uses unless told otherwise.</summary>
    public static ComponentRegistry Shared { get; } = new();

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (its type name when null).</summary>
    public ComponentRegistry Register<[DynamicallyAccessedMembers(Component.SceneMembers)] T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    /// <summary>
    /// Registers a component type with a public parameterless constructor. Registering a name again
    /// for the same type does nothing; for another type it throws.
    /// </summary>
    public ComponentRegistry Register([DynamicallyAccessedMembers(Component.SceneMembers)] Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        name ??= type.Name;
        if (name.Length == 0)
            throw new ArgumentException("a component name cannot be empty", nameof(name));
        ComponentFactory.Check(type);
        lock (_gate)
        {
            if (_byName.TryGetValue(name, out var existing))
            {
                if (existing != type)
                    throw new InvalidOperationException($"component name '{name}' is taken by {existing.FullName}; cannot register {type.FullName} under it");
                return this;
            }
            _byName[name] = type;
            _nameOf.TryAdd(type, name);
        }
        return this;
    }

    /// <summary>Registers every type of <paramref name="assembly"/> that carries <see cref="SceneComponentAttribute"/>; returns how many names were added.</summary>
    [RequiresUnreferencedCode("Finds the marked types by listing the assembly's types; a trimmed build may have removed them. Register each type instead.")]
    public int RegisterAssembly(Assembly assembly)
    {
        var added = 0;
        foreach (var type in assembly.GetTypes())
        {
            foreach (var attr in type.GetCustomAttributes<SceneComponentAttribute>(inherit: false))
            {
                var name = attr.Name ?? type.Name;
                var known = TryGet(name, out var existing) && existing == type;
                Register(type, name);
                if (!known)
                    added++;
            }
        }
        return added;
    }

    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Type? type)
    {
        lock (_gate)
            return _byName.TryGetValue(name, out type);
    }

    /// <summary>The first name <paramref name="type"/> was registered under, or null.</summary>
    public string? NameOf(Type type)
    {
        lock (_gate)
            return _nameOf.GetValueOrDefault(type);
    }

    public IReadOnlyList<string> Names
    {
        get
        {
            lock (_gate)
                return _byName.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }
}

/// <summary>Makes components of a known type, and puts transform subclasses in place of an object's transform.</summary>
internal static class ComponentFactory
{
    private sealed record Entry(Func<Component> Create, Func<GameObject, Transform>? Replace);

    private static readonly ConcurrentDictionary<Type, Entry> s_entries = new();

    public static void Check([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a component");
        if (type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is abstract or open generic: it cannot be made");
        if (type == typeof(Transform))
            throw new ArgumentException("every scene object has its transform already; register subclasses of it only");
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} has no public parameterless constructor");
    }

    /// <summary>A new, unattached component of <paramref name="type"/>.</summary>
    public static Component Create(Type type) => Get(type).Create();

    /// <summary>True for subclasses of the transform, which take the transform's place instead of being added.</summary>
    public static bool IsTransform(Type type) => typeof(Transform).IsAssignableFrom(type);

    /// <summary>Turns <paramref name="go"/>'s transform into <paramref name="type"/> (a transform subclass).</summary>
    public static Transform ReplaceTransform(GameObject go, Type type) =>
        Get(type).Replace?.Invoke(go) ?? throw new ArgumentException($"{type.FullName} is not a transform");

    /// <summary>Adds a component of <paramref name="type"/> to <paramref name="go"/>, or replaces its transform for a transform subclass.</summary>
    public static Component Attach(GameObject go, Type type)
    {
        var e = Get(type);
        return e.Replace is not null ? e.Replace(go) : go.AddComponent(e.Create());
    }

    // Every type that reaches here is a component type (a registered one, or the type of a live
    // component being copied): the annotation on Component keeps the public parameterless
    // constructor of every type derived from it, which is all this reads.
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Component types keep their parameterless constructor through the annotation on Component.")]
    private static Entry Get(Type type) => s_entries.TryGetValue(type, out var e) ? e : s_entries.GetOrAdd(type, Make(type));

    private static Entry Make([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type t)
    {
        if (t == typeof(Transform))
            return new Entry(static () => new Transform(), static go => go.Transform);
        Check(t);
        // The activator calls the constructor through a pointer it keeps, where invoking the
        // constructor's reflection object compiles a stub for each type made more than once: a
        // dozen at start-up, on the main thread, while the first scene is built.
        Func<Component> create = () => (Component)Activator.CreateInstance(t)!;
        Func<GameObject, Transform>? replace = null;
        if (IsTransform(t))
            replace = go => go.ReplaceTransform(t, () => (Transform)create());
        return new Entry(create, replace);
    }
}
