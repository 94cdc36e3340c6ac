namespace Tova.Engine.UI;

/// <summary>
/// A control that runs <see cref="OnClick"/> when it is clicked: pressed and released over it
/// without a drag in between, while it is enabled and interactable.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>The click listeners (code only: copies of a button start with none).</summary>
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button from code, under the same conditions as the pointer.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        OnClick.Invoke();
    }
}
