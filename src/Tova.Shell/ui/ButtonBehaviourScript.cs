using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.UI;

/// <summary>
/// Turns its button into a sprite-swapping button when it first runs: the button's image shows
/// <see cref="normalSprite"/>, highlighting shows <see cref="highlightedSprite"/> and a disabled
/// button <see cref="disabledSprite"/>; pressed and selected buttons show the normal sprite. The
/// template fills the fields; nothing is checked (the button and its image must be there).
/// </summary>
public class ButtonBehaviourScript : Component
{
    public Button? button;
    public Sprite? normalSprite;
    public Sprite? highlightedSprite;

    /// <summary>
    /// Unused: templates may fill it, but it is never applied (a pressed button shows
    /// <see cref="normalSprite"/>). It stays so that templates naming it still load.
    /// </summary>
    public Sprite? pressedSprite;

    public Sprite? disabledSprite;

    protected override void OnFirstRun()
    {
        button!.Image!.Sprite = normalSprite;
        button.Transition = Transition.SpriteSwap;
        button.SpriteState = new SpriteState
        {
            HighlightedSprite = highlightedSprite,
            DisabledSprite = disabledSprite,
            PressedSprite = null,
            SelectedSprite = null,
        };
    }

    // The button's selection needs no look of its own.
    private void changeToSelectState()
    {
    }
}
