namespace GameHost.Engine.UI.Events;

/// Told when the pointer comes over the object or one below it.
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
