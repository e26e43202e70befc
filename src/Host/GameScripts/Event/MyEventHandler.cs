namespace GameHost.Host;

/// A handler of the script event bus: receives the dispatched argument array.
public delegate void MyEventHandler(object?[] objs);
