namespace GameHost.Engine.UI;

/// Told when the pointer leaves the object and everything below it.
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
