/*
 * Tests the queue that keeps pointer presses and releases arriving between two polls, so that fast
 * clicks are not lost. Add stores edges, and each Take gives the state for one frame, with at most
 * one press and one release in it. A table of cases checks the states directly; the last test
 * feeds the queue to a UI scene and counts the clicks a button reports.
 */
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Input;
using Tova.Engine.Tests.UI;
using Tova.Engine.UI;

namespace Tova.Engine.Tests.Input;

public sealed class PointerEdgeQueueTests
{
    private static readonly Vector2 A = new(10, 20);
    private static readonly Vector2 B = new(30, 40);
    /// <summary>
    /// Passed to Take as the current position. It differs from A and B, so a frame shows whether
    /// its position came from an edge or from the poll.
    /// </summary>
    private static readonly Vector2 Now = new(99, 99);

    /// <summary>
    /// Edges as they arrive between two polls ("p" press, "r" release, at A unless "@B"), from a pointer
    /// that starts up or down; the frames that follow as "pressed released down @position" each.
    /// </summary>
    public static TheoryData<string, bool, string[], string[]> Cases => new()
    {
        { "nothing happened", false, [], ["- - up @now"] },
        { "a click inside one frame", false, ["p", "r"], ["pressed released up @A", "- - up @now"] },
        { "two clicks inside one frame", false, ["p", "r", "p", "r@B"], ["pressed released up @A", "pressed released up @B", "- - up @now"] },
        { "a click and a press", false, ["p", "r", "p@B"], ["pressed released up @A", "pressed - down @B", "- - down @now"] },
        { "a held button let go and pressed again", true, ["r", "p@B"], ["pressed released down @B", "- - down @now"] },
        { "a press, then its release a frame later", false, ["p"], ["pressed - down @A", "- - down @now"] },
        { "a repeated press is no edge", false, ["p", "p", "r"], ["pressed released up @A", "- - up @now"] },
    };

    /// <summary>
    /// Frames are split only where a second press or release would not fit. From up, press,
    /// release, press gives a full click first and leaves the last press for the next frame. From
    /// down, release then press fits in one frame, which ends down at the position of the press.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Edges_come_out_at_most_one_press_and_one_release_a_frame_in_order(string what, bool startDown, string[] edges, string[] frames)
    {
        // Only labels the row in the test output.
        _ = what;
        var queue = new PointerEdgeQueue();
        if (startDown)
        {
            queue.Add(true, A);
            // Uses up the opening press, so the case starts with the button held and no edge
            // waiting.
            queue.Take(Now);
        }
        foreach (var e in edges)
            queue.Add(e[0] == 'p', e.EndsWith("@B", StringComparison.Ordinal) ? B : A);

        // Takes one state for each expected frame, so the frames array also sets how many polls
        // are made.
        var seen = frames.Select(_ => Describe(queue.Take(Now))).ToArray();

        Assert.Equal(frames, seen);
        Assert.Equal(0, queue.Pending);
    }

    private static string Describe(PointerState s) =>
        $"{(s.PressedThisFrame ? "pressed" : "-")} {(s.ReleasedThisFrame ? "released" : "-")} {(s.IsDown ? "down" : "up")} @"
        + (s.Position == A ? "A" : s.Position == B ? "B" : s.Position == Now ? "now" : s.Position.ToString());

    private sealed class QueuedPointer(PointerEdgeQueue queue) : IPointerInput
    {
        /// <summary>
        /// Reports A as the current position too, so the pointer stays on the button in frames
        /// without edges.
        /// </summary>
        public PointerState Poll() => queue.Take(A);
    }

    [Fact]
    public void Three_clicks_between_two_frames_are_three_clicks_on_the_button()
    {
        using var ui = new UiScene();
        var node = ui.Add("button", anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero);
        node.GameObject.AddComponent<Image>();
        var button = node.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var queue = new PointerEdgeQueue();
        ui.World.Pointer = new QueuedPointer(queue);
        ui.Frame();

        for (var i = 0; i < 3; i++)
        {
            queue.Add(true, A);
            queue.Add(false, A);
        }
        // Counts the clicks added by each frame. The three queued clicks must come out one a
        // frame, and the fourth frame shows that none is repeated.
        var perFrame = Enumerable.Range(0, 4).Select(_ =>
        {
            var before = clicks;
            ui.Frame();
            return clicks - before;
        }).ToArray();

        Assert.Equal([1, 1, 1, 0], perFrame);
    }
}
