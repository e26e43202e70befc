namespace GameHost.Engine.UI;

/// Told when a press that went to the object is released.
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
