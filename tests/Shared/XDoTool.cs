using System.Diagnostics;

namespace GameHost.Testing;

/// Drives the virtual screen's pointer and keyboard as a person would, through xdotool: the
/// events reach the window through the display server, between the frames the test steps.
internal static class XDoTool
{
    private static readonly Lazy<string?> Binary = new(() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
            .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists));

    public static bool Available => Binary.Value is not null;

    /// Runs xdotool with the arguments (its commands may be chained) and waits for it.
    public static string Run(params string[] args) => RunOn(null, args);

    /// The same on <paramref name="display"/> (a screen of a test's own), or on this process's
    /// display when null.
    public static string RunOn(string? display, params string[] args)
    {
        var start = new ProcessStartInfo(Binary.Value ?? throw new InvalidOperationException("xdotool is not installed"))
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display is not null) start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) p.Kill();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
        return output.Trim();
    }

    /// The window whose title is exactly <paramref name="title"/>.
    public static string Window(string title, string? display = null) =>
        RunOn(display, "search", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();

    /// A key held over a few frames, as a finger would: a window reads its keys once a frame.
    public static void Press(string? display, string key) => RunOn(display, "keydown", key, "sleep", "0.4", "keyup", key);
}
