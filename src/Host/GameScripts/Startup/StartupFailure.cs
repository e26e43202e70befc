namespace GameHost.Host;

/// The reason the start-up chain stopped for good, if it did: the step that fails shows its text
/// on the loading screen and records it here, so that a run stepped for a fixed number of frames
/// can end with a failure status.
public static class StartupFailure
{
    /// The first failure text of the run; null while nothing failed.
    public static string? Text { get; private set; }

    /// Whether the game has made a panel in this run: until it has, a panel that cannot be made
    /// leaves the player before the loading screen, and counts as the start-up failing.
    internal static bool PanelMade { get; set; }

    /// Records a failure already shown on the loading screen (and logged by the step).
    public static void Record(string text) => Text ??= text;

    /// Shows the failure text on the loading screen and records it.
    public static void Show(string text)
    {
        FirstLoadingPanel.Existing?.ShowMsg(text);
        Record(text);
    }

    /// A failure's message as one line for the loading screen and the run's summary: the lines of
    /// a Lua error (its "from the host loader:" line and the syntax error under it) joined, its
    /// stack traceback left to the log.
    public static string OneLine(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var traceback = message.IndexOf("stack traceback:", StringComparison.Ordinal);
        if (traceback >= 0) message = message[..traceback];
        return string.Join(' ', message.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
    }

    internal static void ResetForTests()
    {
        Text = null;
        PanelMade = false;
    }
}
