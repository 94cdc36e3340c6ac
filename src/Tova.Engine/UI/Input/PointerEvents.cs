using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Input;
using Tova.Engine.Logging;

namespace Tova.Engine.UI;

/// <summary>
/// Turns the pointer state of each frame into events for UI elements. It runs inside the "input"
/// frame phase, right after the pointer is polled, and tests rays against the elements as the last
/// layout placed them (what the user sees): the top-most element under the pointer is the target.
/// </summary>
/// <remarks>
/// <para>Who receives what. Enter and exit go to every object on the way from the target up to the
/// root whose state changed. Down, scroll and drop bubble: they go to the nearest object, from the
/// target up, that has an enabled handler for them, and to all such handlers on that object. The
/// object that took the down event (or, when none did, the nearest click handler) is the press;
/// up and click go to it, the click only when the pointer is released over the same press handler
/// and no drag began. The nearest drag handler at the press is the drag object: it receives
/// initialize-potential-drag at once, begin-drag once the pointer has moved
/// <see cref="DragThreshold"/> pixels from the press point, drag on every later move, and end-drag
/// at the release, after the drop has been delivered to the target under the pointer. When a drag
/// begins on another object than the press, the press receives its up event then and will not
/// click.</para>
/// <para>In a frame whose state shows both a press and a release, a pointer that ends up released
/// was pressed and released (a click); one that ends up held was released and pressed again.</para>
/// <para>An exception thrown by a handler is logged at error level and ends only that call.</para>
/// </remarks>
public sealed class PointerEvents
{
    private readonly World _world;
    private readonly PointerEventData _data = new();
    private readonly List<GameObject> _chain = new();
    private GameObject? _selected;
    private GameObject? _lastPress;
    private bool _pressed;
    private bool _hasLast;

    internal PointerEvents(World world) => _world = world;

    /// <summary>Pixels the pointer must move from where it was pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Two clicks on the same element closer than this many seconds count as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The pointer's record, as the last frame left it.</summary>
    public PointerEventData Current => _data;

    /// <summary>Whether the pointer is over an element that takes rays.</summary>
    public bool IsPointerOverElement => _data.CurrentRaycast is { } r && EngineObject.IsPresent(r.Graphic);

    /// <summary>The selected object: the last selectable pressed, until a press elsewhere or <see cref="SetSelected"/>.</summary>
    public GameObject? Selected => EngineObject.IsPresent(_selected) ? _selected : null;

    /// <summary>Makes <paramref name="go"/> the selected object (null: none), telling the old and the new one.</summary>
    public void SetSelected(GameObject? go)
    {
        if (!EngineObject.IsPresent(go))
            go = null;
        var old = Selected;
        if (ReferenceEquals(old, go))
            return;
        _selected = go;
        if (old is not null)
            Send<IDeselectHandler>(old, h => h.OnDeselect());
        if (go is not null && ReferenceEquals(_selected, go))
            Send<ISelectHandler>(go, h => h.OnSelect());
    }

