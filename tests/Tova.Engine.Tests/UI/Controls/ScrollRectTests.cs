/*
 * Checks scrolling of a clipped list through its normalized position, dragging, the wheel and
 * inertia, along with which rows can be clicked. Each test builds its own list view, acts on it
 * through simulated input or the scroll component, and reads the content's world rectangle. That
 * rectangle's bottom edge is the main measure: with ten rows it is 0 at the top of the list and
 * 300 at its end. Positions set from code are brought within the ends by the next frame, so tests
 * step one before reading the settled value.
 */
using System.Numerics;
using Tova.Engine.Tests.UI.Input;
using Tova.Engine.UI;

namespace Tova.Engine.Tests.UI.Controls;

public sealed class ScrollRectTests
{
    /// <summary>
    /// A 200 × 200 clipping viewport at (100, 300) whose content is a fitted list of rows 50 high
    /// (500 for ten rows) anchored to its top edge; each row is a button that notes its clicks.
    /// </summary>
    private sealed class ListView : IDisposable
    {
        /// <summary>
        /// Inertia is off so that content stops where a drag leaves it; the test about coasting
        /// sets it for itself.
        /// </summary>
        public ListView(int rows = 10)
        {
            Scene = new InputScene();
            var view = Scene.Box("view", 100, 300, 200, 200);
            view.AddComponent<ClipRect>();
            Viewport = view.RectTransform!;
            // With anchors and pivot on the top edge, the fitter makes the list grow downwards
            // from y 500, so the first row starts at the top of the view.
            Content = Scene.Ui.Add("content", Viewport, anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), pivot: new Vector2(0.5f, 1), size: Vector2.Zero);
            Content.GameObject.AddComponent<VerticalLayoutGroup>();
            Content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (var i = 0; i < rows; i++)
            {
                var row = Scene.Box($"row{i}", 0, 0, 200, 50, Content);
                var name = row.Name;
                row.AddComponent<Button>().OnClick.AddListener(() => Clicks.Add(name));
            }
            Scroll = view.AddComponent<ScrollRect>();
            Scroll.Content = Content;
            Scroll.Horizontal = false;
            Scroll.Inertia = false;
            // The layout group and the fitter need a frame before the content has its height.
            Scene.Frame();
        }

        public InputScene Scene { get; }
        public RectTransform Viewport { get; }
        public RectTransform Content { get; }
        public ScrollRect Scroll { get; }
        public List<string> Clicks { get; } = new();

