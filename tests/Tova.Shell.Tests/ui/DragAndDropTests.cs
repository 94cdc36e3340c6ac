/*
 * Drives a pointer over a small canvas to check dragging and dropping with UGUIForDrag. A drag
 * makes a faded copy that follows the pointer, while the dragged element stays where it is; a drop
 * hands the dragged image's sprite to the target's image, and then the end callback runs. The
 * tests cover the drag switch changing midway, sources and targets of different kinds, and a scene
 * with no object named "Canvas". Each test builds its own PointerWorld, adds its elements, runs a
 * frame and only then presses.
 */
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.UI;

namespace Tova.Shell.Tests.ui;

public sealed class DragAndDropTests
{
    /// <summary>
    /// None of these alphas is 0.7, so a copy whose alpha was left alone or multiplied cannot pass
    /// for one whose alpha was set: 0.5 times 0.7 would give 0.35.
    /// </summary>
    private static readonly Color CardColor = new(1, 0.5f, 0.25f, 0.5f);
    private static readonly Color TitleColor = new(0.2f, 0.4f, 0.6f, 1);
    private static readonly Color OutlineColor = new(0.1f, 0.2f, 0.3f, 0.9f);
    private static readonly Color IconColor = new(0.3f, 0.6f, 0.9f, 0.3f);
    private static readonly Color BadgeColor = new(0.9f, 0.8f, 0.7f, 1);

    /// <summary>
    /// A card at (100, 100), 100 × 80 at scale 2 (so it covers 100..300 × 100..260), with a
    /// half-transparent image, an outlined title, an icon, and an inactive badge with a label.
    /// </summary>
    private sealed class Card
    {
        /// <summary>
        /// Children are placed in the card's own units, so scale 2 doubles them on screen: the icon
        /// at 10..30 covers 120..160 both ways. The press at (150, 150) used by the tests therefore
        /// falls within the icon, yet the card must be what is dragged. The badge is switched off
        /// last, once its label is in place.
        /// </summary>
        public Card(PointerWorld ui)
        {
            Image = ui.Box("card", 100, 100, 100, 80);
            Image.Color = CardColor;
            Image.Sprite = ui.Sprites[0];
            Image.Transform.LocalScale = new Vector3(2, 2, 1);
            Drag = Image.AddComponent<UGUIForDrag>();
            Title = ui.Rect("title", 0, 60, 100, 20, Image.Transform).GameObject.AddComponent<Label>();
            Title.Text = "card";
            Title.Color = TitleColor;
            Title.RaycastTarget = false;
            Outline = Title.AddComponent<Outline>();
            Outline.EffectColor = OutlineColor;
            Icon = ui.Box("icon", 10, 10, 20, 20, Image.Transform);
            Icon.Color = IconColor;
            Badge = ui.Box("badge", 70, 10, 20, 20, Image.Transform);
            Badge.Color = BadgeColor;
            BadgeText = ui.Rect("badgeText", 0, 0, 20, 20, Badge.Transform).GameObject.AddComponent<Label>();
            BadgeText.Color = BadgeColor;
            Badge.GameObject.SetActive(false);
        }

        public Image Image { get; }
        public UGUIForDrag Drag { get; }
        public Label Title { get; }
        public Outline Outline { get; }
        public Image Icon { get; }
        public Image Badge { get; }
        public Label BadgeText { get; }
    }

    /// <summary>
    /// Finds the drag copy by its place as the canvas's last child, and answers null when the card
    /// itself is last. This holds only while the card is the last element put on the canvas, so a
    /// test that uses it must add nothing there after the card.
    /// </summary>
    private static GameObject? CopyOf(PointerWorld ui, Card card)
    {
        var last = ui.Root.Children[^1].GameObject;
        return ReferenceEquals(last, card.Image.GameObject) ? null : last;
    }

