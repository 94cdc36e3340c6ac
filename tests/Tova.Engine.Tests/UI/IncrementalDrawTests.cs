/*
 * Puts two copies of one UI scene through the same list of changes, and checks that the copy which
 * only steps its frames matches the copy forced to lay out and redraw everything. After each
 * change the two are compared by world rectangles, draw commands and pointer targets, in order.
 * The changes pile up on the same pair of scenes, so an entry works on what the earlier ones left.
 * Two smaller tests, each with its own scene, check which commands one move alters and that the
 * renderer's last frame holds still until the next step.
 */
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Rendering;
using Tova.Engine.UI;

namespace Tova.Engine.Tests.UI;

/// <summary>
/// A frame redraws only the subtrees that changed and lays out only the groups whose input changed.
/// Whatever the change, the result must be what drawing and laying out everything afresh gives.
/// </summary>
public sealed class IncrementalDrawTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Two panels (one with a clipping child, one under a canvas group with an outlined label), a
    /// plain transform holding an image, a horizontal layout group of three boxes, and a clipped
    /// scroll view whose content is a fitted vertical list of rows, each with an icon.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Ui = new UiScene();
            PanelA = Ui.Add<Image>("panelA", anchorMin: V(0, 0), pivot: V(0, 0), size: V(300, 200), pos: V(10, 10));
            A1 = Ui.Add<Image>("a1", PanelA.Transform, size: V(40, 40), pos: V(-50, 0));
            A2 = Ui.Add<Label>("a2", PanelA.Transform, size: V(120, 30), pos: V(50, 50));
            A2.Text = "中A";
            ClipNode = Ui.Add("clip", PanelA.Transform, size: V(100, 60), pos: V(60, -40));
            ClipNode.GameObject.AddComponent<ClipRect>();
            // At 150 wide in a clip 100 wide, this box sticks out wherever it is placed, so its
            // clip rectangle matters to the result.
            C1 = Ui.Add<Image>("c1", ClipNode, size: V(150, 20), pos: V(20, 0));
            C2 = Ui.Add<Image>("c2", ClipNode, size: V(20, 20), pos: V(-30, 10));
            C2.Type = ImageType.Filled;
            C2.FillAmount = 0.5f;

            // Anchored to the top-right corner while panelA hangs on the bottom-left, so a change
            // of the canvas width moves this panel and leaves the other where it is.
            PanelB = Ui.Add<Image>("panelB", anchorMin: V(1, 1), pivot: V(1, 1), size: V(250, 150), pos: V(-10, -10));
            GroupB = PanelB.GameObject.AddComponent<CanvasGroup>();
            GroupB.Alpha = 0.8f;
            B1 = Ui.Add<Image>("b1", PanelB.Transform, size: V(30, 30), pos: V(-60, 0));
            B2 = Ui.Add<Label>("b2", PanelB.Transform, size: V(120, 30), pos: V(40, 20));
            B2.Text = "版本";
            B2.GameObject.AddComponent<Outline>();

            // This node keeps a plain Transform, so it has no rectangle of its own and is moved
            // through LocalPosition. The image below it must still follow when it moves or is
            // deactivated.
            Plain = new GameObject(Ui.World, "plain").Transform;
            Plain.SetParent(Ui.Root, false);
            Plain.LocalPosition = new Vector3(-200, 100, 0);
            P1 = Ui.Add<Image>("p1", Plain, size: V(20, 20));

            var row = Ui.Add("group", anchorMin: V(0, 1), pivot: V(0, 1), size: V(400, 40), pos: V(10, -10));
            Group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            // The group places its children but leaves their widths alone: 30, 40 and 50 with two
            // gaps of 5 take 130 of the 400. A child that grows or drops out therefore shifts the
            // ones after it instead of being squeezed back.
            Group.ChildControlWidth = false;
            Group.ChildForceExpandWidth = false;
            Group.Spacing = 5;
            G = new Image[3];
            for (var i = 0; i < G.Length; i++)
                G[i] = Ui.Add<Image>("g" + i, row, size: V(30 + 10 * i, 30));

            var view = Ui.Add<Image>("view", anchorMin: V(0.5f, 0.5f), size: V(200, 150), pos: V(0, -50));
            view.GameObject.AddComponent<ClipRect>();
            // Stretched between the view's left and right edges with no extra size, so the width
            // follows the view. The height starts at zero and is set by the fitter below.
            Content = Ui.Add("content", view.Transform, anchorMin: V(0, 1), anchorMax: V(1, 1), pivot: V(0.5f, 1), size: Vector2.Zero);
            var list = Content.GameObject.AddComponent<VerticalLayoutGroup>();
            list.ChildControlHeight = true;
            // The fitter takes the height the list asks for. The six rows of 40 alone need 240,
            // more than the view's 150, so there is something to scroll, and a row that grows
            // changes the scroll range too.
            Content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            Rows = new LayoutElement[6];
            for (var i = 0; i < Rows.Length; i++)
            {
                var r = Ui.Add<Image>("row" + i, Content, size: V(200, 40));
                Rows[i] = r.GameObject.AddComponent<LayoutElement>();
                // The list controls the heights of its children, so this value decides how tall
                // the row is. A change that makes a row grow has to set it here and not in the
                // row's own size.
                Rows[i].PreferredHeight = 40;
                Ui.Add<Image>("icon" + i, r.Transform, anchorMin: V(0, 0.5f), size: V(20, 20), pos: V(15, 0));
            }
            // A row whose height is its own group's: two boxes stacked.
            var nested = Ui.Add("nested", Content, size: V(200, 10));
            // Index 2 puts it between row1 and row2, so rows 2 to 5 have to move when a stacked
            // box grows. At the end of the list it would push nothing.
            nested.SetSiblingIndex(2);
            nested.GameObject.AddComponent<VerticalLayoutGroup>();
            Stacked = new[] { Ui.Add<Image>("stacked0", nested, size: V(50, 20)), Ui.Add<Image>("stacked1", nested, size: V(50, 20)) };
            // Added once the content and its rows exist. With inertia off, the content does not
            // coast on after a scroll, so a position set by a change is not followed by movement
            // in later frames.
            Scroll = view.GameObject.AddComponent<ScrollRect>();
            Scroll.Content = Content;
            Scroll.Horizontal = false;
            Scroll.Inertia = false;
            // Stepped before the constructor returns, so a test can read rectangles, draw commands
            // and pointer targets at once and use them as its starting state.
            Ui.World.Step();
            Ui.World.Step();
        }

        public UiScene Ui { get; }
        public Image PanelA { get; }
        public Image A1 { get; }
        public Label A2 { get; }
        public RectTransform ClipNode { get; }
        public Image C1 { get; }
        public Image C2 { get; }
        public Image PanelB { get; }
        public CanvasGroup GroupB { get; }
        public Image B1 { get; }
        public Label B2 { get; }
        public Transform Plain { get; }
        public Image P1 { get; }
        public HorizontalLayoutGroup Group { get; }
        public Image[] G { get; }
        public RectTransform Content { get; }
        public LayoutElement[] Rows { get; }
        public Image[] Stacked { get; }
        public ScrollRect Scroll { get; }

        /// <summary>The image of a second canvas, once a change made it.</summary>
        public Image? Second { get; set; }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// The cast throws for a component whose object has a plain Transform, so this works for the UI
    /// elements but not for Plain.
    /// </summary>
    private static RectTransform Rt(Component c) => (RectTransform)c.Transform;

    /// <summary>Applied one after another to the same fixture; after each, a frame must give what a fresh start would.</summary>
    private static readonly (string What, Action<Fixture> Change)[] Changes =
    {
        ("a child moved inside an unchanged parent", f => Rt(f.A1).AnchoredPosition += V(7, 3)),
        ("a colour deep in a clipped subtree", f => f.C2.Color = new Color(1, 0, 0)),
        ("a box in a nested group grew, so the rows below it move", f => Rt(f.Stacked[0]).SizeDelta += V(0, 15)),
        ("two subtrees changed in one frame", f => { Rt(f.A1).AnchoredPosition += V(1, 0); Rt(f.B1).AnchoredPosition += V(0, 4); }),
        ("the parent moved, its children with it", f => Rt(f.PanelA).AnchoredPosition += V(5, 5)),
        ("re-parented into another subtree", f => f.B1.Transform.SetParent(f.PanelA.Transform, false)),
        ("re-parented into a clip", f => f.A2.Transform.SetParent(f.ClipNode, false)),
        ("moved out of every canvas", f => f.C1.Transform.SetParent(null, false)),
        ("moved back under the canvas", f => f.C1.Transform.SetParent(f.ClipNode, false)),
        ("a graphic disabled", f => f.A1.Enabled = false),
        ("the graphic enabled again", f => f.A1.Enabled = true),
        ("a subtree deactivated", f => f.PanelB.GameObject.SetActive(false)),
        ("a child of the inactive subtree changed", f => f.B2.Text = "比对"),
        ("the subtree activated again", f => f.PanelB.GameObject.SetActive(true)),
        ("a child moved to the front of its siblings", f => f.A2.Transform.SetAsFirstSibling()),
        ("a panel moved behind the others", f => f.PanelA.Transform.SetAsLastSibling()),
        ("a layout group's child grew", f => Rt(f.G[0]).SizeDelta += V(30, 0)),
        ("a layout group's child deactivated", f => f.G[1].GameObject.SetActive(false)),
        ("a layout group's child reordered", f => f.G[2].Transform.SetAsFirstSibling()),
        ("the scroll view scrolled", f => f.Scroll.VerticalNormalizedPosition = 0.3f),
        ("a row of the scrolled list grew", f => f.Rows[1].PreferredHeight = 65),
        ("a row removed from the list", f => EngineObject.DestroyImmediate(f.Rows[4].GameObject)),
        ("group alpha at zero drops its commands", f => f.GroupB.Alpha = 0),
        ("group alpha back", f => f.GroupB.Alpha = 0.5f),
        ("fill at zero drops the quad", f => f.C2.FillAmount = 0),
        ("fill back", f => f.C2.FillAmount = 1),
        ("rays switched off for one element", f => f.PanelA.RaycastTarget = false),
        ("a child taken out of the layout group, the others close up", f => f.G[2].Transform.SetParent(f.PanelA.Transform, false)),
        ("a plain transform moved", f => f.Plain.LocalPosition += new Vector3(30, -20, 0)),
        ("a plain transform deactivated", f => f.Plain.GameObject.SetActive(false)),
        ("the plain transform activated", f => f.Plain.GameObject.SetActive(true)),
        ("a new element under the clip", f => f.Ui.Add<Image>("new", f.ClipNode, size: V(10, 10))),
        ("a component added to a drawn node", f => f.B1.GameObject.AddComponent<Outline>()),
        ("an element destroyed", f => EngineObject.DestroyImmediate(f.C2.GameObject)),
        ("a second canvas drawn first", f =>
        {
            var go = new GameObject(f.Ui.World, "second");
            // The order of -1 puts this canvas before the fixture's own, so its commands come
            // first in the list and shift the position of the others, although nothing in the
            // first canvas changed.
            go.AddComponent<Canvas>().SortingOrder = -1;
            f.Second = new GameObject(f.Ui.World, "second-image").AddComponent<Image>();
            // A new object starts with a plain Transform, so it is swapped for a RectTransform
            // before parenting. The image is kept in Second because the next change disables it.
            f.Second.GameObject.ReplaceTransform<RectTransform>().SetParent(go.Transform, false);
        }),
        ("the canvas drawn first loses its element, the other's commands move up", f => f.Second!.Enabled = false),
        ("an element of the canvas drawn second moved", f => Rt(f.B2).AnchoredPosition += V(-3, 0)),
        ("the screen resized", f => f.Ui.World.ScreenWidth = 1000),
    };

    /// <summary>
    /// The loop stops at the first mismatch, and its message names the change and the first item
    /// that differs. To find the cause, remember that all changes before the named one have been
    /// applied as well.
    /// </summary>
    [Fact]
    public void Every_kind_of_change_gives_what_drawing_and_laying_out_afresh_gives()
    {
        // The same UI twice: one only steps its frames, the other is laid out and drawn afresh after each change.
        using var stepped = new Fixture();
        using var fresh = new Fixture();
        // Do not reorder the entries without checking what they share: C1 leaves the canvas and
        // then returns, Second is null until its canvas is made, and Rows[4] and C2 are gone once
        // destroyed, so the entries that use C2 come before that.
        foreach (var (what, change) in Changes)
        {
            foreach (var f in new[] { stepped, fresh })
            {
                // Two worlds are alive at once, so each is made current before its change and its
                // step. Otherwise code that looks up the current world could reach the other
                // fixture.
                f.Ui.World.MakeCurrent();
                change(f);
                f.Ui.World.Step();
            }
            // Both fixtures have stepped by now, and only this one is forced. Layout comes before
            // the redraw because the commands are made from the rectangles it sets. The loop above
            // ended with this fixture, so its world is still the current one.
            Canvas.ForceUpdateCanvases(fresh.Ui.World);
            fresh.Ui.World.Ui.RedrawAll();

            // Covers what hangs below the fixture's root. The second canvas is not under it, so
            // that one is checked through its commands and pointer targets only.
            var rects = Rects(stepped.Ui.Root);
            var expectedRects = Rects(fresh.Ui.Root);
            Assert.True(rects.SequenceEqual(expectedRects), $"after '{what}' the layout differs: {FirstDifference(expectedRects, rects)}");
            var commands = stepped.Ui.World.Ui.DrawList.Commands.Select(Describe).ToArray();
            var expected = fresh.Ui.World.Ui.DrawList.Commands.Select(Describe).ToArray();
            Assert.True(expected.SequenceEqual(commands), $"after '{what}' the commands differ from a fresh drawing: {FirstDifference(expected, commands)}");
            // Compared in order as well as in content, since two overlapping targets that swapped
            // places would send the pointer to another element.
            var hits = stepped.Ui.World.Ui.Hits.ToArray().Select(Describe).ToArray();
            var expectedHits = fresh.Ui.World.Ui.Hits.ToArray().Select(Describe).ToArray();
            Assert.True(expectedHits.SequenceEqual(hits), $"after '{what}' the pointer targets differ from a fresh drawing: {FirstDifference(expectedHits, hits)}");
        }
    }

    [Fact]
    public void A_moved_child_in_an_unchanged_parent_keeps_the_other_commands_and_only_its_own_move()
    {
        using var f = new Fixture();
        var ui = f.Ui.World.Ui;
        // Copied to an array because the step below updates the list itself, which would leave
        // nothing to compare with.
        var before = ui.DrawList.Commands.ToArray();
        Rt(f.A1).AnchoredPosition += V(10, 0);
        f.Ui.World.Step();
        var after = ui.DrawList.Commands.ToArray();
        Assert.Equal(before.Length, after.Length);
        // Commands are compared index by index, so one that kept its content but slid to another
        // place would count as changed too. The result must be the single command owned by a1.
        var changed = Enumerable.Range(0, before.Length).Where(i => !before[i].Equals(after[i])).Select(i => after[i].Owner).ToArray();
        Assert.Equal(new Component[] { f.A1 }, changed);
        Assert.Equal(before.Single(c => c.Owner == f.A1).Quad.TopLeft + V(10, 0), after.Single(c => c.Owner == f.A1).Quad.TopLeft);
    }

    [Fact]
    public void The_recorded_frame_stays_the_frame_rendered_when_the_list_changes_outside_a_frame()
    {
        using var f = new Fixture();
        var renderer = f.Ui.Renderer;
        // The snapshot must stand apart from the live list: after the colour change the two are
        // expected to differ for a1, while the snapshot still equals the renderer's last frame.
        var rendered = f.Ui.World.Ui.DrawList.Snapshot();
        f.A1.Color = new Color(0, 1, 0);
        f.Ui.World.Ui.LayoutNow(); // the list changes before any frame rendered it
        Assert.NotEqual(rendered.By(f.A1).Single().Color, f.Ui.World.Ui.DrawList.By(f.A1).Single().Color);
        Assert.Equal(rendered.Commands, renderer.LastFrame!.Commands);
        // Reading the property twice must give the same object, so a caller may hold on to a frame
        // and compare it by reference.
        Assert.Same(renderer.LastFrame, renderer.LastFrame);

        // Only a step makes the changed list the rendered frame, and from then on the last frame
        // shows the new green.
        f.Ui.World.Step();
        Assert.Equal(new Color(0, 1, 0), renderer.LastFrame!.By(f.A1).Single().Color);
    }

    // Everything but the references, which belong to each fixture (exact numbers: the same operations on the same inputs).
    private static string Describe(DrawCommand c) =>
        $"{c.Owner?.Name} {c.Kind} {c.Quad} {c.Color} {c.Source} {c.TextToScreen} {c.Clip} '{c.Text?.Text}' {c.Texture?.Width}";

    /// <summary>
    /// Names are unique within the fixture, so the name tells which element a target belongs to,
    /// although the two fixtures hold different objects.
    /// </summary>
    private static string Describe(HitTarget h) => $"{h.Graphic.Name} {h.Quad} {h.Clip}";

    /// <summary>
    /// Walks depth first, a parent before its children and siblings in their order. A changed order
    /// or parent therefore shows up in the list even where no rectangle moved.
    /// </summary>
    private static List<(string Name, Rect Rect)> Rects(Transform root)
    {
        var all = new List<(string, Rect)>();
        Collect(root);
        return all;

        void Collect(Transform t)
        {
            // A plain transform adds no entry, but the walk goes on through it, so p1 below plain
            // is still compared.
            if (t is RectTransform rt)
                all.Add((t.GameObject.Name, UiScene.WorldRect(rt)));
            foreach (var child in t.Children)
                Collect(child);
        }
    }

    /// <summary>
    /// Compares the part both lists have, then falls back to the counts: [a, b] against [a, c]
    /// gives "at 1, b expected, c found", and against [a] gives "2 expected, 1 found". The messages
    /// are built before each assertion runs, so it is also called with equal lists and must cope
    /// with them.
    /// </summary>
    private static string FirstDifference<T>(IReadOnlyList<T> expected, IReadOnlyList<T> actual)
    {
        for (var i = 0; i < Math.Min(expected.Count, actual.Count); i++)
            if (!EqualityComparer<T>.Default.Equals(expected[i], actual[i]))
                return $"at {i}, {expected[i]} expected, {actual[i]} found";
        return $"{expected.Count} expected, {actual.Count} found";
    }
}
