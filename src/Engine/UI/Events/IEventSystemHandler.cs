namespace GameHost.Engine.UI;

/// Marks components that receive interface events.
public interface IEventSystemHandler { }
