namespace GameHost.Engine.UI;

/// Told when a drag ends.
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
