using System.Collections.Immutable;

namespace Tova.Engine.Frame;

/// <summary>
/// The named phases of a frame. Their order is one fixed table (<see cref="Order"/>, also in
/// docs/engine-core.md): the world registers the engine's own, each service registers its phases when
/// it starts, and a phase takes its place in the table whatever the order of registration. A test may
/// insert a probe beside a registered phase.
/// </summary>
public sealed class FramePhases
{
    public const string Input = "input";
    public const string Fetches = "fetches";
    public const string Messages = "messages";
    public const string FirstRuns = "first-runs";
    public const string Ticks = "ticks";
    public const string Tasks = "tasks";
    public const string Continuations = "continuations";
    public const string Tweens = "tweens";
    public const string Destruction = "destruction";
    public const string SceneSprites = "scene-sprites";
    public const string UiLayout = "ui-layout";
    public const string Layout = "layout";
    public const string Audio = "audio";
    public const string Draw = "draw";

    /// <summary>Every phase a frame can have, in the order they run.</summary>
    public static readonly ImmutableArray<string> Order =
    [
        Input, Fetches, Messages, FirstRuns, Ticks, Tasks, Continuations, Tweens, Destruction, SceneSprites, UiLayout, Layout, Audio, Draw,
    ];

    private readonly List<FramePhase> _phases = new();
    private FramePhase[]? _snapshot;

    public IReadOnlyList<string> Names => _phases.Select(p => p.Name).ToArray();

    public bool Contains(string name) => IndexOf(name) >= 0;

    /// <summary>
    /// Adds the table phase <paramref name="name"/>, placed after every registered phase that comes
    /// before it in <see cref="Order"/> and before every one that comes after it. A name that is not
    /// in the table, or one registered already, is a mistake.
    /// </summary>
    public void Register(string name, Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var rank = Order.IndexOf(name);
        if (rank < 0)
            throw new ArgumentException($"'{name}' is not a frame phase of the table", nameof(name));
        var at = _phases.FindIndex(p => p.Rank > rank);
        Insert(at < 0 ? _phases.Count : at, new FramePhase(name, run, rank));
    }

    /// <summary>Adds <paramref name="name"/> as a registered phase does, unless it is there already.</summary>
    public void RegisterOnce(string name, Action run)
    {
        if (!Contains(name))
            Register(name, run);
    }

    /// <summary>A probe just before <paramref name="existing"/>, or where that table phase would stand (tests).</summary>
    public void InsertBefore(string existing, string name, Action run) => InsertProbe(Place(existing, after: false), name, run);

    /// <summary>A probe just after <paramref name="existing"/>, or where that table phase would stand (tests).</summary>
    public void InsertAfter(string existing, string name, Action run) => InsertProbe(Place(existing, after: true), name, run);

    internal FramePhase[] Snapshot() => _snapshot ??= _phases.ToArray();

    private void InsertProbe(int index, string name, Action run)
    {
        if (Order.Contains(name))
            throw new ArgumentException($"'{name}' is a phase of the table: register it", nameof(name));
        // A probe ranks with its left neighbour, so a phase registered later still lands by the table.
        var rank = index == 0 ? -1 : _phases[index - 1].Rank;
        Insert(index, new FramePhase(name, run, rank));
    }

    private void Insert(int index, FramePhase phase)
    {
        if (IndexOf(phase.Name) >= 0)
            throw new InvalidOperationException($"frame phase '{phase.Name}' exists already");
        _phases.Insert(index, phase);
        _snapshot = null;
    }

    private int Place(string existing, bool after)
    {
        var i = IndexOf(existing);
        if (i >= 0)
            return after ? i + 1 : i;
        var rank = Order.IndexOf(existing);
        if (rank < 0)
            throw new InvalidOperationException($"no frame phase named '{existing}'");
        // A table phase not registered (yet): the probe goes where the phase would be.
        var at = _phases.FindIndex(p => p.Rank > rank || (!after && p.Rank == rank));
        return at < 0 ? _phases.Count : at;
    }

    private int IndexOf(string name) => _phases.FindIndex(p => p.Name == name);
}

/// <summary>A phase and its place in the table (probes rank with the phase they follow).</summary>
internal sealed record FramePhase(string Name, Action Run, int Rank);
