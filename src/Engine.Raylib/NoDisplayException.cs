namespace GameHost.Engine.Raylib;

/// There is no display to open a window on.
public sealed class NoDisplayException(string message) : Exception(message);
