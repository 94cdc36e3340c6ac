using Tova.Engine.App;
using Tova.Engine.Frame;
using Tova.Engine.Logging;
using Tova.Engine.Prefs;

namespace Tova.Engine.Core;

/// <summary>Settings for a world. Anything left null gets its headless default.</summary>
public sealed class WorldOptions
{
    /// <summary>The frame clock; by default one that reads <see cref="Time"/>.</summary>
    public IFrameClock? Clock { get; init; }

    /// <summary>What time-outs and delays are measured on; the system's clock by default, a fake one in tests.</summary>
    public TimeProvider? Time { get; init; }

    public Application? Application { get; init; }
    public Preferences? Preferences { get; init; }
}

/// <summary>
/// The running engine: the scene tree, the frame loop with its named phases, frame tasks and
/// deferred destruction. Everything else (UI, tweens, sound, web, the host bridge…) is a service in
/// <see cref="Services"/> that registers its own phases in the fixed table of <see cref="FramePhases"/>.
/// One world is current at a time (<see cref="Current"/>); scene objects made without naming a world
/// join the current one. Everything here runs on one thread, the main thread, except where a member
/// says otherwise.
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<GameObject> _roots = new();
    private readonly CancellationTokenSource _shutdown = new();
    private readonly bool _ownsApplication;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        TimeProvider = options.Time ?? TimeProvider.System;
        Clock = options.Clock ?? (options.Time is { } time ? new TimeProviderClock(time) : new SteppedClock());
        _ownsApplication = options.Application is null;
        Application = options.Application ?? Application.Headless();
        Preferences = options.Preferences;
        Phases = new FramePhases();
        Phases.Register(FramePhases.FirstRuns, RunFirstRuns);
        Phases.Register(FramePhases.Ticks, RunTicks);
        Phases.Register(FramePhases.Tasks, RunTaskResumptions);
        Phases.Register(FramePhases.Destruction, RunDeferredDestruction);
        Time = Clock.Now;
        Current = this;
    }

    private static readonly AsyncLocal<World?> s_current = new();

    /// <summary>
    /// The world scene objects join by default: the one most recently made in this flow of work (the
    /// program's main thread and what it starts; each test its own).
    /// </summary>
    public static World? Current
    {
        get => s_current.Value;
        private set => s_current.Value = value;
    }

    /// <summary>Makes this world <see cref="Current"/> in this flow of work (a test that shares one world across tests).</summary>
    public void MakeCurrent() => Current = this;

    public static World Require => Current ?? throw new InvalidOperationException("no engine world is running");

    public IFrameClock Clock { get; }

    /// <summary>What time-outs and delays off the frame loop are measured on (HTTP, update stall, connects).</summary>
    public TimeProvider TimeProvider { get; }

    /// <summary>Cancelled when the world is disposed; for work that must not outlive it.</summary>
    public CancellationToken ShutdownToken => _shutdown.Token;

    /// <summary>What the owning program installed for its components to find (settings, backends).</summary>
    public WorldServices Services { get; } = new();

    public Application Application { get; }

    public Preferences? Preferences { get; set; }

    public FramePhases Phases { get; }

    /// <summary>Clock reading at the start of the current frame, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds between the start of the previous frame and this one (0 on the first).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The frame rate the loop aims for; the real clock's host reads it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The phase now running, or null between frames.</summary>
    public string? CurrentPhase { get; private set; }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Runs one frame: reads the clock, then every phase in table order.</summary>
    public void RunFrame()
    {
        var now = Clock.Now;
        DeltaTime = FrameCount == 0 ? 0f : (float)(now - Time);
        Time = now;
        FrameCount++;
        foreach (var phase in Phases.Snapshot())
        {
            CurrentPhase = phase.Name;
            try
            {
                phase.Run();
            }
            catch (Exception e)
            {
                // Each phase guards its own calls; this only catches faults of a phase itself.
                Log.Error($"frame phase '{phase.Name}' failed: {e}");
            }
        }
        CurrentPhase = null;
    }

    /// <summary>For a clock that moves when told: advances it by <paramref name="seconds"/> and runs a frame.</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        if (Clock is not IAdvancingClock stepped)
            throw new InvalidOperationException("Step needs a clock that moves when told (a stepped clock)");
        stepped.Advance(seconds);
        RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void StepFrames(int frames, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++)
            Step(seconds);
    }

    /// <summary>The first active scene object with this name, searched pre-order over the top-level objects.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindActive(root, name);
            if (found is not null)
                return found;
        }
        return null;

        static GameObject? FindActive(GameObject go, string name)
        {
            if (!go.ActiveInHierarchy || go.Destroying)
                return null;
            if (go.Name == name)
                return go;
            foreach (var c in go.Transform.Children)
            {
                var f = FindActive(c.GameObject, name);
                if (f is not null)
                    return f;
            }
            return null;
        }
    }

    /// <summary>
    /// Loads a new scene: every top-level object not marked to survive is destroyed at once, then
    /// <paramref name="build"/> makes the new scene's objects.
    /// </summary>
    public void LoadScene(Action<World>? build = null)
    {
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoad)
                DestroyNow(root);
        build?.Invoke(this);
    }

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public void Dispose()
    {
        foreach (var root in _roots.ToArray())
            DestroyNow(root);
        _shutdown.Cancel();
        Services.DisposeAll();
        if (_ownsApplication)
            Application.DeleteTemporaryRoot();
        if (ReferenceEquals(Current, this))
            Current = null;
    }
}
