using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tova.Engine.Frame;

namespace Tova.Engine.Core;

/// <summary>
/// A script attached to a scene object. The engine calls, in this order: <see cref="OnCreated"/>,
/// <see cref="OnEnabled"/>, <see cref="OnFirstRun"/> (once, before the first <see cref="OnTick"/>),
/// <see cref="OnTick"/> each frame, <see cref="OnDisabled"/>, <see cref="OnDestroyed"/>.
/// See docs/engine-core.md for the full table. Scene data, object copies, message receivers and the
/// tick list read a component type's members by reflection; the annotation keeps those members on
/// every type derived from this one, in a trimmed build too.
/// </summary>
[DynamicallyAccessedMembers(SceneMembers)]
public abstract partial class Component : EngineObject
{
    /// <summary>What reflection reads of a component type: its constructor, fields, properties and methods, public or not.</summary>
    internal const DynamicallyAccessedMemberTypes SceneMembers =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool _enabled = true;
    private GameObject? _gameObject;
    internal List<FrameTask>? Tasks;

    /// <summary>The world's last sweep of ended tasks that took this component's list in hand.</summary>
    internal int TaskSweep;

    /// <summary>
    /// Tasks of this component made for yielded routines and still in the world's list; they are
    /// not in <see cref="Tasks"/> (nobody holds them to stop them one by one).
    /// </summary>
    internal int ReusableTasks;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public ComponentState State { get; private set; } = ComponentState.New;

    /// <summary>True once <see cref="OnFirstRun"/> has been called.</summary>
    public bool HasRun { get; internal set; }

    internal bool QueuedForFirstRun;
    internal bool InTickList;

    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    /// <summary>The component's own switch. The component is live only when this is set and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (IsDestroyed || _gameObject is null)
                return;
            if (value)
                GameObject.World.TryEnable(this);
            else if (State == ComponentState.Enabled)
                GameObject.World.Disable(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => State == ComponentState.Enabled;

    internal void Attach(GameObject go) => _gameObject = go;

    internal void MoveTo(ComponentState next)
    {
        var ok = (State, next) switch
        {
            (ComponentState.New, ComponentState.Created) => true,
            (ComponentState.Created or ComponentState.Disabled, ComponentState.Enabled) => true,
            (ComponentState.Enabled, ComponentState.Disabled) => true,
            (not ComponentState.Destroyed, ComponentState.Destroyed) => true,
            _ => false,
        };
        if (!ok)
            throw new InvalidOperationException($"{GetType().Name} on '{_gameObject?.Name}': illegal lifecycle move {State} -> {next}");
        State = next;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Starts a frame task on this component. Its first step runs before this returns.</summary>
    public FrameTask StartTask(IEnumerator routine) => GameObject.World.StartTask(this, routine);

    /// <summary>Stops a frame task started on this component; a null or finished handle is ignored.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task is not null && ReferenceEquals(task.Owner, this))
            task.Stop();
    }

    public void StopAllTasks()
    {
        if (ReusableTasks > 0)
            _gameObject?.World.StopReusableTasks(this);
        if (Tasks is null)
            return;
        foreach (var t in Tasks.ToArray())
            t.Stop();
    }

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstRun() { }
    protected internal virtual void OnTick() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Whether this component type does anything per frame; only those join the tick list.</summary>
    internal bool Ticks => TickCache.Overrides(GetType());

    private static class TickCache
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_cache = new();

        public static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
        {
            if (s_cache.TryGetValue(type, out var known))
                return known;
            var m = type.GetMethod(nameof(OnTick), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            return s_cache[type] = m is not null && m.DeclaringType != typeof(Component);
        }
    }
}
