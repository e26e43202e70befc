using GameHost.Engine.UI.Controls;

namespace GameHost.Engine.UI.Events;

/// Receives every interface event of its object and runs the callbacks of its entries of that
/// event's kind, entry by entry in list order. Entries can be added and removed at any time,
/// also while an event runs (the change counts from the next event).
public sealed class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler
{
    /// The callbacks of one entry, each given the event's data.
    public sealed class TriggerEvent : UIEvent<BaseEventData>;

    /// One kind of event and its callbacks.
    public sealed class Entry
    {
        public EventTriggerType EventID = EventTriggerType.PointerClick;
        public TriggerEvent Callback = new();
    }

    private readonly List<Entry> _entries = new();

    /// The entries, in the order they run.
    public List<Entry> Triggers => _entries;

    private void Execute(EventTriggerType id, BaseEventData data)
    {
        if (_entries.Count == 0) return;
        // a copy: callbacks may change the entries (or send another event here) as they run
        foreach (var e in _entries.ToArray())
            if (e.EventID == id) e.Callback.Invoke(data);
    }

    /// Runs the entries for pointer enter (the event system calls it).
    public void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    /// Runs the entries for pointer exit (the event system calls it).
    public void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    /// Runs the entries for pointer down (the event system calls it).
    public void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    /// Runs the entries for pointer up (the event system calls it).
    public void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    /// Runs the entries for pointer click (the event system calls it).
    public void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    /// Runs the entries for a press that may become a drag (the event system calls it).
    public void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    /// Runs the entries for the start of a drag (the event system calls it).
    public void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    /// Runs the entries for a drag step (the event system calls it).
    public void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    /// Runs the entries for the end of a drag (the event system calls it).
    public void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    /// Runs the entries for a drop on the object (the event system calls it).
    public void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    /// Runs the entries for a wheel scroll (the event system calls it).
    public void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    /// Runs the entries for a frame of being selected (the event system calls it every frame).
    public void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    /// Runs the entries for being selected (the event system calls it).
    public void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    /// Runs the entries for losing the selection (the event system calls it).
    public void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
}
