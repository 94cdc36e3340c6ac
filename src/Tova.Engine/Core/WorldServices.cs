namespace Tova.Engine.Core;

/// <summary>
/// The services the program that owns a world hangs on it, one per type. Components made by scenes
/// have no constructor to receive them through, so they find them here, by their world. Main thread only.
/// </summary>
public sealed class WorldServices
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Installs <paramref name="service"/> as the one <typeparamref name="T"/>; installing a second one is a mistake.</summary>
    public T Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_services.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"the world already has a {typeof(T).Name}");
        return service;
    }

    /// <summary>The installed <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The installed <typeparamref name="T"/>; one is made by <paramref name="make"/> and installed the first time.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s))
            return (T)s;
        var made = make();
        _services.Add(typeof(T), made);
        return made;
    }
}
