using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.UI;

/// <summary>
/// Makes a UI element draggable and a drop target at once. A drag of the element makes a faded
/// copy of it on the root canvas ("Canvas") that follows the pointer and lets the pointer see
/// through it; the end of the drag removes the copy (also when dragging was switched off meanwhile)
/// and, while dragging is on, tells <see cref="EndDragDelegateEx"/>.
/// Something dropped on the element gives the element's image the dragged element's sprite.
/// The hot-fix code attaches it and drives <see cref="drag"/> and the end callback.
/// </summary>
public class UGUIForDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    private const float CopyAlpha = 0.7f;

    /// <summary>The copy of the current drag; null between drags.</summary>
    private Transform? prefabTran;

    /// <summary>Whether the element takes part in dragging: as a source, and as cargo accepted by a drop target.</summary>
    public bool drag;

    /// <summary>A key compared by <see cref="IsSameMessage"/>.</summary>
    public string? matching;

    private Vector2Delegate? endDragDelegate;
    private PointerDataDelegate? endDelegate;

    public delegate void Vector2Delegate(Vector2 go);

    public delegate void PointerDataDelegate(PointerEventData go);

    public UGUIForDrag()
    {
        drag = true;
    }

    /// <summary>Stored and returned; nothing invokes it.</summary>
    public Vector2Delegate? EndDragDelegate
    {
        get => endDragDelegate;
        set => endDragDelegate = value;
    }

    /// <summary>Invoked with the pointer record when a drag of this element ends, after the copy is removed.</summary>
    public PointerDataDelegate? EndDragDelegateEx
    {
        get => endDelegate;
        set => endDelegate = value;
    }

    /// <summary>Whether <paramref name="message"/> carries the same matching key (ordinal; two null keys match).</summary>
    private bool IsSameMessage(UGUIForDrag message) => string.Equals(message.matching, matching, StringComparison.Ordinal);

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!drag)
            return;
        var canvas = GameObject.World.Find("Canvas");
        if (canvas is null)
        {
            Log.Error($"UGUIForDrag on '{Name}': no active scene object named \"Canvas\" to carry the dragged copy", this);
            return;
        }
        var copy = EngineObject.Instantiate(GameObject, canvas.Transform);
        prefabTran = copy.Transform;
        prefabTran.LocalScale = Vector3.One;
        Fade(copy);
        copy.AddComponent<CanvasGroup>().BlocksRaycasts = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!drag)
            return;
        // No copy of this drag when dragging was switched on after it began.
        if (!EngineObject.IsPresent(prefabTran) || prefabTran is not RectTransform rect)
            return;
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, eventData.Position, eventData.PressEventCamera, out var position))
            prefabTran.Position = position;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // The copy goes whatever the switch says now: switched off mid-drag, it would stay on the screen.
        if (EngineObject.IsPresent(prefabTran))
            EngineObject.Destroy(prefabTran!.GameObject);
        prefabTran = null;
        var dragged = EngineObject.IsPresent(eventData.PointerDrag) ? eventData.PointerDrag!.GetComponent<UGUIForDrag>() : null;
        if (EngineObject.IsPresent(dragged) && !dragged!.drag)
            return;
        endDelegate?.Invoke(eventData);
    }

    public void OnDrop(PointerEventData eventData)
    {
        var dragged = EngineObject.IsPresent(eventData.PointerDrag) ? eventData.PointerDrag : null;
        var cargo = dragged?.GetComponent<UGUIForDrag>();
        if (EngineObject.IsPresent(cargo) && !cargo!.drag)
            return;
        var target = GetComponent<Image>();
        var source = dragged?.GetComponent<Image>();
        if (EngineObject.IsPresent(target) && EngineObject.IsPresent(source))
            target!.Sprite = source!.Sprite;
    }

    /// <summary>Alpha 0.7 for the images and labels (and the labels' outlines) of the copy and its active descendants.</summary>
    private static void Fade(GameObject copy)
    {
        foreach (var image in copy.GetComponentsInChildren<Image>())
            image.Color = image.Color with { A = CopyAlpha };
        foreach (var label in copy.GetComponentsInChildren<Label>())
        {
            label.Color = label.Color with { A = CopyAlpha };
            foreach (var outline in label.GameObject.GetComponents<Outline>())
                outline.EffectColor = outline.EffectColor with { A = CopyAlpha };
        }
    }
}
