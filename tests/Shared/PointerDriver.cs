using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Input;

namespace Tova.TestShared;

/// <summary>
/// Pointer gestures for headless UI tests: each changes the injected pointer and runs one frame, so
/// the change is seen in that frame's input phase.
/// </summary>
public abstract class PointerDriver
{
    public abstract World World { get; }

    public abstract HeadlessPointer Pointer { get; }

    public void Frame() => World.Step(1f / 60);

    public void MoveTo(float x, float y)
    {
        Pointer.MoveTo(x, y);
        Frame();
    }

    public void Press(float x, float y)
    {
        Pointer.MoveTo(x, y);
        Pointer.Press();
        Frame();
    }

    public void Release(float x, float y)
    {
        Pointer.MoveTo(x, y);
        Pointer.Release();
        Frame();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>Presses at <paramref name="from"/> and moves in <paramref name="steps"/> frames to <paramref name="to"/>, still held.</summary>
    public void DragTo(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from.X, from.Y);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(p.X, p.Y);
        }
    }

    /// <summary>A whole drag: <see cref="DragTo"/>, then the release at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        DragTo(from, to, steps);
        Release(to.X, to.Y);
    }
}
