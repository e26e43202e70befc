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
    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo(Binary.Value ?? throw new InvalidOperationException("xdotool is not installed"))
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) p.Kill();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
        return output.Trim();
    }

    /// The window whose title is exactly <paramref name="title"/>.
    public static string Window(string title) =>
        Run("search", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
}
