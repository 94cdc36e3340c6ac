using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Scenes;

namespace Tova.Engine.UI;

public abstract partial class Graphic
{
    private Color _stateTint = Color.White;

    /// <summary>
    /// A colour multiplied into the element's own colour when it is drawn, set by a control for its
    /// interaction state (a button's tint). It is not part of the element's data: copies and scene
    /// files do not carry it, and <see cref="Color"/> stays what it was.
    /// </summary>
    public Color StateTint => _stateTint;

    internal void SetStateTint(Color tint)
    {
        if (_stateTint == tint)
            return;
        _stateTint = tint;
        MarkChanged();
    }

    private protected Color WithStateTint(Color own)
    {
        var t = _stateTint;
        return t == Color.White ? own : new Color(own.R * t.R, own.G * t.G, own.B * t.B, own.A * t.A);
    }
}

public sealed partial class Image
{
    private Sprite? _overrideSprite;

    /// <summary>
    /// A sprite shown instead of <see cref="Sprite"/> while set (a button's sprite for its state).
    /// <see cref="Sprite"/> is left alone; copies and scene files do not carry it.
    /// </summary>
    [SceneIgnore]
    public Sprite? OverrideSprite
    {
        get => EngineObject.IsPresent(_overrideSprite) ? _overrideSprite : null;
        set
        {
            if (ReferenceEquals(_overrideSprite, value))
                return;
            _overrideSprite = value;
            SetDirty();
        }
    }

    /// <summary>The sprite drawn: the override when set, else <see cref="Sprite"/>.</summary>
    public Sprite? ShownSprite => OverrideSprite ?? Sprite;
}
