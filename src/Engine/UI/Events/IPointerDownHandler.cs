namespace GameHost.Engine.UI;

/// Told when the pointer is pressed over the object.
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
