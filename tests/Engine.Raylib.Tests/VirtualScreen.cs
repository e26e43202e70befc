using System.Diagnostics;
using System.Runtime.InteropServices;

namespace GameHost.Engine.Raylib.Tests;

/// A display for window tests: the one the process already has, or a virtual screen (Xvfb)
/// started for this test run and stopped when the process ends.
internal static partial class VirtualScreen
{
    // the window library reads the native environment, which Environment.SetEnvironmentVariable does not change
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    // asked to terminate, the server removes its socket and lock file (a kill would leave them)
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    private const int Terminate = 15;

    private static readonly Lock Gate = new();
    private static Process? _server;
    private static string? _display;

    /// The display to draw on, or null with the reason when there is none.
    public static string? Ensure(out string reason)
    {
        reason = "";
        lock (Gate)
        {
            if (_display is not null) return _display;
            if (!OperatingSystem.IsLinux())
            {
                reason = "window tests run on Linux under a virtual screen";
                return null;
            }
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing) && Reachable(existing)) return _display = existing;
            var xvfb = FindXvfb();
            if (xvfb is null)
            {
                reason = "no DISPLAY and no Xvfb binary: install xvfb to run the window tests";
                return null;
            }
            var n = 90;
            while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
            // a watcher shell stops the server when it is told to, or when this process is gone
            // (a test host can be ended without running its exit handlers)
            var script = $"\"{xvfb}\" :{n} -screen 0 1280x800x24 -nolisten tcp & x=$!; "
                         + "trap 'kill -TERM $x 2>/dev/null; wait $x; exit 0' TERM; "
                         + $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; "
                         + "kill -TERM $x 2>/dev/null; wait $x";
            var start = new ProcessStartInfo("/bin/sh")
            {
                UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            };
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(script);
            var server = Process.Start(start);
            if (server is null)
            {
                reason = "Xvfb could not be started";
                return null;
            }
            server.ErrorDataReceived += static (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var watch = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && watch.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited) Thread.Sleep(50);
            if (server.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                reason = "Xvfb did not come up";
                if (!server.HasExited)
                {
                    SendSignal(server.Id, Terminate);
                    if (!server.WaitForExit(5000)) server.Kill(entireProcessTree: true);
                }
                return null;
            }
            _server = server;
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            SetNativeEnvironment("DISPLAY", $":{n}", 1);
            return _display = $":{n}";
        }
    }

    /// A local display ":N" must have its socket; other forms are trusted as they are.
    private static bool Reachable(string display)
    {
        if (!display.StartsWith(':')) return true;
        var number = display[1..].Split('.')[0];
        return File.Exists($"/tmp/.X11-unix/X{number}");
    }

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var path = Path.Combine(dir, "Xvfb");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private static void Stop()
    {
        lock (Gate)
        {
            if (_server is { HasExited: false } s)
            {
                SendSignal(s.Id, Terminate);
                if (!s.WaitForExit(5000)) s.Kill(entireProcessTree: true);
            }
            _server = null;
        }
    }
}
