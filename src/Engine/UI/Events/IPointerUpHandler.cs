namespace GameHost.Engine.UI.Events;

/// Told when a press that went to the object is released.
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
