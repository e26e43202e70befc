namespace GameHost.Engine.UI.Events;

/// Marks components that receive interface events.
public interface IEventSystemHandler { }
