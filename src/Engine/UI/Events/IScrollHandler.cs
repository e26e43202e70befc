namespace GameHost.Engine.UI.Events;

/// Told when the wheel turns over the object.
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
