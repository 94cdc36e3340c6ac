using System.Numerics;
using Tova.Engine.Frame;
using Tova.Engine.Input;

namespace Tova.Engine.Core;

public sealed partial class World
{
    public const string InputPhase = "input";

    private IPointerInput? _pointer;

    /// <summary>Where pointer state comes from; setting one adds the "input" phase at the head of the frame.</summary>
    public IPointerInput? Pointer
    {
        get => _pointer;
        set
        {
            _pointer = value;
            if (value is not null && !Phases.Contains(InputPhase))
                Phases.InsertBefore(FramePhases.Fetches, InputPhase, PollPointer);
        }
    }

    /// <summary>The pointer state of the current frame (all false at the origin without a pointer source).</summary>
    public PointerState PointerState { get; private set; }

    private void PollPointer()
    {
        PointerState = _pointer?.Poll() ?? default;
        DispatchPointerEvents();
    }

    /// <summary>Size of the drawing surface in pixels; the window backend sets it every frame.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;
}
