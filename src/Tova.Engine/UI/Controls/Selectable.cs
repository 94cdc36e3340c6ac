using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Scenes;

namespace Tova.Engine.UI;

/// <summary>The look a control shows.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>How a control shows its state on its target graphic.</summary>
public enum Transition
{
    /// <summary>The target graphic is left alone.</summary>
    None,

    /// <summary>The target graphic is drawn multiplied by the state's colour from <see cref="Selectable.Colors"/>.</summary>
    ColorTint,

    /// <summary>The target image shows the state's sprite from <see cref="Selectable.SpriteState"/> (its own sprite when that is empty).</summary>
    SpriteSwap,
}

/// <summary>The tint of each state for <see cref="Transition.ColorTint"/>.</summary>
[Serializable]
public struct ColorBlock
{
    public ColorBlock()
    {
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.9f, 0.9f, 0.9f);
    public Color PressedColor { get; set; } = new(0.7f, 0.7f, 0.7f);
    public Color SelectedColor { get; set; } = new(0.9f, 0.9f, 0.9f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>Every tint is multiplied by this (clamped to 0..1 per channel when drawn).</summary>
    public float ColorMultiplier { get; set; } = 1f;

    public readonly Color For(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        var m = ColorMultiplier;
        return new Color(Math.Clamp(c.R * m, 0f, 1f), Math.Clamp(c.G * m, 0f, 1f), Math.Clamp(c.B * m, 0f, 1f), Math.Clamp(c.A * m, 0f, 1f));
    }
}

/// <summary>The sprites of each state for <see cref="Transition.SpriteSwap"/>; an empty one shows the image's own sprite.</summary>
[Serializable]
public struct SpriteState
{
    public Sprite? HighlightedSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? SelectedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }

    public readonly Sprite? For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedSprite,
        SelectionState.Pressed => PressedSprite,
        SelectionState.Selected => SelectedSprite,
        SelectionState.Disabled => DisabledSprite,
        _ => null,
    };
}

/// <summary>
/// Base of the controls the pointer works (buttons): keeps the control's state and shows it on its
/// target graphic. The state is, first match wins: <see cref="SelectionState.Disabled"/> when not
/// <see cref="IsInteractable"/>; <see cref="SelectionState.Pressed"/> while the pointer that was
/// pressed on it is held over it; <see cref="SelectionState.Highlighted"/> while the pointer is
/// over it; <see cref="SelectionState.Selected"/> while it is the selected object; else
/// <see cref="SelectionState.Normal"/>. Changes show at once (no fading).
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Transition _transition = Transition.ColorTint;
    private ColorBlock _colors = new();
    private SpriteState _spriteState;
    private Graphic? _targetGraphic;
    private Graphic? _lookOn;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;

    /// <summary>Whether the control reacts. Canvas groups above it with <see cref="CanvasGroup.Interactable"/> off make it non-interactable too.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            Refresh();
        }
    }

    public Transition Transition
    {
        get => _transition;
        set
        {
            _transition = value;
            Refresh();
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            Refresh();
        }
    }

    public SpriteState SpriteState
    {
        get => _spriteState;
        set
        {
            _spriteState = value;
            Refresh();
        }
    }

    /// <summary>The graphic that shows the state; the first graphic on the control's own object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => EngineObject.IsPresent(_targetGraphic) ? _targetGraphic : OwnGraphic();
        set
        {
            _targetGraphic = value;
            Refresh();
        }
    }

    /// <summary>The target graphic as an image (null when it is not one).</summary>
    [SceneIgnore]
    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (_pointerDown && _pointerInside)
                return SelectionState.Pressed;
            if (_pointerInside)
                return SelectionState.Highlighted;
            if (_hasSelection)
                return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable)
            return false;
        if (!EngineObject.IsPresent(this) || State == ComponentState.New)
            return true;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            // Indexed: this runs every tick, and the list's enumerator would be boxed.
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not CanvasGroup { IsActiveAndEnabled: true } g)
                    continue;
                if (!g.Interactable)
                    return false;
                stop |= g.IgnoreParentGroups;
            }
            if (stop)
                break;
        }
        return true;
    }

    /// <summary>Makes this the selected object.</summary>
    public void Select()
    {
        if (IsActiveAndEnabled)
            GameObject.World.PointerEvents.SetSelected(GameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _pointerDown = true;
        if (IsInteractable())
            Select();
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        Refresh();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        Refresh();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        Refresh();
    }

    public virtual void OnSelect()
    {
        _hasSelection = true;
        Refresh();
    }

    public virtual void OnDeselect()
    {
        _hasSelection = false;
        Refresh();
    }

    protected internal override void OnEnabled() => Refresh();

    protected internal override void OnDisabled()
    {
        _pointerDown = _pointerInside = false;
        if (_hasSelection)
            GameObject.World.PointerEvents.SetSelected(null);
        _hasSelection = false;
        ClearLook(_lookOn);
        _lookOn = null;
    }

    /// <summary>Canvas groups above may have changed since the last event.</summary>
    protected internal override void OnTick() => Refresh();

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void Refresh()
    {
        if (!EngineObject.IsPresent(this) || !IsActiveAndEnabled)
            return;
        var target = TargetGraphic;
        if (!ReferenceEquals(target, _lookOn))
        {
            ClearLook(_lookOn);
            _lookOn = target;
        }
        if (target is null)
            return;
        var state = CurrentState;
        target.SetStateTint(_transition == Transition.ColorTint ? _colors.For(state) : Color.White);
        if (target is Image image)
            image.OverrideSprite = _transition == Transition.SpriteSwap ? _spriteState.For(state) : null;
    }

    private static void ClearLook(Graphic? g)
    {
        if (!EngineObject.IsPresent(g))
            return;
        g!.SetStateTint(Color.White);
        if (g is Image image)
            image.OverrideSprite = null;
    }

    // Before it is created a component may not be attached yet.
    private Graphic? OwnGraphic() =>
        EngineObject.IsPresent(this) && State != ComponentState.New ? GameObject.GetComponent<Graphic>() : null;
}
