using System.Diagnostics;

namespace GameHost.EndToEnd.Tests.Harness;

/// Presses keys and moves and clicks the pointer on a virtual screen, as a person at it would.
public static class Xdotool
{
    /// Runs xdotool with <paramref name="args"/> on <paramref name="display"/> and answers its output.
    public static string Run(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "xdotool did not end");
        Assert.True(p.ExitCode == 0, "xdotool failed: " + error.Result);
        return output.Result.Trim();
    }

    /// Gives the program's window the keyboard and answers its id.
    public static string FocusWindow(string display)
    {
        var window = Run(display, "search", "--name", "^GameHost$").Split('\n')[0];
        Run(display, "windowfocus", window);
        return window;
    }

    /// A key held over a few frames, as a finger would: the window reads its keys once a frame.
    public static void Press(string display, string key) => Run(display, "keydown", key, "sleep", "0.4", "keyup", key);
}
