namespace GameHost.Engine.Platform;

/// Reads and writes the system clipboard's text.
public sealed record ClipboardBackend(Func<string> Get, Action<string> Set);
