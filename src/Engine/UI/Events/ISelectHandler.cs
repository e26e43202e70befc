namespace GameHost.Engine.UI.Events;

/// Told when the object becomes the selected one.
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
