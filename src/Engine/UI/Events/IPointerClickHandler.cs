namespace GameHost.Engine.UI.Events;

/// Told when a press is released over the object that received it.
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
