namespace GameHost.Engine.UI.Events;

/// Told when a drag ends over the object.
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
