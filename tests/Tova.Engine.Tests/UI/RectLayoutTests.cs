/*
 * Checks how anchors, pivot, size delta and anchored position turn into world rectangles, how they
 * answer to changes made through the plain transform or the parent, and how the canvas scale comes
 * into it. Tests place rectangles in a UiScene, whose screen is 800 by 600 unless sized otherwise,
 * and read them back through WorldRect, their own properties or RectTransformUtility. World.Step
 * applies the canvas scale, so it comes before world values are read; a few tests then change a
 * property and read again without a step, to prove that rectangles are current at once.
 */
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Rendering;
using Tova.Engine.UI;

namespace Tova.Engine.Tests.UI;

public sealed class RectLayoutTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Size delta is added to the span between the anchors. With both anchors on one point it is
    /// the size itself; with anchors across an 800 wide parent, -40 gives 760.
    /// </summary>
    public sealed record Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 SizeDelta, Vector2 Anchored);

    public sealed record ScalerSetup(CanvasScaleMode Mode, float Factor, Vector2 Reference, ScreenMatchMode Match, float MatchValue)
    {
        public static readonly ScalerSetup None = new(CanvasScaleMode.ConstantPixelSize, 1, default, default, 0);
        /// <summary>
        /// Width and height ratios are taken against the reference: 800 by 300 over 400 by 300
        /// gives 2 and 1. Match 0 uses the 2, match 1 the 1, and 0.5 averages their logarithms,
        /// 2^((1 + 0) / 2) = 1.41421. Expand takes the smaller, 1, and Shrink the larger, 2.
        /// </summary>
        public static ScalerSetup Ref(float w, float h, float match, ScreenMatchMode m = ScreenMatchMode.MatchWidthOrHeight) =>
            new(CanvasScaleMode.ScaleWithScreenSize, 1, new Vector2(w, h), m, match);
    }

    /// <summary>Screen size, scaler, placement of a child of the canvas, and its world rectangle worked out by hand.</summary>
    public static TheoryData<string, int, int, ScalerSetup, Placement, Rect> Cases => new()
    {
        { "centred default", 800, 600, ScalerSetup.None, new(V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(100, 100), V(0, 0)), new Rect(350, 250, 100, 100) },
        { "bottom-left corner, pivot at its corner", 800, 600, ScalerSetup.None, new(V(0, 0), V(0, 0), V(0, 0), V(200, 50), V(10, 20)), new Rect(10, 20, 200, 50) },
        { "top-right corner, pivot at its corner", 800, 600, ScalerSetup.None, new(V(1, 1), V(1, 1), V(1, 1), V(100, 40), V(-10, -10)), new Rect(690, 550, 100, 40) },
        { "off-centre pivot moves the rectangle", 800, 600, ScalerSetup.None, new(V(.5f, .5f), V(.5f, .5f), V(0, 1), V(100, 40), V(0, 0)), new Rect(400, 260, 100, 40) },
        { "stretch both ways with insets", 800, 600, ScalerSetup.None, new(V(0, 0), V(1, 1), V(.5f, .5f), V(-40, -60), V(-10, -10)), new Rect(10, 20, 760, 540) },
        { "stretch along the top edge", 800, 600, ScalerSetup.None, new(V(0, 1), V(1, 1), V(.5f, 1), V(-20, 60), V(0, -5)), new Rect(10, 535, 780, 60) },
        { "anchors spanning part of the parent", 800, 600, ScalerSetup.None, new(V(.25f, 0), V(.75f, .5f), V(.5f, .5f), V(0, 0), V(0, 0)), new Rect(200, 0, 400, 300) },
        { "scale with screen: reference half the screen", 800, 600, ScalerSetup.Ref(400, 300, 0), new(V(0, 0), V(0, 0), V(0, 0), V(100, 50), V(10, 10)), new Rect(20, 20, 200, 100) },
        { "match width on a wide screen", 800, 300, ScalerSetup.Ref(400, 300, 0), new(V(1, 1), V(1, 1), V(1, 1), V(50, 50), V(0, 0)), new Rect(700, 200, 100, 100) },
        { "match height on a wide screen", 800, 300, ScalerSetup.Ref(400, 300, 1), new(V(0, 0), V(0, 0), V(0, 0), V(100, 50), V(0, 0)), new Rect(0, 0, 100, 50) },
        { "half-way match blends logarithmically", 800, 300, ScalerSetup.Ref(400, 300, .5f), new(V(0, 0), V(0, 0), V(0, 0), V(100, 100), V(0, 0)), new Rect(0, 0, 141.421f, 141.421f) },
        { "expand takes the smaller ratio", 800, 300, ScalerSetup.Ref(400, 300, 0, ScreenMatchMode.Expand), new(V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0), V(0, 0)), new Rect(0, 0, 800, 300) },
        { "shrink takes the larger ratio", 800, 300, ScalerSetup.Ref(400, 300, 0, ScreenMatchMode.Shrink), new(V(0, 0), V(0, 0), V(0, 0), V(10, 10), V(5, 5)), new Rect(10, 10, 20, 20) },
        { "constant pixel size with a factor", 800, 600, new(CanvasScaleMode.ConstantPixelSize, 1.5f, default, default, 0), new(V(0, 0), V(0, 0), V(0, 0), V(100, 100), V(10, 0)), new Rect(15, 0, 150, 150) },
    };

    /// <summary>
    /// Places one child directly under the canvas. For the inset stretch, the pivot is at the
    /// centre (400, 300) moved by (-10, -10), and the size is 760 by 540, so the left edge is 390 -
    /// 380 = 10 and the bottom 290 - 270 = 20.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void World_rectangle_matches_hand_computed(string name, int screenW, int screenH, ScalerSetup scaler, Placement p, Rect expected)
    {
        using var ui = new UiScene(screenW, screenH);
        ui.Scaler.UiScaleMode = scaler.Mode;
        ui.Scaler.ScaleFactor = scaler.Factor;
        ui.Scaler.ReferenceResolution = scaler.Reference;
        ui.Scaler.ScreenMatchMode = scaler.Match;
        ui.Scaler.MatchWidthOrHeight = scaler.MatchValue;
        var rt = ui.Add(name, anchorMin: p.AnchorMin, anchorMax: p.AnchorMax, pivot: p.Pivot, size: p.SizeDelta, pos: p.Anchored);
        // The scaler settings reach the canvas scale in this step, so they have to be set before
        // it.
        ui.World.Step();
        Approx.Equal(expected, UiScene.WorldRect(rt), 0.01f);
        // The rectangle's own size, seen through the scale, is the world size.
        Approx.Equal(new Vector2(expected.Width, expected.Height), rt.Size * ui.Canvas.ScaleFactor, 0.01f);
    }

    /// <summary>
    /// The panel is centred on (400, 300) and covers x 200 to 600, y 150 to 450. Its left half ends
    /// at x = 400; the corner's pivot, its own bottom right, goes to (400 - 5, 150 + 5) = (395,
    /// 155), and the 20 wide rectangle starts at 375.
    /// </summary>
    [Fact]
    public void Nested_rectangles_lay_out_inside_their_parent()
    {
        using var ui = new UiScene();
        var parent = ui.Add("panel", size: V(400, 300));
        var half = ui.Add("left half", parent, anchorMin: V(0, 0), anchorMax: V(.5f, 1), size: V(0, 0));
        var corner = ui.Add("corner", half, anchorMin: V(1, 0), pivot: V(1, 0), size: V(20, 10), pos: V(-5, 5));
        ui.World.Step();
        Approx.Equal(new Rect(200, 150, 200, 300), UiScene.WorldRect(half));
        Approx.Equal(new Rect(375, 155, 20, 10), UiScene.WorldRect(corner));
    }

    /// <summary>
    /// Size delta is offset max minus offset min, and the anchored position is offset min plus
    /// pivot times size delta. In the third row that is (10 - 0.25 * 40, 20 - 0.75 * 60) = (0,
    /// -25).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2> OffsetCases => new()
    {
        // pivot, offset min, offset max -> size delta, anchored position
        { V(.5f, .5f), V(10, 20), V(-30, -40), V(-40, -60), V(-10, -10) },
        { V(0, 0), V(10, 20), V(-30, -40), V(-40, -60), V(10, 20) },
        { V(.25f, .75f), V(10, 20), V(-30, -40), V(-40, -60), V(0, -25) },
        { V(1, 1), V(-5, -5), V(5, 5), V(10, 10), V(5, 5) },
    };

    [Theory]
    [MemberData(nameof(OffsetCases))]
    public void Offsets_set_size_delta_and_anchored_position(Vector2 pivot, Vector2 offsetMin, Vector2 offsetMax, Vector2 sizeDelta, Vector2 anchored)
    {
        using var ui = new UiScene();
        var rt = ui.Add("r", anchorMin: V(0, 0), anchorMax: V(1, 1), pivot: pivot);
        // The second setter must keep the edge that the first one placed, which reading both
        // offsets back confirms.
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        Approx.Equal(sizeDelta, rt.SizeDelta);
        Approx.Equal(anchored, rt.AnchoredPosition);
        Approx.Equal(offsetMin, rt.OffsetMin);
        Approx.Equal(offsetMax, rt.OffsetMax);
    }

    [Fact]
    public void Resizing_a_parent_moves_and_resizes_children_at_once()
    {
        using var ui = new UiScene();
        var parent = ui.Add("panel", size: V(200, 200));
        var topRight = ui.Add("tr", parent, anchorMin: V(1, 1), pivot: V(1, 1), size: V(10, 10));
        var fill = ui.Add("fill", parent, anchorMin: V(0, 0), anchorMax: V(1, 1), size: V(0, 0));
        ui.World.Step();
        // The panel now covers x 200 to 600 and y 250 to 350, so the child hanging in its
        // top-right corner starts at (590, 340).
        parent.SizeDelta = V(400, 100);
        // No frame has run: positions are already current.
        Approx.Equal(new Rect(590, 340, 10, 10), UiScene.WorldRect(topRight));
        Approx.Equal(V(400, 100), fill.Size);
        Approx.Equal(V(0, 0), topRight.AnchoredPosition);
        // A new pivot leaves the anchored position alone and moves the rectangle instead: the
        // bottom-left corner goes to the centre (400, 300), the top right to (800, 400).
        parent.Pivot = V(0, 0);
        Approx.Equal(new Rect(790, 390, 10, 10), UiScene.WorldRect(topRight));
    }

    [Fact]
    public void Moving_through_the_plain_transform_moves_the_anchored_position()
    {
        using var ui = new UiScene();
        var rt = ui.Add("r", anchorMin: V(0, 0), pivot: V(0, 0), size: V(10, 10), pos: V(5, 5));
        ui.World.Step();
        rt.Position = new Vector3(100, 200, 0);
        Approx.Equal(V(100, 200), rt.AnchoredPosition);
        // Local positions count from the parent's pivot, the screen centre; -400 and -300 lead
        // back to the anchor corner, leaving 7 and 8.
        rt.LocalPosition = new Vector3(-400 + 7, -300 + 8, 3);
        Approx.Equal(V(7, 8), rt.AnchoredPosition);
        Approx.Equal(new Vector3(7, 8, 3), rt.AnchoredPosition3D);
        rt.AnchoredPosition3D = new Vector3(1, 2, -4);
        Assert.Equal(-4, rt.LocalPosition.Z);
        Approx.Equal(new Vector3(1, 2, -4), rt.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_local_position_and_derives_the_anchored_one()
    {
        using var ui = new UiScene();
        var layer = ui.Add("layer1", anchorMin: V(0, 0), anchorMax: V(1, 1), size: V(0, 0));
        var window = new GameObject(ui.World, "window");
        var rt = window.ReplaceTransform<RectTransform>();
        rt.SetLayout(V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0), V(30, 40));
        ui.World.Step();
        rt.SetParent(layer, false);
        // Zero is the layer's pivot, and the stretched window's own pivot belongs at that same
        // point, so the derived anchored position is zero and the earlier (30, 40) is gone.
        rt.LocalPosition = Vector3.Zero;
        rt.LocalScale = Vector3.One;
        ui.World.Step();
        Approx.Equal(V(0, 0), rt.AnchoredPosition);
        Approx.Equal(new Rect(0, 0, 800, 600), UiScene.WorldRect(rt));
    }

    [Fact]
    public void Replacing_a_plain_transform_keeps_its_place_in_the_tree_and_local_values()
    {
        using var ui = new UiScene();
        var go = new GameObject(ui.World, "plain");
        go.Transform.SetParent(ui.Root, false);
        go.Transform.LocalPosition = new Vector3(12, 34, 0);
        var child = new GameObject(ui.World, "child");
        child.Transform.SetParent(go.Transform, false);
        // The swap comes after both links exist, since it must carry over the link up to the root
        // and repoint the child's link to the new component.
        var rt = go.ReplaceTransform<RectTransform>();
        Assert.Same(ui.Root, rt.Parent);
        Assert.Same(rt, child.Transform.Parent);
        Assert.Equal(new Vector3(12, 34, 0), rt.LocalPosition);
        Approx.Equal(V(12, 34), rt.AnchoredPosition);
    }

    [Fact]
    public void World_corners_follow_rotation_and_scale()
    {
        using var ui = new UiScene();
        var rt = ui.Add("r", size: V(100, 50));
        rt.LocalEulerAngles = new Vector3(0, 0, 90);
        rt.LocalScale = new Vector3(2, 2, 1);
        ui.World.Step();
        // Corner 0 is the bottom left and corner 2 the top right before rotation. (50, 25) turns
        // to (-25, 50) and doubles to (-50, 100), so corner 2 is (350, 400); the world rectangle
        // is the upright box around the corners.
        var c = rt.GetWorldCorners();
        // Bottom-left (-50,-25) turned a quarter anticlockwise and doubled: (50,-100) from the centre (400,300).
        Approx.Equal(new Vector3(450, 200, 0), c[0], 0.01f);
        Approx.Equal(new Vector3(350, 400, 0), c[2], 0.01f);
        Approx.Equal(new Rect(350, 200, 100, 200), UiScene.WorldRect(rt), 0.01f);
    }

    /// <summary>
    /// The tilted case's point is 10 right of the rectangle's centre, so at 60 degrees its depth is
    /// 10 * tan 60 = 17.32. Edge-on there is no hit, and the expected point goes unread.
    /// </summary>
    public static TheoryData<string, Vector3, Vector2, bool, Vector3> ProjectionCases => new()
    {
        { "flat rectangle: the point itself", Vector3.Zero, V(410, 320), true, new Vector3(410, 320, 0) },
        { "tilted 60 degrees about y: z follows the plane", new Vector3(0, 60, 0), V(410, 300), true, new Vector3(410, 300, 10 * MathF.Tan(MathF.PI / 3)) },
        { "edge-on to the camera", new Vector3(0, 90, 0), V(410, 300), false, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(ProjectionCases))]
    public void Screen_point_projects_onto_the_rectangle_plane(string name, Vector3 euler, Vector2 screen, bool ok, Vector3 expected)
    {
        using var ui = new UiScene();
        var rt = ui.Add(name, size: V(100, 100));
        rt.LocalEulerAngles = euler;
        ui.World.Step();
        Assert.Equal(ok, RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, screen, out var world));
        if (ok)
            Approx.Equal(new Vector3(expected.X, expected.Y, MathF.Abs(expected.Z)), new Vector3(world.X, world.Y, MathF.Abs(world.Z)), 0.05f);
    }

    [Fact]
    public void Contains_screen_point_respects_the_placed_rectangle()
    {
        using var ui = new UiScene();
        var rt = ui.Add("r", anchorMin: V(0, 0), pivot: V(0, 0), size: V(100, 50), pos: V(10, 10));
        ui.World.Step();
        // The rectangle covers 10 to 110 by 10 to 60. Its bottom-left corner counts as inside; the
        // misses are one unit past the right and top edges.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, V(10, 10)));
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, V(109, 59)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, V(111, 30)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, V(50, 61)));
    }

    [Fact]
    public void Canvas_follows_the_screen_size_and_overrides_a_hand_set_scale()
    {
        using var ui = new UiScene(800, 600);
        ui.Scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        ui.Scaler.ReferenceResolution = V(400, 300);
        var fill = ui.Add("fill", anchorMin: V(0, 0), anchorMax: V(1, 1), size: V(0, 0));
        ui.World.Step();
        Assert.Equal(new Vector3(2, 2, 1), ui.Root.LocalScale);
        // The next step must replace this scale. It uses 1200 / 400 = 3 from the width, although
        // the height still gives 600 / 300 = 2, and the stretched child goes on filling the
        // screen.
        ui.Root.LocalScale = Vector3.One;
        ui.World.ScreenWidth = 1200;
        ui.World.Step();
        Assert.Equal(new Vector3(3, 3, 1), ui.Root.LocalScale);
        Approx.Equal(new Rect(0, 0, 1200, 600), UiScene.WorldRect(fill));
    }
}
