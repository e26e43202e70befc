namespace GameHost.Engine.UI.Events;

/// What an interface event carries; a handler may mark it used.
public class BaseEventData
{
    /// Event data of the event system (a script has no need to make one).
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    /// The event system the event came from.
    public EventSystem? EventSystem { get; }

    /// Whether a handler marked the event used.
    public bool Used { get; private set; }

    /// The event system's selected object, or nil.
    public SceneObject? SelectedObject => EventSystem?.CurrentSelectedGameObject;

    /// Marks the event used.
    public void Use() => Used = true;

    /// Clears the used mark.
    public virtual void Reset() => Used = false;
}
