namespace GameHost.Engine.UI;

/// Told when the object becomes the selected one.
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
