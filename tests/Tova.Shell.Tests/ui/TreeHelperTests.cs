/*
 * Checks the GameObjectUtil helpers that find, list, remove and change nodes of a scene tree, and
 * those that set and read UI rectangles. The constructor builds a small tree with two nodes named
 * X at different depths, and xUnit makes a new instance for each test case, so each one starts
 * from an untouched tree and world. Results are mostly compared as text made by Id, which tells
 * the two X apart. Removal and delayed destruction take effect only as the world is stepped, so
 * those tests step it themselves.
 */
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.UI;

namespace Tova.Shell.Tests.ui;

/// <summary>The scene-tree helpers and the UI-rectangle helpers.</summary>
public sealed class TreeHelperTests : IDisposable
{
    private readonly ShellWorld _w = new();
    private readonly GameObject _root;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// root
    ///   A
    ///     X
    ///       Deep
    ///   X
    ///   B (inactive)
    ///     Y
    /// </summary>
    public TreeHelperTests()
    {
        // Order of creation is the sibling order the tests count on: A is 0, X is 1, B is 2. A's X
        // comes before the root's X in pre-order but lies deeper, which separates a search of the
        // subtree from a look at direct children.
        _root = Node("root", null);
        var a = Node("A", _root);
        var ax = Node("X", a);
        Node("Deep", ax);
        Node("X", _root);
        var b = Node("B", _root);
        Node("Y", b);
        b.SetActive(false);
    }

