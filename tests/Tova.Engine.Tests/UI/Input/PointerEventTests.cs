/*
 * Drives a test pointer over boxes on a canvas and checks which handlers are called and in what
 * order. Each test builds its boxes, lets the handlers write into the scene's shared event list,
 * and runs one frame before it touches the pointer. The scene's own MoveTo, Press and Release have
 * delivered their events when they return, while calls on the scene's Pointer wait for the next
 * Frame. Take returns the events and empties the list, so each check sees only what came since the
 * last one.
 */
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.UI;

namespace Tova.Engine.Tests.UI.Input;

public sealed class PointerEventTests
{
    /// <summary>
    /// One arrangement of A and B per value. LaterSiblingOnTop has no case in the switch because
    /// the scene as built already shows it, and TopUnderNonBlockingGroupOfItsParent is set up
    /// earlier because B needs its parent when it is made.
    /// </summary>
    public enum Overlap
    {
        LaterSiblingOnTop,
        TopNotARayTarget,
        TopUnderNonBlockingGroup,
        TopUnderNonBlockingGroupOfItsParent,
        TopUnderBlockingGroup,
        /// <summary>
        /// A disabled handler does not make the element transparent: B still stops the ray, and the
        /// click is lost instead of falling through to A.
        /// </summary>
        TopWithoutEnabledHandlerStillTakesTheRay,
        TopObjectInactive,
        ChildOverItsParent,
    }

    /// <summary>A at (100,100)-(300,300), B at (150,150)-(350,350) after it; the click lands at (200,200), inside both.</summary>
    public static TheoryData<Overlap, string[]> OverlapCases => new()
    {
        { Overlap.LaterSiblingOnTop, new[] { "B:click" } },
        { Overlap.TopNotARayTarget, new[] { "A:click" } },
        { Overlap.TopUnderNonBlockingGroup, new[] { "A:click" } },
        { Overlap.TopUnderNonBlockingGroupOfItsParent, new[] { "A:click" } },
        { Overlap.TopUnderBlockingGroup, new[] { "B:click" } },
        { Overlap.TopWithoutEnabledHandlerStillTakesTheRay, Array.Empty<string>() },
        { Overlap.TopObjectInactive, new[] { "A:click" } },
        { Overlap.ChildOverItsParent, new[] { "C:click" } },
    };

    /// <summary>
    /// Both boxes write into the same list, so a click that reached A as well as B would fail the
    /// comparison too.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void The_top_most_element_that_takes_rays_gets_the_click(Overlap setup, string[] expected)
    {
        using var s = new InputScene();
        var a = s.Box("A", 100, 100, 200, 200);
        Transform? bParent = null;
        if (setup == Overlap.TopUnderNonBlockingGroupOfItsParent)
        {
            // The holder fills the whole screen from (0,0), so B keeps the same screen position as
            // in the other cases. It takes no rays itself, which leaves the group's effect on B as
            // the thing tested.
            var holder = s.Box("holder", 0, 0, 800, 600);
            holder.RaycastTarget = false;
            holder.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            bParent = holder.Transform;
        }
        var b = s.Box("B", 150, 150, 200, 200, bParent);
        a.AddComponent<ClickOnly>().Into = s.Events;
        var bClicks = b.AddComponent<ClickOnly>();
        bClicks.Into = s.Events;
        switch (setup)
        {
            case Overlap.TopNotARayTarget:
                b.RaycastTarget = false;
                break;
            case Overlap.TopUnderNonBlockingGroup:
                b.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case Overlap.TopUnderBlockingGroup:
                b.AddComponent<CanvasGroup>().Alpha = 0; // invisible still takes rays
                break;
            case Overlap.TopWithoutEnabledHandlerStillTakesTheRay:
                bClicks.Enabled = false;
                break;
            case Overlap.TopObjectInactive:
                b.GameObject.SetActive(false);
                break;
            case Overlap.ChildOverItsParent:
                // C is A's child, placed over the overlap but drawn before B: B is still on top of it,
                // so B steps aside here to show a child drawing over its own parent.
                b.GameObject.SetActive(false);
                // At (50,50) inside A, C covers (150,150) to (250,250) and so contains the click
                // point. A takes clicks as well, and its absence from the expected events shows
                // that the nearest handler ends the search.
                s.Box("C", 50, 50, 100, 100, a.Transform).AddComponent<ClickOnly>().Into = s.Events;
                break;
        }
        // The frame lays out the boxes and records the pointer targets with the settings made
        // above, before the click looks for one.
        s.Frame();

        s.Click(200, 200);

        Assert.Equal(expected, s.Take());
    }