    /// <summary>What pointer rays hit at a screen point, top-most first (see <see cref="UiSystem.RaycastAll"/>).</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var result = new List<RaycastResult>();
        if (_world.UiIfCreated is { } ui)
            foreach (var g in ui.RaycastAll(screenPoint))
                result.Add(new RaycastResult(g));
        return result;
    }

    internal void Process(in PointerState state)
    {
        _data.Delta = _hasLast ? state.Position - _data.Position : Vector2.Zero;
        _data.Position = state.Position;
        _data.ScrollDelta = state.Scroll;
        _hasLast = true;

        var hit = TopHit(state.Position);
        _data.CurrentRaycast = hit;
        var target = hit?.GameObject;
        UpdateHover(target);

        if (state.PressedThisFrame && state.ReleasedThisFrame && state.IsDown)
        {
            if (_pressed)
                Release(target);
            Press(target);
        }
        else
        {
            if (state.PressedThisFrame && !_pressed)
                Press(target);
            if (_pressed)
                Drag();
            // A release whose edge was never seen (a pointer source swapped mid-press) still ends the press.
            if (_pressed && (state.ReleasedThisFrame || !state.IsDown))
                Release(target);
        }

        if (state.Scroll != 0 && target is not null)
            Bubble<IScrollHandler>(target, h => h.OnScroll(_data));
    }

    private RaycastResult? TopHit(Vector2 position)
    {
        if (_world.UiIfCreated is not { } ui)
            return null;
        return ui.TopActiveHit(position) is { } g ? new RaycastResult(g) : null;
    }

    private void UpdateHover(GameObject? target)
    {
        _chain.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent)
            _chain.Add(t.GameObject);
        var hovered = _data.HoveredList;
        hovered.RemoveAll(go => !EngineObject.IsPresent(go));
        if (ReferenceEquals(_data.PointerEnter, target) && hovered.Count == _chain.Count)
            return;
        ChangeHover(target, hovered);
    }

    // Apart from the check above, so that a frame in which the hover stays pays for no closures.
    private void ChangeHover(GameObject? target, List<GameObject> hovered)
    {
        _data.EnterEventCamera = target is null ? null : ScreenCamera.Main;
        var left = hovered.Where(go => !_chain.Contains(go)).ToList();
        var entered = _chain.Where(go => !hovered.Contains(go)).ToList();
        hovered.Clear();
        hovered.AddRange(_chain);
        _data.PointerEnter = target;
        foreach (var go in left)
            Send<IPointerExitHandler>(go, h => h.OnPointerExit(_data));
        foreach (var go in entered)
            Send<IPointerEnterHandler>(go, h => h.OnPointerEnter(_data));
    }

    private void Press(GameObject? target)
    {
        _pressed = true;
        _data.IsDown = true;
        _data.Delta = Vector2.Zero;
        _data.PressPosition = _data.Position;
        _data.PressRaycast = _data.CurrentRaycast;
        _data.RawPointerPress = target;
        _data.PressEventCamera = target is null ? null : ScreenCamera.Main;
        _data.EligibleForClick = true;
        _data.Dragging = false;

        if (!ReferenceEquals(HandlerOf<ISelectHandler>(target), Selected))
            SetSelected(null);

        var press = Bubble<IPointerDownHandler>(target, h => h.OnPointerDown(_data)) ?? HandlerOf<IPointerClickHandler>(target);
        var now = _world.Time;
        if (press is not null && ReferenceEquals(press, _lastPress) && now - _data.ClickTime < MultiClickTime)
            _data.ClickCount++;
        else
            _data.ClickCount = 1;
        _data.ClickTime = now;
        _lastPress = press;
        _data.PointerPress = press;

        _data.PointerDrag = HandlerOf<IDragHandler>(target);
        if (_data.PointerDrag is { } drag)
            Send<IInitializePotentialDragHandler>(drag, h => h.OnInitializePotentialDrag(_data));
    }

    private void Drag()
    {
        if (_data.PointerDrag is not { } drag || !EngineObject.IsPresent(drag))
            return;
        if (!_data.Dragging)
        {
            var threshold = DragThreshold;
            if ((_data.Position - _data.PressPosition).LengthSquared() < threshold * threshold)
                return;
            _data.Dragging = true;
            Send<IBeginDragHandler>(drag, h => h.OnBeginDrag(_data));
            if (!ReferenceEquals(_data.PointerPress, drag))
            {
                if (_data.PointerPress is { } press)
                    Send<IPointerUpHandler>(press, h => h.OnPointerUp(_data));
                _data.EligibleForClick = false;
                _data.PointerPress = null;
                _data.RawPointerPress = null;
            }
            // A drag handler may have ended things (destroyed the object, say).
            if (!EngineObject.IsPresent(drag) || !_data.Dragging)
                return;
        }
        if (_data.Delta != Vector2.Zero)
            Send<IDragHandler>(drag, h => h.OnDrag(_data));
    }

    private void Release(GameObject? target)
    {
        _data.IsDown = false;
        var press = _data.PointerPress;
        if (press is not null)
            Send<IPointerUpHandler>(press, h => h.OnPointerUp(_data));
        if (press is not null && _data.EligibleForClick && ReferenceEquals(HandlerOf<IPointerClickHandler>(target), press))
            Send<IPointerClickHandler>(press, h => h.OnPointerClick(_data));

        var drag = _data.PointerDrag;
        if (_data.Dragging && EngineObject.IsPresent(drag))
        {
            if (target is not null)
                Bubble<IDropHandler>(target, h => h.OnDrop(_data));
            Send<IEndDragHandler>(drag!, h => h.OnEndDrag(_data));
        }

        _pressed = false;
        _data.EligibleForClick = false;
        _data.Dragging = false;
        _data.PointerPress = null;
        _data.RawPointerPress = null;
        _data.PointerDrag = null;
    }

    /// <summary>The nearest object from <paramref name="start"/> up with an enabled handler of <typeparamref name="T"/>.</summary>
    public static GameObject? HandlerOf<T>(GameObject? start) where T : class, IPointerEventHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            if (HasHandler<T>(t.GameObject))
                return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        if (!EngineObject.IsPresent(go))
            return false;
        foreach (var c in go.Components)
            if (c is T && c.IsActiveAndEnabled)
                return true;
        return false;
    }

    private GameObject? Bubble<T>(GameObject? start, Action<T> call) where T : class, IPointerEventHandler
    {
        var go = HandlerOf<T>(start);
        if (go is not null)
            Send(go, call);
        return go;
    }

    /// <summary>Calls every enabled handler of <typeparamref name="T"/> on <paramref name="go"/>; false when it has none.</summary>
    private bool Send<T>(GameObject go, Action<T> call) where T : class
    {
        if (!EngineObject.IsPresent(go))
            return false;
        var any = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled)
                continue;
            any = true;
            _data.Reset();
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{go.Name}': {typeof(T).Name} failed: {e}", c);
            }
        }
        return any;
    }
}
