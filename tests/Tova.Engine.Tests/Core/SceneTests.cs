/*
 * Covers the World as a whole: when destroyed objects compare equal to null, how objects are
 * found, what survives a scene load, the order of frame phases, forbidden state changes, faults in
 * ticks, and positions under a parent. Each test works on its own World, made with the instance
 * and disposed after it. Two private components serve as material: Order notes its calls in a
 * static list, which the test that reads it clears first, and Thrower fails on every tick.
 */
using Tova.Engine.Audio;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Host;
using Tova.Engine.Input;
using Tova.Engine.Logging;
using Tova.Engine.Rendering;
using Tova.Engine.Threading;
using Tova.Engine.Tweening;
using Tova.Engine.UI;
using Tova.Engine.Web;

namespace Tova.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Order : Component
    {
        public static readonly List<string> Seen = new();
        protected internal override void OnFirstRun() => Seen.Add($"first-run:{Name}");
        protected internal override void OnTick() => Seen.Add($"tick:{Name}");
    }

    [Fact]
    public void Absent_objects_equal_null_only_after_destruction()
    {
        var go = new GameObject(_world, "a");
        var c = go.AddComponent<Order>();
        Assert.False(go == null);
        Assert.True(EngineObject.IsPresent(go));
        EngineObject.DestroyImmediate(go);
        // The == here is the engine's own operator: it gives true for a destroyed object although
        // the reference still points to it. The component goes the same way, because destroying a
        // GameObject destroys what is attached to it.
        Assert.True(go == null);
        Assert.True(c == null);
        Assert.False(EngineObject.IsPresent(c));
        Assert.True(go!.Equals(null));
        // The cast to object bypasses the overloaded operator and looks at the bare reference.
        Assert.NotNull((object?)go); // the reference itself survives
    }

    [Fact]
    public void Find_by_name_sees_active_objects_only_but_paths_see_inactive_children()
    {
        var root = new GameObject(_world, "root");
        var a = new GameObject(_world, "a");
        a.Transform.SetParent(root.Transform);
        var b = new GameObject(_world, "b");
        b.Transform.SetParent(a.Transform);
        // Switches off "b" as well, through its parent, so the world-wide search finds neither.
        a.SetActive(false);
        Assert.Null(_world.Find("b"));
        Assert.Null(_world.Find("a"));
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        // A bare name matches direct children only. "b" sits two levels below root, so it needs
        // the path "a/b".
        Assert.Null(root.Transform.Find("b"));
        a.SetActive(true);
        Assert.Same(b, _world.Find("b"));
        Assert.False(b.ActiveSelf && !b.ActiveInHierarchy);
    }

    [Fact]
    public void Scene_load_destroys_all_but_survivors_and_their_children()
    {
        var keep = new GameObject(_world, "keep");
        GameObject.DontDestroyOnLoad(keep);
        var child = new GameObject(_world, "child");
        child.Transform.SetParent(keep.Transform);
        var gone = new GameObject(_world, "gone");
        _world.LoadScene(w => new GameObject(w, "fresh"));
        Assert.True(EngineObject.IsPresent(keep));
        Assert.True(EngineObject.IsPresent(child));
        Assert.False(EngineObject.IsPresent(gone));
        // "child" is spared without being marked, because its parent is. It is missing from this
        // list only because it hangs under "keep" and so is no root.
        Assert.Equal(new[] { "keep", "fresh" }, _world.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Frame_phases_run_in_table_order_whatever_order_services_register_in()
    {
        // A new world starts with just these four phases; the others join as their services are
        // made or assigned.
        Assert.Equal(["first-runs", "ticks", "tasks", "destruction"], _world.Phases.Names);
        // Services made in an order of their own: the table decides where each phase goes.
        _world.Renderer = new HeadlessRenderer();
        _world.Audio = new SilentAudioBackend(_world);
        // The discarded reads matter: getting the property makes the service, which registers its
        // phase. Without them the comparison with the table below would fail.
        _ = _world.UiLayout;
        _ = _world.Ui;
        _ = _world.Tweens;
        _ = _world.Host;
        _world.Pointer = new HeadlessPointer();
        _ = _world.Web;
        _ = _world.MainThreadContext;
        // SceneSprites is left out because nothing set up in this test registers it.
        Assert.Equal(FramePhases.Order.Where(n => n != FramePhases.SceneSprites), _world.Phases.Names);
        // Assert.Throws wants the exact exception type: a name outside the table is an
        // ArgumentException, while registering a phase that is already there is an
        // InvalidOperationException.
        Assert.Throws<ArgumentException>(() => _world.Phases.Register("not-in-the-table", () => { }));
        Assert.Throws<InvalidOperationException>(() => _world.Phases.Register(FramePhases.Ticks, () => { }));

        var seen = new List<string>();
        // Inserted phases need no entry in the table, only an anchor that is already registered
        // and a name not yet in use; the two failing inserts below break one condition each.
        _world.Phases.InsertAfter(FramePhases.Fetches, "probe-a", () => seen.Add("a"));
        _world.Phases.InsertBefore(FramePhases.Ticks, "probe-b", () => seen.Add("b"));
        _world.Phases.InsertAfter(FramePhases.Tasks, "probe-c", () => seen.Add("c"));
        _world.Phases.InsertBefore(FramePhases.Draw, "probe-d", () => seen.Add("d"));
        var names = _world.Phases.Names.ToList();
        Assert.Equal(names.IndexOf("fetches") + 1, names.IndexOf("probe-a"));
        Assert.Equal(names.IndexOf("ticks") - 1, names.IndexOf("probe-b"));
        Assert.Equal(names.IndexOf("tasks") + 1, names.IndexOf("probe-c"));
        Assert.Equal(names.IndexOf("draw") - 1, names.IndexOf("probe-d"));
        Assert.Throws<InvalidOperationException>(() => _world.Phases.InsertAfter("nope", "x", () => { }));
        Assert.Throws<InvalidOperationException>(() => _world.Phases.InsertAfter(FramePhases.Draw, "probe-a", () => { }));
        _world.Step();
        // One frame runs the probes in list order, so this also shows that fetches come before
        // ticks, ticks before tasks and tasks before drawing.
        Assert.Equal(new[] { "a", "b", "c", "d" }, seen);
    }

    [Fact]
    public void Illegal_lifecycle_moves_throw()
    {
        var c = new GameObject(_world, "a").AddComponent<Order>();
        // Attaching to an active object takes the component straight to Enabled. From there it
        // cannot go back to Created or New, and once destroyed it cannot even move to Destroyed
        // again.
        Assert.Equal(ComponentState.Enabled, c.State);
        Assert.Throws<InvalidOperationException>(() => c.MoveTo(ComponentState.Created));
        Assert.Throws<InvalidOperationException>(() => c.MoveTo(ComponentState.New));
        EngineObject.DestroyImmediate(c);
        Assert.Throws<InvalidOperationException>(() => c.MoveTo(ComponentState.Destroyed));
    }

    [Fact]
    public void A_throwing_tick_is_logged_and_other_components_still_tick()
    {
        Order.Seen.Clear();
        // Made first, so it ticks before "good". If its exception ended the loop, "good" would
        // have no tick entries.
        var bad = new GameObject(_world, "bad").AddComponent<Thrower>();
        var good = new GameObject(_world, "good").AddComponent<Order>();
        using var log = Log.Capture();
        _world.StepFrames(2);
        Assert.Equal(new[] { "first-run:good", "tick:good", "tick:good" }, Order.Seen);
        // One error for each of the two frames: a component that threw is ticked again in the next
        // frame.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.Contains("tick failed")));
        _ = bad;
        _ = good;
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTick() => throw new InvalidOperationException("tick failed");
    }

    [Fact]
    public void World_position_follows_parents()
    {
        var parent = new GameObject(_world, "p");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalScale = new(2, 2, 2);
        var child = new GameObject(_world, "c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new(1, 1, 0);
        // The parent's scale applies to the child's offset before its position is added: 10 + 1 ×
        // 2 = 12 for x and 0 + 1 × 2 = 2 for y.
        Assert.Equal(new System.Numerics.Vector3(12, 2, 0), child.Transform.Position);
        // Keeping the world position while detaching rewrites the local one: with no parent the
        // two are equal, so (1, 1, 0) becomes (12, 2, 0).
        child.Transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(new System.Numerics.Vector3(12, 2, 0), child.Transform.LocalPosition);
    }
}
