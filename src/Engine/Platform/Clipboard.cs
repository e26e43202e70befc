namespace GameHost.Engine.Platform;

/// The clipboard text entry copies to and pastes from. Without a window it is a stand-in kept in
/// memory for the run; the window host puts the system clipboard in its place.
public static class Clipboard
{
    private sealed class Memory : IClipboard
    {
        private string _text = "";
        public string GetText() => _text;
        public void SetText(string text) => _text = text;
    }

    private static IClipboard _backend = new Memory();

    public static string Text
    {
        get
        {
            try { return _backend.GetText() ?? ""; }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Logging.EngineLog.Warning($"clipboard: the text could not be read: {e.Message}");
                return "";
            }
        }
        set => _backend.SetText(value ?? "");
    }

    /// Host side: the clipboard to use from now on (null: back to the stand-in in memory).
    public static void Use(IClipboard? backend) => _backend = backend ?? new Memory();
}
