namespace GameHost.Engine.UI;

/// Told at a press that may become a drag, before any movement.
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
