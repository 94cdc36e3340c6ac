namespace Tova.Engine.Core;

/// <summary>
/// The services of one world, one per type: the engine's own (UI, tweens, sound, web, the host
/// bridge…) and what the owning program installs (settings, backends). Each service keeps its own
/// state and registers its own frame phases; components made by scenes, which have no constructor
/// to receive services through, find them here by their world. A lookup is an array read.
/// Main thread only.
/// </summary>
public sealed class WorldServices
{
    private object?[] _slots = new object?[16];
    // In the order they came, for disposal. Services installed by the program are its own to dispose.
    private readonly List<object> _made = new();

    /// <summary>Installs <paramref name="service"/> as the one <typeparamref name="T"/>; a second one is a mistake.</summary>
    public T Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        ref var slot = ref Slot<T>();
        if (slot is not null)
            throw new InvalidOperationException($"the world already has a {typeof(T).Name}");
        slot = service;
        return service;
    }

    /// <summary>The installed <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class
    {
        var id = ServiceId<T>.Value;
        return id < _slots.Length ? (T?)_slots[id] : null;
    }

    /// <summary>The installed <typeparamref name="T"/>; made by <paramref name="make"/> and installed the first time.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class => GetOrAdd(make, static m => m());

    /// <summary>As <see cref="GetOrAdd{T}(Func{T})"/>, for a maker that needs one value (no closure to allocate).</summary>
    public T GetOrAdd<T, TState>(TState state, Func<TState, T> make) where T : class
    {
        var id = ServiceId<T>.Value;
        if (id < _slots.Length && _slots[id] is { } found)
            return (T)found;
        var made = make(state);
        // The maker may have made other services meanwhile, which can grow the table.
        ref var slot = ref Slot<T>();
        if (slot is null)
        {
            slot = made;
            _made.Add(made);
        }
        return (T)slot;
    }

    /// <summary>With the world: disposes the services that are disposable, the latest made first.</summary>
    internal void DisposeAll()
    {
        var made = _made.ToArray();
        _made.Clear();
        for (var i = made.Length - 1; i >= 0; i--)
            (made[i] as IDisposable)?.Dispose();
    }

    private ref object? Slot<T>()
    {
        var id = ServiceId<T>.Value;
        if (id >= _slots.Length)
            Array.Resize(ref _slots, Math.Max(id + 1, _slots.Length * 2));
        return ref _slots[id];
    }

    private static class ServiceIds
    {
        private static int s_next = -1;

        public static int Next() => Interlocked.Increment(ref s_next);
    }

    /// <summary>A small number per service type, the same in every world.</summary>
    private static class ServiceId<T>
    {
        public static readonly int Value = ServiceIds.Next();
    }
}
