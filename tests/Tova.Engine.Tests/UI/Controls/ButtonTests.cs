/*
 * Checks that a button's look and clicks follow pointer input and interactability, by driving a
 * simulated scene and reading back both the image's properties and the drawn commands. Two tests
 * replay one ordered list of steps, first with colour tint and then with sprite swap, through a
 * helper that performs a single step. Steps build on the ones before them, so the list has to run
 * from its start on a new fixture. The other tests cover changing the transition, listener order
 * and failure, and building and copying a button from template data.
 */
using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.Scenes;
using Tova.Engine.Tests.UI.Input;
using Tova.Engine.UI;

namespace Tova.Engine.Tests.UI.Controls;

public sealed class ButtonTests
{
    /// <summary>
    /// One button spanning x 100 to 200 and y 100 to 150, so (150, 125) is its centre and (500,
    /// 400) misses it.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Scene = new InputScene();
            // Four bytes per texel make 2000 bytes for 50 × 10. The five 10 × 10 cells lie side by
            // side, so each sprite has its own source rectangle: the pressed one, index 2, starts
            // at x 20.
            var texture = new Texture2D(50, 10, new byte[50 * 10 * 4]);
            Sprite At(string name, int i) => new(name, texture, new PixelRect(i * 10, 0, 10, 10), new Vector2(0.5f), Vector4.Zero);
            Normal = At("normal", 0);
            Highlighted = At("highlighted", 1);
            Pressed = At("pressed", 2);
            Selected = At("selected", 3);
            Disabled = At("disabled", 4);
            Atlas = new SpriteAtlas("buttons", texture, new[] { Normal, Highlighted, Pressed, Selected, Disabled });
            // The template test names its sprites by this atlas, so it has to be registered before
            // that document is built.
            Scene.World.Atlases.Register(Atlas);
            Panel = Scene.Box("panel", 0, 0, 800, 600);
            // The panel covers the whole 800 × 600 area behind the button. Taking no rays keeps it
            // from being hit at (500, 400), while it still serves as the parent that carries the
            // canvas group.
            Panel.RaycastTarget = false;
            Image = Scene.Box("button", 100, 100, 100, 50, Panel.Transform);
            Image.Sprite = Normal;
            // Green and blue differ from one so that a tint which replaced the colour, instead of
            // multiplying it, would give another drawn colour.
            Image.Color = new Color(1, 0.5f, 0.5f);
            Button = Image.AddComponent<Button>();
            Scene.Frame();
        }

        public InputScene Scene { get; }
        public SpriteAtlas Atlas { get; }
        public Sprite Normal { get; }
        public Sprite Highlighted { get; }
        public Sprite Pressed { get; }
        public Sprite Selected { get; }
        public Sprite Disabled { get; }
        public Image Panel { get; }
        public Image Image { get; }
        public Button Button { get; }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Actions that only make sense in the order of the walk: releasing needs an earlier press, and
    /// switching on needs an earlier switching off.
    /// </summary>
    public enum Step
    {
        Start,
        HoverOver,
        PressOver,
        HoldOutside,
        HoldBackOver,
        ReleaseOver,
        MoveAway,
        PressElsewhere,
        ReleaseElsewhere,
        SwitchOff,
        SwitchOn,
        GroupAboveNotInteractable,
        GroupAboveInteractableAgain,
    }

    /// <summary>A walk through every state; each step's expected state follows from the ones before.</summary>
    private static readonly (Step Step, SelectionState State)[] Walk =
    {
        (Step.Start, SelectionState.Normal),
        (Step.HoverOver, SelectionState.Highlighted),
        (Step.PressOver, SelectionState.Pressed),
        (Step.HoldOutside, SelectionState.Selected),
        (Step.HoldBackOver, SelectionState.Pressed),
        (Step.ReleaseOver, SelectionState.Highlighted),
        (Step.MoveAway, SelectionState.Selected),
        (Step.PressElsewhere, SelectionState.Normal),
        (Step.ReleaseElsewhere, SelectionState.Normal),
        (Step.SwitchOff, SelectionState.Disabled),
        (Step.SwitchOn, SelectionState.Normal),
        (Step.GroupAboveNotInteractable, SelectionState.Disabled),
        (Step.GroupAboveInteractableAgain, SelectionState.Normal),
    };

    /// <summary>
    /// Performs one step. Property changes are followed by an explicit frame; pointer steps rely on
    /// the scene's own helpers to bring state and drawing up to date, since callers read the last
    /// frame straight afterwards.
    /// </summary>
    private static void Do(Fixture f, Step step)
    {
        var s = f.Scene;
        switch (step)
        {
            case Step.Start:
                break;
            case Step.HoverOver:
                s.MoveTo(150, 125);
                break;
            case Step.PressOver:
                s.Press(150, 125);
                break;
            // Both steps make the same move. The state differs only in whether the button is still
            // held, and in both cases the earlier press has left it selected.
            case Step.HoldOutside:
            case Step.MoveAway:
                s.MoveTo(500, 400);
                break;
            case Step.HoldBackOver:
                s.MoveTo(150, 125);
                break;
            case Step.ReleaseOver:
                s.Release(150, 125);
                break;
            // A press that hits nothing takes the selection away, which is why the walk expects
            // Normal here where moving away alone left Selected.
            case Step.PressElsewhere:
                s.Press(500, 400);
                break;
            case Step.ReleaseElsewhere:
                s.Release(500, 400);
                break;
            case Step.SwitchOff:
                f.Button.Interactable = false;
                s.Frame();
                break;
            case Step.SwitchOn:
                f.Button.Interactable = true;
                s.Frame();
                break;
            // Adds the group to the parent, so the button is disabled from above while its own
            // Interactable stays true. The next step fetches this same group, so it cannot run
            // without this one.
            case Step.GroupAboveNotInteractable:
                f.Panel.AddComponent<CanvasGroup>().Interactable = false;
                s.Frame();
                break;
            case Step.GroupAboveInteractableAgain:
                f.Panel.GetComponent<CanvasGroup>()!.Interactable = true;
                s.Frame();
                break;
        }
    }

    /// <summary>
    /// Compares each state at three levels: the state itself, the tint on the image and the colour
    /// in the draw command.
    /// </summary>
    [Fact]
    public void Colour_tint_shows_each_state_multiplied_into_the_graphic_colour()
    {
        using var f = new Fixture();
        var colors = new ColorBlock
        {
            NormalColor = new Color(1, 1, 1),
            HighlightedColor = new Color(0.8f, 1, 1),
            PressedColor = new Color(0.5f, 0.5f, 1),
            SelectedColor = new Color(1, 0.8f, 1),
            DisabledColor = new Color(0.4f, 0.4f, 0.4f, 0.5f),
        };
        f.Button.Colors = colors;
        foreach (var (step, state) in Walk)
        {
            Do(f, step);
            Assert.True(state == f.Button.CurrentState, $"after {step}: expected {state}, got {f.Button.CurrentState}");
            var tint = colors.For(state);
            Assert.Equal(tint, f.Image.StateTint);
            var drawn = f.Scene.Ui.Renderer.LastFrame!.By(f.Image).Single().Color;
            // The factors 1, 0.5 and 0.5 are the image's own colour. Disabled, for example, gives
            // (0.4, 0.2, 0.2) with alpha 0.5.
            Assert.Equal(new Color(1 * tint.R, 0.5f * tint.G, 0.5f * tint.B, tint.A), drawn);
        }
        // The tint is kept apart from the image's colour, which must come out of the whole walk
        // unchanged.
        Assert.Equal(new Color(1, 0.5f, 0.5f), f.Image.Color);
        Assert.Same(f.Normal, f.Image.ShownSprite);
    }

    [Fact]
    public void Sprite_swap_shows_each_state_sprite_and_keeps_the_image_sprite()
    {
        using var f = new Fixture();
        f.Button.Transition = Transition.SpriteSwap;
        f.Button.SpriteState = new SpriteState
        {
            HighlightedSprite = f.Highlighted,
            PressedSprite = f.Pressed,
            SelectedSprite = f.Selected,
            DisabledSprite = f.Disabled,
        };
        // Normal has no entry in the sprite state; it falls back to the sprite set on the image.
        var expected = new Dictionary<SelectionState, Sprite>
        {
            [SelectionState.Normal] = f.Normal,
            [SelectionState.Highlighted] = f.Highlighted,
            [SelectionState.Pressed] = f.Pressed,
            [SelectionState.Selected] = f.Selected,
            [SelectionState.Disabled] = f.Disabled,
        };
        foreach (var (step, state) in Walk)
        {
            Do(f, step);
            Assert.True(state == f.Button.CurrentState, $"after {step}: expected {state}, got {f.Button.CurrentState}");
            Assert.Same(expected[state], f.Image.ShownSprite);
            var drawn = f.Scene.Ui.Renderer.LastFrame!.By(f.Image).Single();
            Assert.Equal(expected[state].Rect, drawn.Source);
            // A sprite swap must leave the tint neutral, or the two transitions would mix.
            Assert.Equal(Color.White, f.Image.StateTint);
        }
        // Only the shown sprite is swapped. Overwriting the image's own sprite would lose what
        // Normal has to return to.
        Assert.Same(f.Normal, f.Image.Sprite);
    }

    [Fact]
    public void An_empty_state_sprite_shows_the_image_sprite_and_switching_transition_clears_the_old_look()
    {
        using var f = new Fixture();
        f.Button.Transition = Transition.SpriteSwap;
        f.Button.SpriteState = new SpriteState { HighlightedSprite = f.Highlighted };
        f.Scene.Press(150, 125);
        Assert.Same(f.Normal, f.Image.ShownSprite); // no pressed sprite
        f.Scene.Release(150, 125);
        // The pointer is still over the button after the release, so it is highlighted and not
        // merely selected.
        Assert.Same(f.Highlighted, f.Image.ShownSprite);

        // No frame is stepped before the checks: assigning the transition must itself drop the
        // swapped sprite and apply the tint of the current state.
        f.Button.Transition = Transition.ColorTint;
        Assert.Same(f.Normal, f.Image.ShownSprite);
        Assert.Equal(f.Button.Colors.HighlightedColor, f.Image.StateTint);

        // Disabling the component, unlike making it not interactable, takes the tint off
        // altogether.
        f.Button.Enabled = false;
        Assert.Equal(Color.White, f.Image.StateTint);
    }

    [Fact]
    public void Clicks_run_the_listeners_in_order_only_while_interactable()
    {
        using var log = Log.Capture();
        using var f = new Fixture();
        var calls = new List<string>();
        // A named local function, because removing a listener needs a delegate equal to the one
        // added; a second lambda with the same body would not match.
        void Second() => calls.Add("second");
        f.Button.OnClick.AddListener(() => calls.Add("first"));
        // Sits between the other two to show that a throwing listener is logged as an error and
        // does not stop those after it.
        f.Button.OnClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        f.Button.OnClick.AddListener(Second);

        f.Scene.Click(150, 125);
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.True(log.Contains("listener broke", LogLevel.Error));

        f.Button.OnClick.RemoveListener(Second);
        f.Button.Interactable = false;
        f.Scene.Click(150, 125);
        // Pressing from code obeys Interactable just as a pointer click does.
        f.Button.Press();
        Assert.Equal(new[] { "first", "second" }, calls);

        f.Button.Interactable = true;
        f.Panel.AddComponent<CanvasGroup>().Interactable = false;
        f.Scene.Click(150, 125);
        Assert.Equal(new[] { "first", "second" }, calls);

        // The second listener is gone by now, so the click and the press from code each add one
        // "first".
        f.Panel.GetComponent<CanvasGroup>()!.Interactable = true;
        f.Scene.Click(150, 125);
        f.Button.Press();
        Assert.Equal(new[] { "first", "second", "first", "first" }, calls);
    }

    /// <summary>
    /// Covers what survives loading and copying: transition, sprites and target graphic do,
    /// listeners added from code do not.
    /// </summary>
    [Fact]
    public void Button_and_its_looks_come_from_a_template_and_copies_carry_no_listeners()
    {
        var registry = EngineComponents.Register(new ComponentRegistry());
        using var f = new Fixture();
        var json = """
        { "format": "tova-template", "version": 1, "objects": [ {
            "name": "Ok",
            "components": [
              { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 50] } },
              { "type": "Image", "fields": { "sprite": { "atlas": "buttons", "sprite": "normal" } } },
              { "type": "Button", "fields": {
                  "transition": "SpriteSwap",
                  "spriteState": { "highlightedSprite": { "atlas": "buttons", "sprite": "highlighted" }, "disabledSprite": { "atlas": "buttons", "sprite": "disabled" } },
                  "targetGraphic": { "path": "" } } }
            ] } ] }
        """;
        var doc = SceneDocument.Parse(json, "ui/ok", registry);
        var ok = doc.Build(f.Scene.World, f.Scene.Ui.Root)[0];
        var button = ok.GetComponent<Button>()!;
        Assert.Equal(Transition.SpriteSwap, button.Transition);
        Assert.Equal("highlighted", button.SpriteState.HighlightedSprite?.Name);
        Assert.Same(ok.GetComponent<Image>(), button.TargetGraphic);

        button.OnClick.AddListener(() => { });
        var copy = EngineObject.Instantiate(button, f.Scene.Ui.Root);
        Assert.Equal(0, copy.OnClick.ListenerCount);
        // The reference must be remapped to the copy's own image; still pointing at the original
        // would make the copy change the wrong button.
        Assert.Same(copy.GetComponent<Image>(), copy.TargetGraphic);
        Assert.Equal("disabled", copy.SpriteState.DisabledSprite?.Name);
        // The copy has the same anchors and size under the same root, so it would cover the
        // original and could take the hover meant for it.
        copy.GameObject.SetActive(false);

        f.Scene.Frame();
        var centre = UiScene.WorldRect((RectTransform)ok.Transform).Center;
        f.Scene.MoveTo(centre.X, centre.Y);
        Assert.Equal("highlighted", ok.GetComponent<Image>()!.ShownSprite?.Name);
    }
}
