namespace GameHost.Engine.Platform;

/// The system clipboard's text. The window host connects the desktop's clipboard; without one
/// (headless) the text is kept in memory.
public static class Clipboard
{
    private static string _memory = "";

    /// Reads and writes the system clipboard; null keeps the text in memory.
    public static (Func<string> Get, Action<string> Set)? Backend { get; set; }

    public static string Text
    {
        get => Backend is { } b ? b.Get() : _memory;
        set
        {
            value ??= "";
            if (Backend is { } b) b.Set(value);
            else _memory = value;
        }
    }
}