    [Fact]
    public void A_click_delivers_enter_down_up_click_then_exit_when_the_pointer_leaves()
    {
        using var s = new InputScene();
        var a = s.Box("A", 100, 100, 100, 100);
        var rec = s.Record(a);
        s.Frame();

        s.MoveTo(150, 150);
        Assert.Equal(new[] { "A:enter" }, s.Take());
        s.Press(150, 150);
        Assert.Equal(new[] { "A:down", "A:init-drag" }, s.Take());
        s.Release(150, 150);
        Assert.Equal(new[] { "A:up", "A:click" }, s.Take());
        s.MoveTo(700, 500);
        Assert.Equal(new[] { "A:exit" }, s.Take());

        // The recorder copied these values during the event, so they can be checked after the
        // pointer has moved on. Single also fails if a second click was delivered.
        var click = rec.Records.Single(r => r.Event == "click");
        Assert.Same(a.GameObject, click.PointerPress);
        Assert.Same(ScreenCamera.Main, click.Camera);
        Assert.False(click.Dragging);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_the_drop_reaches_the_target_before_the_end_reaches_the_dragged()
    {
        using var s = new InputScene();
        var a = s.Box("A", 100, 100, 100, 100);
        var b = s.Box("B", 400, 100, 100, 100);
        s.Record(a);
        var target = s.Record(b);
        s.Frame();

        s.MoveTo(150, 150);
        s.Press(150, 150);
        Assert.Equal(new[] { "A:enter", "A:down", "A:init-drag" }, s.Take());
        s.MoveTo(155, 150); // 5 pixels: below the threshold of 10
        Assert.Empty(s.Take());
        // Now 20 pixels from the press, which is past the threshold. The same move starts the drag
        // and delivers its first drag event.
        s.MoveTo(170, 150);
        Assert.Equal(new[] { "A:begin-drag", "A:drag" }, s.Take());
        // This move leaves A and lands in B, which spans x from 400 to 500. The hover changes are
        // reported before the drag event.
        s.MoveTo(450, 150);
        Assert.Equal(new[] { "A:exit", "B:enter", "A:drag" }, s.Take());
        s.Frame(); // no move, no drag event
        Assert.Empty(s.Take());
        s.Release(450, 150);
        // A is both pressed and dragged, so its up comes only with the release, and no click
        // follows because the pointer is no longer over it. The drop comes before the end, so the
        // target can still see what is being dragged.
        Assert.Equal(new[] { "A:up", "B:drop", "A:end-drag" }, s.Take());

        var drop = target.Records.Single(r => r.Event == "drop");
        Assert.Same(a.GameObject, drop.PointerDrag);
        Assert.Equal(new Vector2(150, 150), drop.PressPosition);
        Assert.Equal(new Vector2(450, 150), drop.Position);
        Assert.Same(ScreenCamera.Main, drop.Camera);
        Assert.True(drop.Dragging);
        // The dragged object was set in the drop record but must be cleared once the release is
        // done, or the next press would start with an old drag.
        Assert.Null(s.World.PointerEvents.Current.PointerDrag);
    }

    [Fact]
    public void Down_and_click_bubble_to_the_nearest_handler_only()
    {
        using var s = new InputScene();
        var grand = s.Box("G", 100, 100, 300, 300);
        grand.AddComponent<ClickOnly>().Into = s.Events;
        var parent = s.Box("P", 10, 10, 200, 200, grand.Transform);
        parent.AddComponent<PressOnly>().Into = s.Events;
        // The offsets add up: P starts at (110,110) and C at (120,120), reaching to (170,170), so
        // the click at (130,130) lies inside all three boxes. G takes clicks too but gets none,
        // because P is nearer.
        s.Box("C", 10, 10, 50, 50, parent.Transform);
        s.Frame();

        s.Click(130, 130); // over C, which handles nothing

        Assert.Equal(new[] { "P:down", "P:up", "P:click" }, s.Take());
    }

    [Fact]
    public void A_drop_goes_to_the_nearest_ancestor_that_takes_drops_and_nowhere_over_empty_space()
    {
        using var s = new InputScene();
        var a = s.Box("A", 100, 100, 100, 100);
        s.Record(a);
        var slot = s.Box("slot", 400, 100, 200, 200);
        slot.AddComponent<DropOnly>().Into = s.Events;
        s.Box("icon", 50, 50, 50, 50, slot.Transform);
        s.Frame();

        // The icon covers (450,150) to (500,200) on screen, so the pointer is over the icon and
        // the drop has to climb to the slot.
        s.Drag(new Vector2(150, 150), new Vector2(470, 170)); // over the icon
        // Only drops and ends are kept, since the presses, moves and hover events of the drag are
        // covered elsewhere.
        Assert.Equal(new[] { "slot:drop of A", "A:end-drag" }, s.Take().Where(e => e.Contains("drop") || e.Contains("end")));

        s.Drag(new Vector2(150, 150), new Vector2(700, 550)); // over nothing
        Assert.Equal(new[] { "A:end-drag" }, s.Take().Where(e => e.Contains("drop") || e.Contains("end")));
    }

    /// <summary>
    /// Neither box handles drags, so the long move starts none. The up goes to A, where the press
    /// began, and B gets no event although the pointer is released over it.
    /// </summary>
    [Fact]
    public void Releasing_over_another_element_is_no_click()
    {
        using var s = new InputScene();
        s.Box("A", 100, 100, 100, 100).AddComponent<PressOnly>().Into = s.Events;
        s.Box("B", 400, 100, 100, 100).AddComponent<PressOnly>().Into = s.Events;
        s.Frame();

        s.Press(150, 150);
        s.MoveTo(450, 150);
        s.Release(450, 150);

        Assert.Equal(new[] { "A:down", "A:up" }, s.Take());
    }

    [Fact]
    public void A_drag_of_an_ancestor_releases_the_press_and_cancels_its_click()
    {
        using var s = new InputScene();
        var list = s.Box("list", 100, 100, 300, 300);
        s.Record(list);
        s.Box("row", 0, 0, 300, 50, list.Transform).AddComponent<PressOnly>().Into = s.Events;
        s.Frame();
        // Hovering first and discarding those events leaves only the press in the next check.
        s.MoveTo(150, 120);
        s.Take();

        s.Press(150, 120);
        Assert.Equal(new[] { "row:down", "list:init-drag" }, s.Take());
        // The pointer moves 80 pixels up, out of the row but still over the list. The dragged
        // object is not the pressed one, so the row gets its up as soon as the drag begins and no
        // click later.
        s.MoveTo(150, 200);
        Assert.Equal(new[] { "list:begin-drag", "row:up", "list:drag" }, s.Take());
        s.Release(150, 200);
        // The list is under the pointer and takes drops, so it receives the drop of its own drag.
        Assert.Equal(new[] { "list:drop", "list:end-drag" }, s.Take());
    }

    [Fact]
    public void Press_and_release_seen_in_one_frame_keep_their_order()
    {
        using var s = new InputScene();
        s.Box("A", 100, 100, 100, 100).AddComponent<PressOnly>().Into = s.Events;
        s.Frame();
        s.Pointer.MoveTo(150, 150);

        s.Pointer.Press();
        s.Pointer.Release();
        s.Frame();
        Assert.Equal(new[] { "A:down", "A:up", "A:click" }, s.Take());

        // The button is down before and after the next two calls, so comparing only its state from
        // frame to frame would miss them. The expected up, click and second down show that each
        // change is delivered.
        s.Press(150, 150);
        s.Pointer.Release();
        s.Pointer.Press(); // released and pressed again before the next frame: still held
        s.Frame();
        Assert.Equal(new[] { "A:down", "A:up", "A:click", "A:down" }, s.Take());
        Assert.True(s.World.PointerEvents.Current.IsDown);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_events_still_come()
    {
        using var log = Log.Capture();
        using var s = new InputScene();
        var a = s.Box("A", 100, 100, 100, 100);
        a.AddComponent<Throwing>();
        // The click handler sits on the same object as the one that throws, so the press must
        // still count for the click to arrive.
        a.AddComponent<ClickOnly>().Into = s.Events;
        s.Frame();

        s.Click(150, 150);

        Assert.True(log.Contains("handler broke", LogLevel.Error));
        Assert.Equal(new[] { "A:click" }, s.Take());
    }

    [Fact]
    public void A_dragged_object_destroyed_mid_drag_gets_no_end_and_its_target_no_drop()
    {
        using var s = new InputScene();
        var a = s.Box("A", 100, 100, 100, 100);
        s.Record(a);
        var b = s.Box("B", 400, 100, 100, 100);
        b.AddComponent<DropOnly>().Into = s.Events;
        b.AddComponent<PressOnly>().Into = s.Events;
        s.Frame();

        s.Press(150, 150);
        // The pointer is 150 pixels from the press, well past the threshold, and over empty space,
        // so the drag is running when A is destroyed.
        s.MoveTo(300, 150);
        EngineObject.DestroyImmediate(a.GameObject);
        // B takes drops, so a drop still made for the destroyed object would show up in the
        // events.
        s.MoveTo(450, 150);
        s.Release(450, 150);

        Assert.DoesNotContain(s.Take(), e => e.Contains("drop") || e.Contains("end-drag"));
        s.Click(450, 150); // the pointer still works
        Assert.Equal(new[] { "B:down", "B:up", "B:click" }, s.Take());
    }
}
