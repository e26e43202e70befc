namespace GameHost.Engine.UI.Events;

/// Told every frame while the object is the selected one.
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
