namespace GameHost.Host;

/// The reason the start-up chain stopped for good, if it did: the step that fails shows its text
/// on the loading screen and records it here, so that a run stepped for a fixed number of frames
/// can end with a failure status.
public static class StartupFailure
{
    /// The first failure text of the run; null while nothing failed.
    public static string? Text { get; private set; }

    /// Records a failure already shown on the loading screen (and logged by the step).
    public static void Record(string text) => Text ??= text;

    /// Shows the failure text on the loading screen and records it.
    public static void Show(string text)
    {
        FirstLoadingPanel.Existing?.ShowMsg(text);
        Record(text);
    }

    internal static void ResetForTests() => Text = null;
}
