namespace GameHost.Engine.UI.Events;

/// What an interface event carries; a handler may mark it used.
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    public SceneObject? SelectedObject => EventSystem?.CurrentSelectedGameObject;

    public void Use() => Used = true;

    public virtual void Reset() => Used = false;
}
