/*
 * Settles once which X display the window tests draw on and shares the answer through static
 * fields guarded by one lock. Ensure reuses an inherited DISPLAY or launches Xvfb on a free
 * number, waits for its socket and exports the name to both the managed and the native
 * environment. Only success is stored, so a call after a failure tries again from the start. Stop
 * runs at process exit and takes the same lock before ending the server.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace GameHost.Host.Tests.Startup;

/// A display for the window tests: the one the process has, or a virtual screen (Xvfb) started
/// for this test run and stopped when the process ends.
internal static class VirtualDisplay
{
    // the window library reads the native environment, which Environment.SetEnvironmentVariable does not change
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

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
            // An inherited display is stored without setting _server, so Stop never kills a server
            // this class did not start.
            if (!string.IsNullOrEmpty(existing)) return _display = existing;
            var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
                .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
            if (xvfb is null)
            {
                reason = "no DISPLAY and no Xvfb: install xvfb to run the window tests";
                return null;
            }
            // A lock file or a socket marks a number as taken: with /tmp/.X120-lock present, n
            // moves on to 121.
            var n = 120;
            while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
            var server = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1400x800x24 -nolisten tcp")
            {
                UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            });
            if (server is null)
            {
                reason = "Xvfb could not be started";
                return null;
            }
            // Both redirected pipes have to be drained, or the server would block once its output
            // filled one of them.
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            // The socket file is the sign of readiness. The wait also ends when the server exits
            // early or 10 seconds have passed, and the check below sorts success from failure.
            var watch = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && watch.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited) Thread.Sleep(50);
            if (server.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                reason = "Xvfb did not come up";
                if (!server.HasExited) server.Kill();
                return null;
            }
            _server = server;
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            SetNativeEnvironment("DISPLAY", $":{n}", 1);
            return _display = $":{n}";
        }
    }

    private static void Stop()
    {
        lock (Gate)
        {
            if (_server is { HasExited: false } s)
            {
                s.Kill();
                s.WaitForExit(2000);
            }
            _server = null;
        }
    }
}
