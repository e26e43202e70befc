namespace GameHost.Engine.UI.Events;

/// Told at a press that may become a drag, before any movement.
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
