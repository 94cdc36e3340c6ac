namespace Tova.Engine.UI;

/// <summary>
/// Base of the pointer handler interfaces. A component receives an event when it implements the
/// event's interface and is enabled on an active object; see <see cref="PointerEvents"/> for who
/// receives what.
/// </summary>
public interface IPointerEventHandler
{
}

/// <summary>The pointer came over the element or one of its descendants.</summary>
public interface IPointerEnterHandler : IPointerEventHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>The pointer left the element and all of its descendants.</summary>
public interface IPointerExitHandler : IPointerEventHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>The pointer was pressed over the element.</summary>
public interface IPointerDownHandler : IPointerEventHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>The pointer pressed on the element was released (wherever it is now).</summary>
public interface IPointerUpHandler : IPointerEventHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Pressed and released over the same element without a drag in between.</summary>
public interface IPointerClickHandler : IPointerEventHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>The pointer was pressed over a drag handler: a drag may follow.</summary>
public interface IInitializePotentialDragHandler : IPointerEventHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

/// <summary>The pointer, pressed over the element, moved past the drag threshold.</summary>
public interface IBeginDragHandler : IPointerEventHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>The pointer moved while the element is dragged.</summary>
public interface IDragHandler : IPointerEventHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>The drag of the element ended (after any drop has been delivered).</summary>
public interface IEndDragHandler : IPointerEventHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>A drag ended over the element; <see cref="PointerEventData.PointerDrag"/> is what was dragged.</summary>
public interface IDropHandler : IPointerEventHandler
{
    void OnDrop(PointerEventData eventData);
}

/// <summary>The wheel turned over the element; <see cref="PointerEventData.ScrollDelta"/> says how far.</summary>
public interface IScrollHandler : IPointerEventHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>The element became the selected one (<see cref="PointerEvents.Selected"/>).</summary>
public interface ISelectHandler : IPointerEventHandler
{
    void OnSelect();
}

/// <summary>The element stopped being the selected one.</summary>
public interface IDeselectHandler : IPointerEventHandler
{
    void OnDeselect();
}
