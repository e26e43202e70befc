namespace GameHost.Engine.UI;

/// Told every frame while the object is the selected one.
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
