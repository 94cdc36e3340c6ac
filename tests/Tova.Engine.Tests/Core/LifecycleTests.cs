/*
 * Pins the order in which a component's lifecycle calls arrive, by running small scripts against a
 * World and comparing the whole journal as one string. Probe overrides the lifecycle methods and
 * writes a tagged entry for each into a static list; a script builds objects, steps frames and may
 * add marks of its own between them. Lifecycle_order then joins the entries with spaces and
 * compares them with the expected text, so an extra, missing or misplaced call fails the case. The
 * journal must be empty when a script starts, which the test class's constructor sees to.
 */
using System.Collections;
using Tova.Engine.Core;

namespace Tova.Engine.Tests.Core;

/// <summary>Records every lifecycle call of every instance into one shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Static, so entries of different probes keep their order relative to each other. xUnit runs
    /// the tests of one class one after another, which keeps cases apart; a test in another class
    /// that used Probe could run in parallel and mix its entries in.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Can be set only once AddComponent has returned. On an active object the created and enabled
    /// calls have been made by then, so they carry the default tag.
    /// </summary>
    public string Tag = "p";
    public Action<Probe>? OnRun;

    protected internal override void OnCreated() => Journal.Add($"{Tag}:created");
    protected internal override void OnEnabled() => Journal.Add($"{Tag}:enabled");
    protected internal override void OnFirstRun()
    {
        // Written before the callback, so whatever the callback sets off is journalled after this
        // entry.
        Journal.Add($"{Tag}:first-run");
        OnRun?.Invoke(this);
    }
    protected internal override void OnTick() => Journal.Add($"{Tag}:tick");
    /// <summary>
    /// Presence is read during the call itself, which shows that the object still counts as present
    /// while its components are being disabled.
    /// </summary>
    protected internal override void OnDisabled() => Journal.Add($"{Tag}:disabled(present={EngineObject.IsPresent(GameObject)})");
    protected internal override void OnDestroyed() => Journal.Add($"{Tag}:destroyed(name={GameObject.Name})");
}

public sealed class LifecycleTests : IDisposable
{
    private readonly World _world = new();

    /// <summary>
    /// xUnit builds a new instance for each case, so every script gets its own world; the static
    /// journal outlives the instance and has to be emptied here.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Reads and empties the journal in one go. An empty journal gives an empty string.
    /// </summary>
    private static string Take()
    {
        var s = string.Join(" ", Probe.Journal);
        Probe.Journal.Clear();
        return s;
    }

    /// <summary>
    /// Each row holds a description, a script and the journal it must leave. Entries are separated
    /// by single spaces, so a mark added by a script appears in the expected text as a word of its
    /// own.
    /// </summary>
    public static TheoryData<string, Action<World>, string> Cases => new()
    {
        {
            "attach to active object, then two frames",
            w => { new GameObject(w, "a").AddComponent<Probe>(); w.Step(); w.Step(); },
            "p:created p:enabled p:first-run p:tick p:tick"
        },
        {
            "object inactive since made: nothing until first activated",
            w =>
            {
                var go = new GameObject(w, "a");
                go.SetActive(false);
                go.AddComponent<Probe>();
                w.Step();
                // The mark splits the journal: with nothing before it in the expected text,
                // neither AddComponent nor the frame made a call on the inactive object.
                Probe.Journal.Add("|");
                go.SetActive(true);
                w.Step();
            },
            "| p:created p:enabled p:first-run p:tick"
        },
        {
            "deactivated before first run, then activated again",
            w =>
            {
                var go = new GameObject(w, "a");
                go.AddComponent<Probe>();
                go.SetActive(false);
                // A frame spent inactive brings neither a first run nor a tick. The second
                // activation gives enabled without another created, and the pending first run
                // comes in the frame after it.
                w.Step();
                go.SetActive(true);
                w.Step();
            },
            "p:created p:enabled p:disabled(present=True) p:enabled p:first-run p:tick"
        },
        {
            "destroyed while shown: disable then destroy, object still present during both",
            w =>
            {
                var go = new GameObject(w, "win");
                go.AddComponent<Probe>();
                w.Step();
                EngineObject.DestroyImmediate(go);
            },
            "p:created p:enabled p:first-run p:tick p:disabled(present=True) p:destroyed(name=win)"
        },
        {
            "destroyed while hidden: destroy only",
            w =>
            {
                var go = new GameObject(w, "win");
                go.AddComponent<Probe>();
                w.Step();
                // Hiding already makes the disabled call, so only destroyed may follow the mark; a
                // second disabled there would fail the case.
                go.SetActive(false);
                Probe.Journal.Add("|");
                EngineObject.DestroyImmediate(go);
            },
            "p:created p:enabled p:first-run p:tick p:disabled(present=True) | p:destroyed(name=win)"
        },
        {
            "component disabled and enabled keeps its first run",
            w =>
            {
                var p = new GameObject(w, "a").AddComponent<Probe>();
                w.Step();
                p.Enabled = false;
                w.Step();
                p.Enabled = true;
                w.Step();
            },
            "p:created p:enabled p:first-run p:tick p:disabled(present=True) p:enabled p:tick"
        },
        {
            "parent deactivation disables child components",
            w =>
            {
                var parent = new GameObject(w, "parent");
                var child = new GameObject(w, "child");
                // The child's own active flag is not touched by this script; its component is
                // disabled through the parent alone.
                child.Transform.SetParent(parent.Transform);
                child.AddComponent<Probe>();
                w.Step();
                parent.SetActive(false);
                w.Step();
            },
            "p:created p:enabled p:first-run p:tick p:disabled(present=True)"
        },
        {
            "component added during a first run runs first in the same frame, ticks that frame (its created and enabled calls log the default tag)",
            w =>
            {
                var go = new GameObject(w, "a");
                var p = go.AddComponent<Probe>();
                // The new probe's created and enabled calls happen inside AddComponent, before its
                // tag becomes "q". The first-runs phase still reaches it in the same pass, so
                // q:first-run comes ahead of p:tick.
                p.OnRun = self => { var q = self.GameObject.AddComponent<Probe>(); q.Tag = "q"; };
                w.Step();
            },
            "p:created p:enabled p:first-run p:created p:enabled q:first-run p:tick q:tick"
        },
        {
            "deferred destruction happens at the end of the frame",
            w =>
            {
                var go = new GameObject(w, "a");
                go.AddComponent<Probe>();
                w.Step();
                // Destroy only queues the object: it is present right after the call and ticks
                // once more in the next frame, whose last phase then disables and destroys it.
                EngineObject.Destroy(go);
                Probe.Journal.Add($"queued(present={EngineObject.IsPresent(go)})");
                w.Step();
                Probe.Journal.Add($"after(present={EngineObject.IsPresent(go)})");
            },
            "p:created p:enabled p:first-run p:tick queued(present=True) p:tick p:disabled(present=True) p:destroyed(name=a) after(present=False)"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lifecycle_order(string name, Action<World> script, string expected)
    {
        _ = name;
        script(_world);
        Assert.Equal(expected, Take());
    }
}
