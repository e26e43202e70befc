using System.Diagnostics;
using System.Runtime.InteropServices;

namespace GameHost.Testing;

/// A display for window tests: the one the process already has, or a virtual screen (Xvfb) of
/// this test process, on a display number the server picks itself (so test processes running at
/// the same time never meet on one display), stopped when the process ends. Child processes
/// inherit it through DISPLAY.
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
    private static string? _failure;

    /// Whether a display is there or can be made.
    public static bool Available => Ensure(out _) is not null;

    /// Set (by the CI script) where the window tests must run: a missing screen then fails them
    /// instead of skipping them.
    public const string RequiredVariable = "GAMEHOST_REQUIRE_SCREEN";

    /// Why a window test is skipped, or null when it runs (a screen is there, or one is required).
    public static string? SkipReason()
    {
        if (Ensure(out var reason) is not null) return null;
        return Environment.GetEnvironmentVariable(RequiredVariable) == "1" ? null : "no screen: " + reason;
    }

    /// The display to draw on, or null with the reason when there is none.
    public static string? Ensure(out string reason)
    {
        lock (Gate)
        {
            reason = _failure ?? "";
            if (_display is not null || _failure is not null) return _display;
            _display = Start(out var why);
            if (_display is null) reason = _failure = why;
            return _display;
        }
    }

    private static string? Start(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
        {
            reason = "window tests run on Linux under a virtual screen";
            return null;
        }
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && Reachable(existing)) return existing;
        var server = Launch("1400x800", out reason, out var number);
        if (server is null) return null;
        _server = server;
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => { lock (Gate) Stop(_server); };
        var display = ":" + number;
        Environment.SetEnvironmentVariable("DISPLAY", display);
        Environment.SetEnvironmentVariable("XAUTHORITY", null);
        SetNativeEnvironment("DISPLAY", display, 1);
        return display;
    }

    /// A screen of a test's own, of the size it needs, that no other window shares (input sent
    /// to it reaches only the program the test starts there); null with the reason when none can
    /// be made.
    public static Own? Open(string size, out string reason)
    {
        reason = "window tests run on Linux under a virtual screen";
        if (!OperatingSystem.IsLinux()) return null;
        var server = Launch(size, out reason, out var number);
        return server is null ? null : new Own(server, ":" + number);
    }

    /// A screen of <see cref="Open"/>; disposing it stops its server.
    public sealed class Own(Process server, string display) : IDisposable
    {
        public string Display { get; } = display;

        public void Dispose()
        {
            Stop(server);
            server.Dispose();
        }
    }

    // An Xvfb server on a display number it picks itself, with one screen of the size given.
    private static Process? Launch(string size, out string reason, out string number)
    {
        reason = "";
        number = "";
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            reason = "no DISPLAY and no Xvfb binary: install xvfb to run the window tests";
            return null;
        }
        var server = Process.Start(new ProcessStartInfo(xvfb, $"-displayfd 1 -screen 0 {size}x24 -nolisten tcp -noreset")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        });
        if (server is null)
        {
            reason = "Xvfb could not be started";
            return null;
        }
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var n))
        {
            reason = "Xvfb did not come up";
            Stop(server);
            return null;
        }
        number = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return server;
    }

    /// A local display ":N" must have its socket; other forms are trusted as they are.
    private static bool Reachable(string display)
    {
        if (!display.StartsWith(':')) return true;
        var number = display[1..].Split('.')[0];
        return File.Exists($"/tmp/.X11-unix/X{number}");
    }

    private static void Stop(Process? server)
    {
        if (server is not { HasExited: false }) return;
        SendSignal(server.Id, Terminate);
        if (!server.WaitForExit(3000)) server.Kill();
    }
}
