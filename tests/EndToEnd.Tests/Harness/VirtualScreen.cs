namespace GameHost.EndToEnd.Tests.Harness;

/// Where the window tests draw: the display that is there, else a virtual screen made by
/// xvfb-run for the one run.
public static class VirtualScreen
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    public static bool Available => OperatingSystem.IsLinux() ? HasDisplay || XvfbRun is not null : true;

    /// The program to run the host under: nothing with a display, xvfb-run without one.
    public static string[] Wrapper => HasDisplay || XvfbRun is null
        ? []
        : [XvfbRun, "-a", "-s", "-screen 0 1400x800x24"];

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(dir => Path.Combine(dir, name))
        .FirstOrDefault(File.Exists);
}

/// A test that needs a screen: skipped, saying why, when there is neither a display nor Xvfb.
public sealed class VirtualScreenFactAttribute : FactAttribute
{
    public VirtualScreenFactAttribute()
    {
        if (!VirtualScreen.Available)
            Skip = "no display and no Xvfb: install xvfb (xvfb-run) or run under a display";
    }
}
