/*
 * Builds a button from a template and checks that its script sets up the button on the first
 * frame, not at build time. That run gives the image the normal sprite, turns on sprite swapping
 * and fills in the highlighted and disabled sprites, but leaves the pressed one out. The test then
 * walks the pointer through hover, press, release and disabling, comparing the shown sprite and
 * the drawn region after each step.
 */
using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Scenes;
using Tova.Engine.UI;

namespace Tova.Shell.Tests.ui;

public sealed class ButtonBehaviourScriptTests
{
    /// <summary>
    /// The image starts on sprite3 rather than the normal sprite0, so the script's first run shows
    /// as a change.
    /// </summary>
    private const string Template = """
    { "format": "tova-template", "version": 1, "objects": [ {
        "name": "btnOk",
        "components": [
          { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [200, 60] } },
          { "type": "Image", "fields": { "sprite": { "atlas": "btn", "sprite": "sprite3" } } },
          { "type": "Button" },
          { "type": "ButtonBehaviourScript", "fields": {
              "button": { "path": "" },
              "normalSprite": { "atlas": "btn", "sprite": "sprite0" },
              "highlightedSprite": { "atlas": "btn", "sprite": "sprite1" },
              "pressedSprite": { "atlas": "btn", "sprite": "sprite2" },
              "disabledSprite": { "atlas": "btn", "sprite": "sprite3" } } }
        ] } ] }
    """;

    [Fact]
    public void After_its_first_run_the_button_swaps_sprites_but_shows_nothing_special_when_pressed()
    {
        using var ui = new PointerWorld();
        var texture = ui.Sprites[0].Texture;
        // The template names its sprites through the atlas "btn", so the atlas is registered under
        // that name before the build.
        ui.World.Atlases.Register(new SpriteAtlas("btn", texture, ui.Sprites));
        var registry = ShellComponents.RegisterDragAndButtons(EngineComponents.Register(new ComponentRegistry()));
        var go = SceneDocument.Parse(Template, "ui/btnOk", registry).Build(ui.World, ui.Root)[0];
        var rt = (RectTransform)go.Transform;
        rt.AnchoredPosition = new Vector2(100, 100); // 100..300 × 100..160
        var image = go.GetComponent<Image>()!;
        var button = go.GetComponent<Button>()!;
        Assert.Equal("sprite3", image.Sprite?.Name); // nothing happens before the first run

        ui.Frame();
        Assert.Equal("sprite0", image.Sprite?.Name);
        Assert.Equal(Transition.SpriteSwap, button.Transition);
        Assert.Equal("sprite1", button.SpriteState.HighlightedSprite?.Name);
        Assert.Equal("sprite3", button.SpriteState.DisabledSprite?.Name);
        Assert.Null(button.SpriteState.PressedSprite);
        Assert.Null(button.SpriteState.SelectedSprite);
        Assert.Equal("sprite2", go.GetComponent<ButtonBehaviourScript>()!.pressedSprite?.Name); // filled, never applied

        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Each step starts from the state the one before left, so their order matters. The press
        // shows sprite0 because no pressed sprite is set and the image's own one comes back; after
        // the release the pointer is still over the button, hence sprite1 again.
        var walk = new (Action Step, string Shown)[]
        {
            (() => ui.Frame(), "sprite0"),
            (() => ui.MoveTo(200, 130), "sprite1"),
            (() => ui.Press(200, 130), "sprite0"),
            (() => ui.Release(200, 130), "sprite1"),
            (() => ui.MoveTo(600, 500), "sprite0"),
            (() => { button.Interactable = false; ui.Frame(); }, "sprite3"),
            (() => ui.MoveTo(200, 130), "sprite3"),
            (() => { button.Interactable = true; ui.Frame(); }, "sprite1"),
        };
        for (var i = 0; i < walk.Length; i++)
        {
            walk[i].Step();
            Assert.True(walk[i].Shown == image.ShownSprite?.Name, $"step {i}: expected {walk[i].Shown}, shown {image.ShownSprite?.Name}");
            // Checks the drawn region too: sprites are 10 wide side by side, so sprite1 must be
            // read from x 10.
            Assert.Equal(ui.Sprites.Single(s => s.Name == walk[i].Shown).Rect, ui.Renderer.LastFrame!.By(image).Single().Source);
        }
        Assert.Equal(1, clicks);
        // Swapping changes only what is shown; the image's own sprite is still the normal one.
        Assert.Equal("sprite0", image.Sprite?.Name);
    }
}