        public Rect ContentRect => UiScene.WorldRect(Content);

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Values outside 0 to 1 are included to tell the movement types apart: −0.5 puts the bottom at
    /// 450, which stays when unrestricted and returns to 300 when clamped.
    /// </summary>
    [Theory]
    [InlineData(1f, MovementType.Clamped, 0f, 1f)]
    [InlineData(0f, MovementType.Clamped, 300f, 0f)]
    [InlineData(0.5f, MovementType.Clamped, 150f, 0.5f)]
    [InlineData(-0.5f, MovementType.Clamped, 300f, 0f)]
    [InlineData(-0.5f, MovementType.Unrestricted, 450f, -0.5f)]
    [InlineData(1.2f, MovementType.Clamped, 0f, 1f)]
    public void Vertical_position_runs_from_the_bottom_end_to_the_top_end(float set, MovementType movement, float contentBottomAfterFrame, float readAfterFrame)
    {
        using var v = new ListView();
        Assert.Equal(500, v.Content.Size.Y, 3);
        Assert.Equal(1, v.Scroll.VerticalNormalizedPosition, 3); // the list starts at its top
        v.Scroll.MovementType = movement;

        v.Scroll.VerticalNormalizedPosition = set;
        // The setter does not clamp: it reads back as set until the frame below applies the
        // movement type.
        Assert.Equal(set, v.Scroll.VerticalNormalizedPosition, 3);
        // The view spans y 300 to 500 and 300 of the content's 500 are hidden: its bottom is at 300 − 300 × set.
        Assert.Equal(300 - 300 * set, v.ContentRect.Y, 1);
        v.Scene.Frame();
        Assert.Equal(contentBottomAfterFrame, v.ContentRect.Y, 1);
        Assert.Equal(readAfterFrame, v.Scroll.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// The drags start on rows that are buttons, so each one also checks that a press turned into a
    /// drag no longer counts as a click.
    /// </summary>
    [Fact]
    public void Dragging_moves_the_content_within_its_ends_and_clicks_no_row()
    {
        using var v = new ListView();
        v.Scene.Drag(new Vector2(200, 350), new Vector2(200, 450)); // up by 100
        Assert.Equal(100, v.ContentRect.Y, 1);
        Assert.Equal(1 - 100f / 300, v.Scroll.VerticalNormalizedPosition, 3);
        Assert.Empty(v.Clicks);

        // Moving 280 up from 100 would give 380, but the content is held at 300.
        v.Scene.Drag(new Vector2(200, 310), new Vector2(200, 590)); // far past the bottom end
        Assert.Equal(300, v.ContentRect.Y, 1);
        // Moving 480 down from 300 would give −180, but the content is held at 0.
        v.Scene.Drag(new Vector2(200, 490), new Vector2(200, 10)); // far past the top end
        Assert.Equal(0, v.ContentRect.Y, 1);
        Assert.Empty(v.Clicks);
        Assert.False(v.Scroll.IsDragging);

        // Back at the top, row0 lies at y 450 to 500.
        v.Scene.Click(200, 475); // a plain click still reaches the row under it
        Assert.Equal(new[] { "row0" }, v.Clicks);
    }

    [Fact]
    public void The_wheel_moves_the_content_and_reports_the_new_position()
    {
        using var v = new ListView();
        var seen = new List<float>();
        v.Scroll.OnValueChanged.AddListener(p => seen.Add(p.Y));
        // The wheel acts on what is under the pointer, so the pointer goes over the view first.
        v.Scene.MoveTo(200, 400);
        v.Scene.Pointer.ScrollBy(-2); // towards the user: down the list
        v.Scene.Frame();
        // Two steps move the content 40, which is 20 for each. The five steps back would be 100,
        // more than the 40 available, so the content stops at 0.
        Assert.Equal(40, v.ContentRect.Y, 1);
        Assert.Equal(1 - 40f / 300, seen.Last(), 3);

        v.Scene.Pointer.ScrollBy(5); // back up, past the top end
        v.Scene.Frame();
        Assert.Equal(0, v.ContentRect.Y, 1);
        Assert.Equal(1, seen.Last(), 3);
    }

    [Fact]
    public void After_a_fast_drag_the_content_coasts_slowing_down_only_with_inertia()
    {
        foreach (var inertia in new[] { true, false })
        {
            using var v = new ListView(40); // 2000 high: room to coast
            v.Scroll.Inertia = inertia;
            // Even moves of 20, one after the other, give the drag a steady speed to carry over at
            // release.
            v.Scene.Press(200, 320);
            for (var y = 340; y <= 440; y += 20)
                v.Scene.MoveTo(200, y);
            v.Scene.Release(200, 440);
            var atRelease = v.ContentRect.Y;
            var speeds = new List<float>();
            for (var i = 0; i < 10; i++)
            {
                v.Scene.Frame();
                speeds.Add(v.Scroll.Velocity.Y);
            }
            if (!inertia)
            {
                Assert.Equal(atRelease, v.ContentRect.Y, 3);
                Assert.All(speeds, s => Assert.Equal(0, s));
                continue;
            }
            Assert.True(v.ContentRect.Y > atRelease + 50, $"coasted from {atRelease} to {v.ContentRect.Y}");
            // Each speed is compared with the one before it, so a single frame of constant speed
            // already fails.
            Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.Second < p.First), string.Join(", ", speeds));
            // The speed must reach exactly zero and not just become small. The limit of 600 frames
            // makes a list that never stops fail instead of hanging.
            for (var i = 0; i < 600 && v.Scroll.Velocity != Vector2.Zero; i++)
                v.Scene.Frame();
            Assert.Equal(Vector2.Zero, v.Scroll.Velocity);
        }
    }

    [Fact]
    public void Rows_outside_the_viewport_take_no_clicks_until_scrolled_in()
    {
        using var v = new ListView();
        v.Scene.Click(200, 275); // row4 lies at y 250 to 300, below the view
        Assert.Empty(v.Clicks);

        v.Scroll.VerticalNormalizedPosition = 0.5f; // up by 150: row4 at 400 to 450
        v.Scene.Frame();
        v.Scene.Click(200, 425);
        Assert.Equal(new[] { "row4" }, v.Clicks);
    }

    /// <summary>
    /// Two rows are 100 high in a view of 200, so there is nothing to scroll: neither the position
    /// nor a drag may move them from y 400 to 500.
    /// </summary>
    [Fact]
    public void Content_shorter_than_the_view_stays_at_its_pivot_side()
    {
        using var v = new ListView(rows: 2);
        var before = v.ContentRect;
        Assert.Equal(500, before.YMax, 1);
        v.Scroll.VerticalNormalizedPosition = 0;
        v.Scene.Drag(new Vector2(200, 480), new Vector2(200, 400));
        v.Scene.Frame();
        Approx.Equal(before, v.ContentRect);
    }
}