    [Fact]
    public void A_drag_makes_a_faded_copy_on_the_canvas_that_follows_the_pointer_and_lets_it_through()
    {
        using var ui = new PointerWorld();
        var card = new Card(ui);
        ui.Frame();

        // Leaves the button held, so the copy still exists for the checks below and follows the
        // later move.
        ui.DragTo(new Vector2(150, 150), new Vector2(400, 400));

        var copy = CopyOf(ui, card);
        Assert.NotNull(copy);
        Assert.Equal("card", copy!.Name);
        Assert.Same(ui.Root, copy.Transform.Parent);
        // Alpha 0.7 exactly, not 0.7 times the card's own 0.5; colours otherwise kept.
        Assert.Equal(CardColor with { A = 0.7f }, copy.GetComponent<Image>()!.Color);
        Assert.Equal(TitleColor with { A = 0.7f }, copy.Transform.Find("title")!.GameObject.GetComponent<Label>()!.Color);
        Assert.Equal(OutlineColor with { A = 0.7f }, copy.Transform.Find("title")!.GameObject.GetComponent<Outline>()!.EffectColor);
        Assert.Equal(IconColor with { A = 0.7f }, copy.Transform.Find("icon")!.GameObject.GetComponent<Image>()!.Color);
        // Inactive descendants keep theirs.
        Assert.Equal(BadgeColor, copy.Transform.Find("badge")!.GameObject.GetComponent<Image>()!.Color);
        Assert.Equal(BadgeColor, copy.Transform.Find("badge/badgeText")!.GameObject.GetComponent<Label>()!.Color);
        Assert.Same(ui.Sprites[0], copy.GetComponent<Image>()!.Sprite);
        // The dragged element itself is unchanged.
        Assert.Equal(CardColor, card.Image.Color);
        Assert.Equal(TitleColor, card.Title.Color);
        Assert.Equal(OutlineColor, card.Outline.EffectColor);
        Assert.Equal(IconColor, card.Icon.Color);
        Assert.Equal(new Vector3(2, 2, 1), card.Image.Transform.LocalScale);
        Assert.Equal(new Rect(100, 100, 200, 160), PointerWorld.WorldRect(card.Image.RectTransform!));

        // The copy does not take over the card's scale of 2, and its position is the pointer's
        // with z 0.
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        Assert.Equal(new Vector3(400, 400, 0), copy.Transform.Position);
        Assert.False(copy.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        // Boxes have their pivot at the bottom-left corner, so a copy placed at (400, 400) spreads
        // up and right from there; (410, 410) is a point over it, not on its edge.
        Assert.DoesNotContain(ui.World.Ui.RaycastAll(new Vector2(410, 410)), g => g.GameObject == copy);
        var drawn = ui.Renderer.LastFrame!.By(copy.GetComponent<Image>()!).Single();
        Assert.Equal(0.7f, drawn.Color.A, 4);

        ui.MoveTo(300, 500);
        Assert.Equal(new Vector3(300, 500, 0), copy.Transform.Position);
    }

    /// <summary>
    /// <c>drag</c> at the press, and after the first move past the threshold; then whether a copy
    /// was made, whether it reached the release point, and how often the end callback ran. A copy is
    /// gone after the end whatever the switch says then: switched off mid-drag, it would stay for good.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, 1)]
    [InlineData(false, false, false, false, 0)]
    [InlineData(true, false, true, false, 0)]
    [InlineData(false, true, false, false, 1)]
    public void The_drag_switch_decides_copy_movement_and_end(bool atBegin, bool afterBegin, bool copyMade, bool copyFollows, int endCalls)
    {
        using var log = Log.Capture();
        using var ui = new PointerWorld();
        var card = new Card(ui);
        // The pointer's record lives on after the callback: take its values while it runs.
        var ends = new List<(GameObject? Dragged, Vector2 Position, ScreenCamera? Camera)>();
        var neverCalled = 0;
        // Both callbacks are set, and only the Ex one is expected to run.
        card.Drag.EndDragDelegateEx = d => ends.Add((d.PointerDrag, d.Position, d.PressEventCamera));
        card.Drag.EndDragDelegate = _ => neverCalled++;
        card.Drag.drag = atBegin;
        ui.Frame();

        ui.Press(150, 150);
        // A copy made at this move sits at (170, 150), where it stays if the switch goes off next.
        ui.MoveTo(170, 150); // past the threshold: the drag begins
        var copy = CopyOf(ui, card);
        card.Drag.drag = afterBegin;
        ui.MoveTo(400, 400);
        // Read before the release, because the copy is destroyed when the drag ends.
        var whereBeforeRelease = copy?.Transform.Position;
        ui.Release(400, 400);
        // Gives the copy's destruction a frame to complete before its presence is checked.
        ui.Frame();

        Assert.Equal(copyMade, copy is not null);
        if (copy is not null)
        {
            // With the switch on at the press and off afterwards, the copy stays at (170, 150);
            // left on, it reaches (400, 400).
            Assert.Equal(copyFollows ? new Vector3(400, 400, 0) : new Vector3(170, 150, 0), whereBeforeRelease);
            Assert.False(EngineObject.IsPresent(copy));
            Assert.Null(CopyOf(ui, card));
        }
        // The end callback goes by the switch at the release, not at the press: off then on gives
        // one call without any copy, on then off gives none even though a copy was made.
        Assert.Equal(endCalls, ends.Count);
        if (endCalls > 0)
        {
            Assert.Same(card.Image.GameObject, ends[0].Dragged);
            Assert.Equal(new Vector2(400, 400), ends[0].Position);
            Assert.Same(ScreenCamera.Main, ends[0].Camera);
        }
        Assert.Equal(0, neverCalled);
        Assert.Equal(new Rect(100, 100, 200, 160), PointerWorld.WorldRect(card.Image.RectTransform!)); // the element never moves
        Assert.False(log.Contains("", LogLevel.Error), string.Join("\n", log.Messages()));
    }

    /// <summary>Something that can be dragged but has no drag-and-drop component of its own.</summary>
    private sealed class PlainDraggable : Component, IDragHandler
    {
        /// <summary>
        /// Empty on purpose: implementing the interface is enough to make the object draggable, and
        /// the test needs only that.
        /// </summary>
        public void OnDrag(PointerEventData eventData)
        {
        }
    }

    /// <summary>
    /// What is dragged onto the slot: a card with its switch on, a card with it off, or a plain
    /// image whose only drag handler does nothing.
    /// </summary>
    public enum Cargo
    {
        Card,
        CardNotDragging,
        WithoutDragComponent,
    }

    /// <summary>Whether the target has an image (else a label takes the pointer); what is dropped; whether the target's sprite changes.</summary>
    [Theory]
    [InlineData(true, Cargo.Card, true)]
    [InlineData(false, Cargo.Card, false)]
    [InlineData(true, Cargo.CardNotDragging, false)]
    [InlineData(true, Cargo.WithoutDragComponent, true)]
    public void A_drop_gives_the_target_image_the_dragged_sprite_before_the_drag_ends(bool targetHasImage, Cargo cargo, bool spriteTaken)
    {
        using var log = Log.Capture();
        using var ui = new PointerWorld();
        Image source;
        UGUIForDrag? sourceDrag = null;
        if (cargo == Cargo.WithoutDragComponent)
        {
            source = ui.Box("plain", 100, 100, 100, 100);
            source.AddComponent<PlainDraggable>();
        }
        else
        {
            source = new Card(ui).Image;
            sourceDrag = source.GetComponent<UGUIForDrag>()!;
            sourceDrag.drag = cargo == Cargo.Card;
        }
        // Source and target start with different sprites, 1 and 2, so a sprite taken over can be
        // told from one left alone. This also replaces the sprite 0 a card comes with.
        source.Sprite = ui.Sprites[1];

        var targetRect = ui.Rect("slot", 400, 300, 150, 150);
        Image? targetImage = null;
        if (targetHasImage)
        {
            targetImage = targetRect.GameObject.AddComponent<Image>();
            targetImage.Sprite = ui.Sprites[2];
        }
        else
        {
            // Without an image the slot still needs a graphic for the pointer to hit; otherwise
            // the drop would not reach it and the case would prove nothing.
            targetRect.GameObject.AddComponent<Label>().Text = "slot";
        }
        // The target needs the component too: the plain source has none, and its sprite is still
        // taken over.
        targetRect.GameObject.AddComponent<UGUIForDrag>();

        string? spriteWhenEnded = null;
        Rect? copyAtEnd = null;
        // Records the state while the callback runs, since the copy is gone afterwards. The copy
        // is the canvas's last child at that moment, after the slot. With the card's switch off
        // the callback does not run, so these values are checked only for Cargo.Card.
        if (sourceDrag is not null)
            sourceDrag.EndDragDelegateEx = _ =>
            {
                spriteWhenEnded = targetImage?.Sprite?.Name;
                copyAtEnd = PointerWorld.WorldRect((RectTransform)ui.Root.Children[^1]);
            };
        ui.Frame();

        ui.DragTo(new Vector2(150, 150), new Vector2(450, 350));
        // The slot covers 400..550 × 300..450, so this release lies inside it. The copy is under
        // the pointer as well and must let the drop through.
        ui.Release(450, 350);
        ui.Frame();

        // A slot without an image has no sprite to compare, so null is expected on both sides.
        var expected = spriteTaken ? ui.Sprites[1] : targetHasImage ? ui.Sprites[2] : null;
        Assert.Same(expected, targetImage?.Sprite);
        // The sprite is shared with the target, not moved: the source keeps its own.
        Assert.Same(ui.Sprites[1], source.Sprite);
        if (cargo == Cargo.Card)
        {
            // The end callback saw the drop done, and the faded copy lay under the pointer at the release.
            Assert.Equal(expected?.Name, spriteWhenEnded);
            Assert.True(copyAtEnd!.Value.Contains(new Vector2(460, 360)), $"copy at {copyAtEnd}");
        }
        Assert.False(log.Contains("", LogLevel.Error), string.Join("\n", log.Messages()));
    }

    [Fact]
    public void Without_a_canvas_named_Canvas_the_drag_logs_an_error_and_makes_no_copy()
    {
        using var log = Log.Capture();
        using var ui = new PointerWorld();
        // The drag looks the canvas up by object name, so renaming it is enough to make the lookup
        // fail while the Canvas component goes on taking pointer events.
        ui.CanvasObject.Name = "Root";
        var card = new Card(ui);
        var ends = 0;
        card.Drag.EndDragDelegateEx = _ => ends++;
        ui.Frame();
        // Counted after the card is added and before the drag, so that any copy left on the canvas
        // would raise the number.
        var objects = ui.Root.ChildCount;

        ui.DragTo(new Vector2(150, 150), new Vector2(400, 400));
        ui.Release(400, 400);

        Assert.True(log.Contains("no active scene object named \"Canvas\"", LogLevel.Error));
        Assert.Equal(objects, ui.Root.ChildCount);
        // A failed copy does not cancel the drag: the end callback still runs once.
        Assert.Equal(1, ends);
    }
}
