namespace GameHost.Engine.UI.Events;

/// Told when a drag ends.
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
