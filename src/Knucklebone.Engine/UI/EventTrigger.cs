using System.Buffers;

namespace Knucklebone.Engine;

public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    BeginDrag,
    Drag,
    EndDrag,
    Drop,
}

/// <summary>
/// Pointer events as a list of entries: each entry names an event and holds callbacks for it, added in
/// content or in code (inventory slots add theirs when their screen opens). It receives every pointer
/// event, so presses and drags that land on it stop here rather than reaching a parent.
/// </summary>
public sealed class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    [Serializable]
    public sealed class TriggerEvent : UIEvent<BaseEventData> { }

    [Serializable]
    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    public List<Entry> triggers = new();

    void Run(EventTriggerType id, BaseEventData data)
    {
        // Over a snapshot: a callback may add entries (they take part from the next event).
        var count = triggers.Count;
        if (count == 0) return;
        var entries = ArrayPool<Entry>.Shared.Rent(count);
        try
        {
            triggers.CopyTo(entries);
            for (var i = 0; i < count; i++)
                if (entries[i] is { } e && e.eventID == id) e.callback.Invoke(data);
        }
        finally
        {
            Array.Clear(entries, 0, count);
            ArrayPool<Entry>.Shared.Return(entries);
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) { }
    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
}
