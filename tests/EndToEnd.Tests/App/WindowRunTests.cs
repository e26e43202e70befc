/*
 * Starts the built program on an X display and checks it from outside, by its exit status, its log
 * lines and the size of the screenshots it writes. Tests that depend on the screen's size open a
 * VirtualScreen of their own and hand its name over in DISPLAY. A test that must press a key keeps
 * the program going as a RunningProgram, while the others use GameHostProcess.Run, which returns
 * only once the process has ended. The temporary data folder is made anew for each test and
 * deleted by Dispose.
 */
using GameHost.EndToEnd.Tests.Harness;
using GameHost.Testing;

namespace GameHost.EndToEnd.Tests.App;

/// The window program on a virtual screen of the test's own, run and handled as a person would.
public sealed class WindowRunTests : IDisposable
{
    // The data folder sits in a folder of its own, so that its private sibling goes with it.
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("gamehost-window").CreateSubdirectory("data");

    [OwnScreenFact(input: true)]
    public void A_failed_start_up_closed_with_escape_exits_with_a_failure_status()
    {
        // The content goes beside the data folder, under the same temporary parent, so Dispose
        // removes it too.
        var content = Path.Combine(_data.Parent!.FullName, "content");
        Directory.CreateDirectory(Path.Combine(content, "scripts", "core"));
        Directory.CreateDirectory(Path.Combine(content, "data"));
        // The parameter list is never closed, so the script already fails to compile and no
        // function of it is ever called.
        File.WriteAllText(Path.Combine(content, "scripts", "core", "Main.lua"), "Main = {}\nfunction Main.start(\n");
        using var screen = VirtualScreen.Open("1400x800", out var reason) ?? throw new InvalidOperationException(reason);
        using var program = new RunningProgram(["--content", content, "--data-dir", _data.FullName],
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Display });

        // Escape is sent only after the failure text is logged; sent sooner, it would close a
        // start-up still under way.
        program.WaitForLog("loading screen: 游戏启动失败，");
        // Press is given no window, so the program's window needs the keyboard focus first.
        XDoTool.RunOn(screen.Display, "windowfocus", XDoTool.Window("GameHost", screen.Display));
        XDoTool.Press(screen.Display, "Escape");
        var run = program.WaitForExit();

        run.AssertStartupFailed();
        Assert.Contains("core.Main", run.Lines.Single(l => l.StartsWith("GameHost: the start-up failed: ", StringComparison.Ordinal)));
    }

    [OwnScreenFact]
    public void The_first_window_fits_a_smaller_screen_in_the_design_proportions_and_takes_a_chosen_size()
    {
        using var screen = VirtualScreen.Open("1280x800", out var reason) ?? throw new InvalidOperationException(reason);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = screen.Display };
        var fitted = Path.Combine(_data.Parent!.FullName, "fitted.png");
        var chosen = Path.Combine(_data.Parent!.FullName, "chosen.png");

        GameHostProcess.Run(["--frames", "5", "--screenshot", fitted, "--data-dir", _data.FullName], env).AssertSucceeded();
        GameHostProcess.Run(["--frames", "5", "--screenshot", chosen, "--window", "800x450", "--data-dir", _data.FullName], env).AssertSucceeded();

        // The width is the limit here: 1280 columns at about 16:9 give 720 rows, which fit into
        // 800, while 800 rows would need about 1422 columns.
        Assert.Equal((1280, 720), PngSize(fitted));
        Assert.Equal((800, 450), PngSize(chosen));
    }

    private static (int, int) PngSize(string path)
    {
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so the width is at byte 16 and the height at byte 20, both big-endian.
        var header = File.ReadAllBytes(path).AsSpan(16, 8);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[4..]));
    }

    [VirtualScreenFact]
    public void The_window_run_logs_no_lines_of_the_sound_and_window_libraries_about_the_audio_device()
    {
        var display = VirtualScreen.Ensure(out _);

        // the demo's music opens the audio device on the first screen
        var run = GameHostProcess.Run(["--frames", "150", "--data-dir", _data.FullName], new Dictionary<string, string?> { ["DISPLAY"] = display });

        run.AssertSucceeded();
        // Proves the run got as far as the first screen; without it, the absence checked next
        // would also hold for a run that ended before any sound.
        Assert.Contains("first screen open", run.DemoLines);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.StartsWith("WARNING: AUDIO", StringComparison.Ordinal));
        // without a device, the program's own line says so, once
        Assert.True(run.Lines.Count(l => l.Contains("audio device", StringComparison.Ordinal)) <= 1, run.Log);
    }

    public void Dispose() => _data.Parent!.Delete(recursive: true);
}
