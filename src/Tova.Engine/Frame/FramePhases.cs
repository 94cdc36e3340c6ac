namespace Tova.Engine.Frame;

/// <summary>
/// The ordered, named phases of a frame. The engine adds its own; subsystems insert theirs
/// before or after a named one. docs/engine-core.md keeps the table.
/// </summary>
public sealed class FramePhases
{
    public const string Fetches = "fetches";
    public const string FirstRuns = "first-runs";
    public const string Ticks = "ticks";
    public const string Tasks = "tasks";
    public const string Destruction = "destruction";
    public const string Draw = "draw";

    private readonly List<FramePhase> _phases = new();
    private FramePhase[]? _snapshot;

    public IReadOnlyList<string> Names => _phases.Select(p => p.Name).ToArray();

    public bool Contains(string name) => IndexOf(name) >= 0;

    internal void Add(string name, Action run) => Insert(_phases.Count, name, run);

    public void InsertBefore(string existing, string name, Action run) => Insert(Require(existing), name, run);

    public void InsertAfter(string existing, string name, Action run) => Insert(Require(existing) + 1, name, run);

    internal FramePhase[] Snapshot() => _snapshot ??= _phases.ToArray();

    private void Insert(int index, string name, Action run)
    {
        if (IndexOf(name) >= 0)
            throw new InvalidOperationException($"frame phase '{name}' exists already");
        _phases.Insert(index, new FramePhase(name, run));
        _snapshot = null;
    }

    private int Require(string name)
    {
        var i = IndexOf(name);
        return i >= 0 ? i : throw new InvalidOperationException($"no frame phase named '{name}'");
    }

    private int IndexOf(string name) => _phases.FindIndex(p => p.Name == name);
}

internal sealed record FramePhase(string Name, Action Run);
