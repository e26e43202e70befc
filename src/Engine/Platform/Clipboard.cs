namespace GameHost.Engine.Platform;

/// The system clipboard's text. The window host connects the desktop's clipboard; without one
/// (headless) the text is kept in memory, one text per engine.
public static class Clipboard
{
    public static string Text
    {
        get
        {
            var state = EngineState.Current;
            return state.Platform.Clipboard is { } b ? b.Get() : state.ClipboardText;
        }
        set
        {
            value ??= "";
            var state = EngineState.Current;
            if (state.Platform.Clipboard is { } b) b.Set(value);
            else state.ClipboardText = value;
        }
    }
}
