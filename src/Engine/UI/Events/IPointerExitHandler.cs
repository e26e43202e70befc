namespace GameHost.Engine.UI.Events;

/// Told when the pointer leaves the object and everything below it.
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
