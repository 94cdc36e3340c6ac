using System.Numerics;

namespace Tova.Engine.Input;

/// <summary>
/// Button edges of a pointer as they happened between two polls, handed out as frame states. A frame
/// state shows at most one press and one release, so edges beyond that wait for the following frames:
/// a quick click whose press and release both fall between two polls is still one click, and two of
/// them are two clicks, in order. Positions are those of <see cref="PointerState.Position"/>.
/// </summary>
public sealed class PointerEdgeQueue
{
    private readonly Queue<(bool Down, Vector2 Position)> _edges = new();
    private bool _down;

    /// <summary>Edges not yet handed out.</summary>
    public int Pending => _edges.Count;

    /// <summary>Whether the button is down as the states handed out so far show it.</summary>
    public bool IsDown => _down;

    /// <summary>Records a press (<paramref name="down"/>) or release where the pointer was when it happened.</summary>
    public void Add(bool down, Vector2 position) => _edges.Enqueue((down, position));

    /// <summary>
    /// The state of one frame: the edges it can show, in order. When it shows an edge the position is
    /// where the last of them happened, so each click lands where it was made and a move after it shows
    /// from the next frame; otherwise it is <paramref name="current"/>.
    /// </summary>
    public PointerState Take(Vector2 current, float scroll = 0f)
    {
        var pressed = false;
        var released = false;
        Vector2? at = null;
        while (_edges.TryPeek(out var edge))
        {
            if (edge.Down == _down)
            {
                // Not an edge of the state shown (a repeat): nothing to show.
                _edges.Dequeue();
                continue;
            }
            if (edge.Down ? pressed : released)
                break;
            _edges.Dequeue();
            _down = edge.Down;
            if (edge.Down)
                pressed = true;
            else
                released = true;
            at = edge.Position;
        }
        return new PointerState(at ?? current, _down, pressed, released, scroll);
    }
}
