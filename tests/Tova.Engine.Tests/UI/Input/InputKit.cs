using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Input;
using Tova.Engine.UI;
using Tova.TestShared;

namespace Tova.Engine.Tests.UI.Input;

/// <summary>
/// A canvas on an 800 × 600 screen with a pointer driven by the test. Boxes are placed by their
/// bottom-left corner in their parent's rectangle, so on the canvas their coordinates are screen
/// points.
/// </summary>
internal sealed class InputScene : PointerDriver, IDisposable
{
    public InputScene()
    {
        Ui = new UiScene();
        Pointer = new HeadlessPointer();
        World.Pointer = Pointer;
    }

    public UiScene Ui { get; }
    public override World World => Ui.World;
    public override HeadlessPointer Pointer { get; }
    public List<string> Events { get; } = new();

    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null) =>
        Ui.Add<Image>(name, parent, anchorMin: Vector2.Zero, pivot: Vector2.Zero, size: new Vector2(w, h), pos: new Vector2(x, y));

    public Recorder Record(Component on) => Record(on.GameObject);

    public Recorder Record(GameObject on)
    {
        var r = on.AddComponent<Recorder>();
        r.Into = Events;
        return r;
    }

    /// <summary>The events recorded since the last call, then forgets them.</summary>
    public string[] Take()
    {
        var e = Events.ToArray();
        Events.Clear();
        return e;
    }

    public void Dispose() => Ui.Dispose();
}

/// <summary>The values of the pointer record at the moment of one event.</summary>
internal sealed record Seen(string Event, Vector2 Position, Vector2 PressPosition, GameObject? PointerDrag, GameObject? PointerPress, ScreenCamera? Camera, bool Dragging);

/// <summary>Handles every pointer event by writing "object:event" into a shared list.</summary>
internal sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string> Into { get; set; } = new();
    public List<Seen> Records { get; } = new();

    private void Note(string what, PointerEventData d)
    {
        Into.Add($"{GameObject.Name}:{what}");
        Records.Add(new Seen(what, d.Position, d.PressPosition, d.PointerDrag, d.PointerPress, d.PressEventCamera, d.Dragging));
    }

    public void OnPointerEnter(PointerEventData d) => Note("enter", d);
    public void OnPointerExit(PointerEventData d) => Note("exit", d);
    public void OnPointerDown(PointerEventData d) => Note("down", d);
    public void OnPointerUp(PointerEventData d) => Note("up", d);
    public void OnPointerClick(PointerEventData d) => Note("click", d);
    public void OnInitializePotentialDrag(PointerEventData d) => Note("init-drag", d);
    public void OnBeginDrag(PointerEventData d) => Note("begin-drag", d);
    public void OnDrag(PointerEventData d) => Note("drag", d);
    public void OnEndDrag(PointerEventData d) => Note("end-drag", d);
    public void OnDrop(PointerEventData d) => Note("drop", d);
    public void OnScroll(PointerEventData d) => Note($"scroll {d.ScrollDelta}", d);
}

/// <summary>Takes only clicks.</summary>
internal sealed class ClickOnly : Component, IPointerClickHandler
{
    public List<string> Into { get; set; } = new();
    public void OnPointerClick(PointerEventData d) => Into.Add($"{GameObject.Name}:click");
}

/// <summary>Takes only drops.</summary>
internal sealed class DropOnly : Component, IDropHandler
{
    public List<string> Into { get; set; } = new();
    public void OnDrop(PointerEventData d) => Into.Add($"{GameObject.Name}:drop of {d.PointerDrag?.Name}");
}

/// <summary>Throws from its down handler.</summary>
internal sealed class Throwing : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData d) => throw new InvalidOperationException("handler broke");
}

/// <summary>Takes presses and clicks but not drags.</summary>
internal sealed class PressOnly : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Into { get; set; } = new();
    public void OnPointerDown(PointerEventData d) => Into.Add($"{GameObject.Name}:down");
    public void OnPointerUp(PointerEventData d) => Into.Add($"{GameObject.Name}:up");
    public void OnPointerClick(PointerEventData d) => Into.Add($"{GameObject.Name}:click");
}
