/*
 * Drives a window's scene object through activation, disabling and destruction, and checks which
 * calls its UILuaBehaviour makes on the recording hot-fix domain. The table-driven test looks up
 * an action by scenario name, runs it on a fresh window and compares the recorded calls with the
 * expected list under the same name. The separate tests cover the call arguments, hiding from
 * inside UIAwake, an object that starts inactive, and a missing domain. All of them start with no
 * frame run, because the first UIAwake and UIShow come only with a world step.
 */
using Tova.Engine.Core;
using Tova.Engine.Logging;

namespace Tova.Shell.Tests.ui;

/// <summary>The facade calls of the window bridge over a window's life, in their exact order.</summary>
public sealed class WindowBridgeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each case, so each one starts with an empty
    /// call record and its own world.
    /// </summary>
    private readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The actions are static and cannot reach the test's UiWorld, so they step the current world
    /// through World.Require. The keys must match the names in Sequences exactly: a name found only
    /// there fails at the dictionary lookup, and one found only here is not run.
    /// </summary>
    private static readonly Dictionary<string, Action<GameObject, UILuaBehaviour>> Scenarios = new()
    {
        ["fresh"] = (go, b) => Step(),
        ["hidden and shown"] = (go, b) => { Step(); go.SetActive(false); go.SetActive(true); Step(); },
        ["hidden and shown twice"] = (go, b) => { Step(); go.SetActive(false); Step(); go.SetActive(true); go.SetActive(false); go.SetActive(true); },
        ["component switched off and on"] = (go, b) => { Step(); b.Enabled = false; b.Enabled = true; },
        ["destroyed while shown"] = (go, b) => { Step(); EngineObject.Destroy(go); Step(); },
        ["destroyed while hidden"] = (go, b) => { Step(); go.SetActive(false); EngineObject.Destroy(go); Step(); },
        ["destroyed at once while shown"] = (go, b) => { Step(); EngineObject.DestroyImmediate(go); },
        ["bridge destroyed alone"] = (go, b) => { Step(); EngineObject.Destroy(b); Step(); },
        ["parent deactivated"] = (go, b) => { Step(); go.Transform.Parent!.GameObject.SetActive(false); go.Transform.Parent!.GameObject.SetActive(true); },
        ["deactivated before its first run"] = (go, b) => { go.SetActive(false); Step(); Step(); go.SetActive(true); Step(); },
        ["destroyed before its first run"] = (go, b) => { EngineObject.DestroyImmediate(go); Step(); },
        // The first runs of a frame come before its deferred destruction.
        ["destroyed at the end of the frame of its first run"] = (go, b) => { EngineObject.Destroy(go); Step(); },
    };

    private static World World => World.Require;

    private static void Step() => World.Step();

    public static TheoryData<string, string[]> Sequences => new()
    {
        { "fresh", ["UIAwake:@Win", "UIShow:Win"] },
        { "hidden and shown", ["UIAwake:@Win", "UIShow:Win", "UIClose:Win", "UIShow:Win"] },
        { "hidden and shown twice", ["UIAwake:@Win", "UIShow:Win", "UIClose:Win", "UIShow:Win", "UIClose:Win", "UIShow:Win"] },
        { "component switched off and on", ["UIAwake:@Win", "UIShow:Win", "UIClose:Win", "UIShow:Win"] },
        { "destroyed while shown", ["UIAwake:@Win", "UIShow:Win", "UIClose:Win", "UIDestroy:Win"] },
        { "destroyed while hidden", ["UIAwake:@Win", "UIShow:Win", "UIClose:Win", "UIDestroy:Win"] },
        { "destroyed at once while shown", ["UIAwake:@Win", "UIShow:Win", "UIClose:Win", "UIDestroy:Win"] },
        { "bridge destroyed alone", ["UIAwake:@Win", "UIShow:Win", "UIClose:Win", "UIDestroy:Win"] },
        { "parent deactivated", ["UIAwake:@Win", "UIShow:Win", "UIClose:Win", "UIShow:Win"] },
        // No "UIAwake" before the first "UIClose": disabling has no guard.
        { "deactivated before its first run", ["UIClose:Win", "UIAwake:@Win", "UIShow:Win"] },
        { "destroyed before its first run", ["UIClose:Win", "UIDestroy:Win"] },
        { "destroyed at the end of the frame of its first run", ["UIAwake:@Win", "UIShow:Win", "UIClose:Win", "UIDestroy:Win"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_facade_hears_each_step_of_a_window_in_order(string scenario, string[] expected)
    {
        var (go, bridge) = Window();
        Assert.Empty(_w.UiCalls()); // attaching to an active object reports nothing yet

        // The action includes its own frames. Where it ends without one, as in "destroyed at once
        // while shown", the last calls must already have been made when it returns.
        Scenarios[scenario](go, bridge);

        Assert.Equal(expected, _w.UiCalls());
    }

    [Fact]
    public void UIAwake_receives_the_scene_object_itself_and_the_others_its_name_as_it_is_then()
    {
        var (go, _) = Window();
        _w.World.Step();
        // Renaming between the first frame and the hiding separates the two cases: "UIShow" was
        // sent under the old name, while "UIClose" and "UIDestroy" must read the new one. A name
        // cached at the start would fail here.
        go.Name = "Renamed";
        go.SetActive(false);
        EngineObject.Destroy(go);
        _w.World.Step();

        var calls = _w.Domain.Calls.Where(c => c.Method.StartsWith("UI", StringComparison.Ordinal)).ToList();
        Assert.Same(go, Assert.Single(calls[0].Args));
        Assert.Equal(new object?[] { "Win" }, calls[1].Args);
        Assert.Equal(new object?[] { "Renamed" }, calls[2].Args);
        Assert.Equal(new object?[] { "Renamed" }, calls[3].Args);
        Assert.All(calls, c => Assert.Equal("HotFacade", c.Type));
    }

    [Fact]
    public void A_window_hidden_by_its_own_UIAwake_is_not_shown()
    {
        var (go, _) = Window();
        // The callback runs while the bridge is still inside its UIAwake call, so the object
        // becomes inactive before the bridge gets to showing the window. "UIClose" is therefore
        // recorded without a "UIShow" before it.
        _w.Domain.OnInvoke = c =>
        {
            if (c.Method == "UIAwake")
                go.SetActive(false);
            return null;
        };
        _w.World.Step();
        Assert.Equal(["UIAwake:@Win", "UIClose:Win"], _w.UiCalls());

        go.SetActive(true);
        // No frame runs between the activation and this check, so "UIShow" must come directly from
        // the activation. "UIAwake" is not repeated, because the first run has already happened.
        Assert.Equal(["UIAwake:@Win", "UIClose:Win", "UIShow:Win"], _w.UiCalls());
    }

    [Fact]
    public void A_bridge_on_an_inactive_object_reports_nothing_until_the_object_is_activated()
    {
        var go = new GameObject(_w.World, "Win");
        // The object is made inactive before the bridge is added, so the bridge is never enabled
        // and no "UIClose" is recorded. In the scenario "deactivated before its first run" the
        // bridge is added first, and that call does appear.
        go.SetActive(false);
        go.AddComponent<UILuaBehaviour>();
        _w.World.StepFrames(3);
        Assert.Empty(_w.UiCalls());

        go.SetActive(true);
        // Activation alone is not enough for a bridge that has not had its first run; the frame
        // brings "UIAwake" and then "UIShow".
        _w.World.Step();
        Assert.Equal(["UIAwake:@Win", "UIShow:Win"], _w.UiCalls());
    }

    [Fact]
    public void Without_a_hot_fix_domain_the_bridge_reports_nowhere_and_does_not_fail()
    {
        // Cleared before the window is made, so the whole life from first frame to destruction
        // passes without a domain. The recording domain still exists in the fixture, which lets
        // the last check show that nothing reached it.
        ClientProxy.Instance = null;
        var (go, _) = Window();
        _w.World.Step();
        EngineObject.Destroy(go);
        _w.World.Step();

        // Relies on the captured log: an error entry containing "threw" is what counts as a
        // failure here.
        Assert.False(_w.Log.Contains("threw", LogLevel.Error));
        Assert.Empty(_w.UiCalls());
    }

    /// <summary>
    /// Makes an active "Win" below an active "Layer" and adds the bridge last, without running a
    /// frame. The parent is needed by the scenario that deactivates the window from above, which
    /// dereferences Transform.Parent.
    /// </summary>
    private (GameObject, UILuaBehaviour) Window()
    {
        var parent = new GameObject(_w.World, "Layer");
        var go = new GameObject(_w.World, "Win");
        go.Transform.SetParent(parent.Transform, false);
        return (go, go.AddComponent<UILuaBehaviour>());
    }
}
