using System.Numerics;

namespace Tova.Engine.Input;

/// <summary>
/// The pointer as seen by one frame. <see cref="Position"/> is in window pixels with the origin at
/// the bottom-left corner and y growing upwards (the UI's screen space). The two edge flags are
/// true only in the frame in which the press or release happened.
/// </summary>
public readonly record struct PointerState(Vector2 Position, bool IsDown, bool PressedThisFrame, bool ReleasedThisFrame, float Scroll = 0f);

/// <summary>A source of pointer state; the world polls it once at the start of every frame.</summary>
public interface IPointerInput
{
    PointerState Poll();
}

/// <summary>
/// A pointer driven by code (tests, headless runs): moves and button changes queued between two
/// frames show in the next frame's state, then the edges clear.
/// </summary>
public sealed class HeadlessPointer : IPointerInput
{
    private Vector2 _position;
    private bool _down;
    private bool _pressed;
    private bool _released;
    private float _scroll;

    public void MoveTo(float x, float y) => _position = new Vector2(x, y);

    public void Press()
    {
        if (_down)
            return;
        _down = true;
        _pressed = true;
    }

    public void Release()
    {
        if (!_down)
            return;
        _down = false;
        _released = true;
    }

    public void ScrollBy(float amount) => _scroll += amount;

    public PointerState Poll()
    {
        var s = new PointerState(_position, _down, _pressed, _released, _scroll);
        _pressed = _released = false;
        _scroll = 0;
        return s;
    }
}
