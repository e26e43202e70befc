namespace GameHost.Engine.UI.Events;

/// Told when a press has moved far enough to be a drag.
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
