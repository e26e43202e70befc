namespace GameHost.Engine.UI;

/// Told when a press has moved far enough to be a drag.
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
