using System.Numerics;
using Tova.Engine.Core;

namespace Tova.Engine.UI;

/// <summary>
/// The fixed camera through which every canvas is seen: it looks along +z, and a screen point
/// (pixels, origin bottom-left, y up) is the ray through (x, y, 0) parallel to z. Canvases draw in
/// screen space, so this is the one camera there is; events carry it as the camera of the press.
/// </summary>
public sealed class ScreenCamera
{
    private ScreenCamera()
    {
    }

    public static ScreenCamera Main { get; } = new();

    /// <summary>The ray of a screen point: where it starts and which way it goes.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint) => (new Vector3(screenPoint, 0), Vector3.UnitZ);

    /// <summary>A world point as a screen point (the camera drops z).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world) => new(world.X, world.Y);
}

/// <summary>What a pointer ray hit: the graphic and its scene object.</summary>
public readonly record struct RaycastResult(Graphic Graphic)
{
    public GameObject GameObject => Graphic.GameObject;
}

/// <summary>
/// The record of the pointer that handlers receive. One record lives as long as the pointer and
/// each event sees its state at that moment: code that keeps the record past the call sees it
/// change (after an end-drag its <see cref="PointerDrag"/> is cleared), so it should copy the
/// values it needs. Positions are screen points (pixels, origin bottom-left, y up).
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer was when it was pressed.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The wheel movement of this frame (positive: away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>Whether the pointer is held down.</summary>
    public bool IsDown { get; internal set; }

    /// <summary>The top-most element under the pointer now, if any.</summary>
    public RaycastResult? CurrentRaycast { get; internal set; }

    /// <summary>The top-most element under the pointer when it was pressed.</summary>
    public RaycastResult? PressRaycast { get; internal set; }

    /// <summary>The object that took the press (the receiver of the down event, or of the click when nothing took the down event).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object hit by the press, whether or not it handles anything.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object being dragged, or that would be if the pointer moves far enough: the drag handler found at the press.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The deepest object the pointer is over that received the enter event.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The objects the pointer is over, from the deepest up.</summary>
    public IReadOnlyList<GameObject> Hovered => HoveredList;

    internal readonly List<GameObject> HoveredList = new();

    /// <summary>The camera the press was seen through; null when the press hit no element.</summary>
    public ScreenCamera? PressEventCamera { get; internal set; }

    /// <summary>The camera the pointer is seen through now; null while it is over no element.</summary>
    public ScreenCamera? EnterEventCamera { get; internal set; }

    /// <summary>True between the begin-drag and the end-drag events.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Whether a release now would still count as a click (false once a drag began).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Clicks in a row within <see cref="PointerEvents.MultiClickTime"/> seconds; 1 for a single click.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>When the last click happened (world time).</summary>
    public double ClickTime { get; internal set; }

    /// <summary>Set by a handler that has dealt with the event (<see cref="Use"/>); cleared before each event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    public override string ToString() =>
        $"pointer at {Position} (pressed at {PressPosition}), down {IsDown}, press '{PointerPress?.Name}', drag '{PointerDrag?.Name}', dragging {Dragging}";
}