    /// <summary>
    /// With a null parent the node stays at the top of the scene, outside the shared tree. Children
    /// are appended in the order of the calls.
    /// </summary>
    private GameObject Node(string name, GameObject? parent)
    {
        var go = new GameObject(_w.World, name);
        if (parent is not null)
            go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>A node's names from the root with its index among its siblings, so that the two X are told apart.</summary>
    private static string? Id(GameObject? go)
    {
        if (go is null)
            return null;
        // Names are gathered from the node upwards and then reversed. The top node gets no index,
        // so A's X reads "root/A[0]/X[0]" and the root's own X reads "root/X[1]". Indexes are read
        // at the time of the call.
        var parts = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent)
            parts.Add(t.Parent is null ? t.GameObject.Name : $"{t.GameObject.Name}[{t.GetSiblingIndex()}]");
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>
    /// An empty or null path answers the start itself, but an empty last step, as in "A/", finds
    /// nothing. All three overloads must agree on each row.
    /// </summary>
    [Theory]
    [InlineData("", "root")]
    [InlineData(null, "root")]
    [InlineData("A", "root/A[0]")]
    [InlineData("X", "root/X[1]")] // the direct child, not A's
    [InlineData("A/X", "root/A[0]/X[0]")]
    [InlineData("A/X/Deep", "root/A[0]/X[0]/Deep[0]")]
    [InlineData("Deep", null)] // a bare name finds direct children only
    [InlineData("B/Y", "root/B[2]/Y[0]")] // inactive nodes are found
    [InlineData("Nope", null)]
    [InlineData("A/", null)]
    [InlineData("A/Nope/X", null)]
    public void Paths_find_direct_children_step_by_step(string? path, string? expected)
    {
        Assert.Equal(expected, Id(GameObjectUtil.GetChild(_root, path)));
        Assert.Equal(expected, Id(GameObjectUtil.GetChild(_root.Transform, path)));
        Assert.Equal(expected, Id(GameObjectUtil.GetTranChild(_root.Transform, path)?.GameObject));
    }

    /// <summary>
    /// Unlike a path, a bare name here reaches any depth and can match the start. "X" therefore
    /// gives A's child, where GetChild gives the root's. An empty or null name matches nothing
    /// instead of answering the start.
    /// </summary>
    [Theory]
    [InlineData("root", "root")] // the starting object itself
    [InlineData("X", "root/A[0]/X[0]")] // A's subtree is searched before the second child
    [InlineData("Deep", "root/A[0]/X[0]/Deep[0]")]
    [InlineData("Y", "root/B[2]/Y[0]")]
    [InlineData("x", null)] // names match case-sensitively
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_name_is_found_anywhere_in_the_subtree_pre_order(string? name, string? expected) =>
        Assert.Equal(expected, Id(GameObjectUtil.GetChildRecursively(_root, name)));

    [Fact]
    public void An_absent_start_answers_null_or_nothing()
    {
        var gone = Node("gone", null);
        EngineObject.DestroyImmediate(gone);
        // Absent means either a null reference or a destroyed object, whose reference is not null;
        // both must be treated alike.
        foreach (var absent in new[] { null, gone })
        {
            Assert.Null(GameObjectUtil.GetChild(absent, "A"));
            Assert.Null(GameObjectUtil.GetChild(absent, ""));
            Assert.Null(GameObjectUtil.GetChild(absent?.Transform, ""));
            // Asks for the destroyed object's own name, which would match the start if its absence
            // were not noticed first.
            Assert.Null(GameObjectUtil.GetChildRecursively(absent, "gone"));
            Assert.Null(GameObjectUtil.GetTranChilds(absent?.Transform, "gone"));
            Assert.Null(GameObjectUtil.GetAllChilds(absent));
            Assert.Null(GameObjectUtil.GetChildComponent<Transform>(absent, ""));
            Assert.Null(GameObjectUtil.AddChildComponent<CanvasGroup>(absent, ""));
            // These return nothing, so the check is only that they do not throw.
            GameObjectUtil.SetLayerRecursively(absent, 3);
            GameObjectUtil.SetLayerRecursively(absent?.Transform, 3);
        }
    }

    [Fact]
    public void Every_match_of_a_name_is_listed_root_first_in_pre_order()
    {
        var m = Node("M", null);
        var k = Node("K", m);
        var kid = Node("M", k);
        var second = Node("M", m);

        // The start counts as a match, and K's child comes before the second direct child because
        // K's subtree is finished first. No match gives an empty list; null is kept for an absent
        // start.
        Assert.Equal(new[] { m.Transform, kid.Transform, second.Transform }, GameObjectUtil.GetTranChilds(m.Transform, "M"));
        Assert.Empty(GameObjectUtil.GetTranChilds(m.Transform, "none")!);
    }

    [Fact]
    public void Direct_children_come_in_child_order_and_a_childless_object_has_none()
    {
        Assert.Equal(["A", "X", "B"], GameObjectUtil.GetAllChilds(_root)!.Select(g => g.Name));
        // The path "X" leads to the root's own X, which is a leaf; A's X would have Deep below it.
        Assert.Empty(GameObjectUtil.GetAllChilds(GameObjectUtil.GetChild(_root, "X"))!);
    }

    [Fact]
    public void Components_of_a_child_are_got_added_or_null()
    {
        var x = GameObjectUtil.GetChild(_root, "A/X")!;
        Assert.Null(GameObjectUtil.GetChildComponent<CanvasGroup>(_root, "A/X"));
        Assert.Null(GameObjectUtil.GetChildComponent<CanvasGroup>(_root, "A/Nope"));
        // Adding does not create missing nodes: a path that leads nowhere gives null, as it does
        // when getting.
        Assert.Null(GameObjectUtil.AddChildComponent<CanvasGroup>(_root, "A/Nope"));

        var added = GameObjectUtil.AddChildComponent<CanvasGroup>(_root, "A/X");
        Assert.Same(x, added!.GameObject);
        Assert.Same(added, GameObjectUtil.GetChildComponent<CanvasGroup>(_root.Transform, "A/X"));
        // The search by name stops at the first X in pre-order, which is A's and holds the group.
        // Deep lies right below it and still answers null, so parents are not consulted.
        Assert.Same(added, GameObjectUtil.GetComponentRecursively<CanvasGroup>(_root, "X"));
        Assert.Null(GameObjectUtil.GetComponentRecursively<CanvasGroup>(_root, "Deep"));
    }

    [Fact]
    public void The_layer_goes_to_the_whole_subtree_inactive_parts_included_and_no_further()
    {
        // One call goes through the GameObject overload and the other through the Transform one.
        // The root and its own X keep layer 0, which shows that neither parents nor siblings are
        // touched.
        GameObjectUtil.SetLayerRecursively(_root.Transform.Find("B")!.GameObject, 5);
        GameObjectUtil.SetLayerRecursively(_root.Transform.Find("A")!, 7);

        Assert.Equal(
            ["root:0", "A:7", "X:7", "Deep:7", "X:0", "B:5", "Y:5"],
            Walk(_root).Select(g => $"{g.Name}:{g.Layer}"));

        // Prepending each node to its children's walk gives pre-order, the order of the expected
        // list.
        static IEnumerable<GameObject> Walk(GameObject g) => g.Transform.Children.SelectMany(c => Walk(c.GameObject)).Prepend(g);
    }

    [Fact]
    public void Removed_children_stay_listed_until_the_end_of_the_frame_then_only_the_kept_name_remains()
    {
        // Only the names of direct children are compared: A goes and takes its own X and Deep with
        // it, although that X bears the kept name.
        GameObjectUtil.RemoveAllChildButName(_root, "X");
        Assert.Equal(["A", "X", "B"], GameObjectUtil.GetAllChilds(_root)!.Select(g => g.Name));

        _w.World.Step();
        Assert.Equal(["X"], GameObjectUtil.GetAllChilds(_root)!.Select(g => g.Name));
        Assert.Null(GameObjectUtil.GetChildRecursively(_root, "Deep"));
    }

    [Fact]
    public void RemoveAllChildButName_refuses_a_null_name_or_an_absent_object_and_destroys_nothing()
    {
        Assert.Throws<ArgumentNullException>(() => GameObjectUtil.RemoveAllChildButName(_root, null));
        Assert.Throws<ArgumentNullException>(() => GameObjectUtil.RemoveAllChildButName(null, "X"));
        // Destruction waits for the end of the frame, so without this step the count would be 3
        // even if children had been marked for removal.
        _w.World.Step();
        Assert.Equal(3, _root.Transform.ChildCount);
    }

    [Theory]
    [InlineData(1.5f, 1.5)]
    [InlineData(0f, 0.0)]
    [InlineData(-2f, 0.0)]
    public void A_delayed_destroy_waits_that_many_seconds_of_the_frame_clock(float delay, double goneAt)
    {
        // Moves the clock off its starting value, so the delay must be counted from the call and
        // not from the world's start.
        _w.World.Step(0.25);
        var start = _w.World.Time;
        var go = Node("Timed", null);
        GameObjectUtil.Destroy(go, delay);

        var seen = new List<double>();
        // The limit of 5 seconds ends the loop if the object never goes, and the assertion after
        // it then fails instead of the test hanging.
        while (EngineObject.IsPresent(go) && _w.World.Time - start < 5)
        {
            _w.World.Step(0.25);
            if (EngineObject.IsPresent(go))
                seen.Add(_w.World.Time - start);
        }
        Assert.False(EngineObject.IsPresent(go));
        // Present in every frame before the delay ends, gone at the end of the frame that reaches it.
        Assert.Equal(Math.Max(0, goneAt / 0.25 - 1), seen.Count);
    }

    [Fact]
    public void A_delayed_destroy_of_an_object_destroyed_meanwhile_or_of_no_number_does_nothing_more()
    {
        var go = Node("Timed", null);
        GameObjectUtil.Destroy(go, 1f);
        EngineObject.DestroyImmediate(go);
        using var log = Log.Capture();
        // Three steps of 0.5 pass the 1 second mark, when the delayed destroy falls due and finds
        // its object already gone.
        _w.World.StepFrames(3, 0.5);
        Assert.Empty(log.Messages(LogLevel.Error));

        Assert.Throws<ArgumentOutOfRangeException>(() => GameObjectUtil.Destroy(_root, float.NaN));
        // The step would carry out a destroy that had been scheduled in spite of the exception.
        _w.World.Step();
        Assert.True(EngineObject.IsPresent(_root));
    }

    [Fact]
    public void Rectangle_helpers_read_back_through_the_layout()
    {
        var parent = new GameObject(_w.World, "P").ReplaceTransform<RectTransform>();
        parent.SizeDelta = new Vector2(400, 200);
        var rt = new GameObject(_w.World, "R").ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);

        GameObjectUtil.SetAnchorMin(rt, 0, 0);
        GameObjectUtil.SetAnchorMax(rt, 1, 0.5f);
        GameObjectUtil.SetSizeDelta(rt, -20, 10);
        // The anchors span the parent's full width and half its height, 400 × 100; the size delta
        // of (-20, 10) is added to that, giving 380 × 110.
        Assert.Equal(new Vector2(380, 110), GameObjectUtil.GetRectSize(rt));

        GameObjectUtil.SetAnchoredPosition3D(rt, 3, 4, 5);
        Assert.Equal(new Vector2(3, 4), GameObjectUtil.GetAnchoredPosition3D(rt)); // x and y only
        // The third value is not lost: it goes to the local z, which the getter leaves out.
        Assert.Equal(5, rt.LocalPosition.Z);

        GameObjectUtil.SetOffsetMin(rt, 10, 0);
        GameObjectUtil.SetOffsetMax(rt, -10, 0);
        Assert.Equal((new Vector2(10, 0), new Vector2(-10, 0)), (GameObjectUtil.GetOffsetMin(rt), GameObjectUtil.GetOffsetMax(rt)));
        // The offsets replace the earlier size and position: 10 in from each side leaves 380 of
        // the 400 width, and zero offsets leave the anchored height of 100.
        Assert.Equal(new Vector2(380, 100), GameObjectUtil.GetRectSize(rt));

        GameObjectUtil.SetPivot(rt, 0, 1);
        Assert.Equal(new Vector2(0, 1), GameObjectUtil.GetPivot(rt));
    }

    [Fact]
    public void Rectangle_helpers_name_an_absent_target()
    {
        var gone = new GameObject(_w.World, "R").ReplaceTransform<RectTransform>();
        EngineObject.DestroyImmediate(gone.GameObject);
        Assert.Throws<ArgumentNullException>(() => GameObjectUtil.SetSizeDelta(null!, 1, 1));
        // A destroyed rectangle is refused like a null one, though its reference is not null.
        var e = Assert.Throws<ArgumentNullException>(() => GameObjectUtil.GetRectSize(gone));
        Assert.Equal("Rect", e.ParamName);
    }
}
