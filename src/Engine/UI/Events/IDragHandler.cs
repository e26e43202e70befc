namespace GameHost.Engine.UI.Events;

/// Told each frame the dragging pointer moves.
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
