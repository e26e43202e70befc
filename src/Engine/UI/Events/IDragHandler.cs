namespace GameHost.Engine.UI;

/// Told each frame the dragging pointer moves.
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
