using System.Runtime.CompilerServices;
using GameHost.EndToEnd.Tests.Harness;
using GameHost.Testing;

namespace GameHost.EndToEnd.Tests.DefaultRun;

/// The game of docs/first-game.md, run from the folder the guide shows, as its reader would run it.
public sealed class FirstGameTests : IDisposable
{
    // The data folder sits in a folder of its own, so that its private sibling goes with it.
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("gamehost-first-game").CreateSubdirectory("data");

    private static string Content([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "..", "docs", "first-game"));

    [Fact]
    public void The_first_game_reads_its_table_and_opens_its_panel()
    {
        var run = GameHostProcess.Headless(_data.FullName, 120, "--content", Content());

        run.AssertSucceeded();
        Assert.Equal(["start", "table fruit, 2 rows", "panel open, fruit apple"],
            run.Lines.Where(l => l.StartsWith("hello: ", StringComparison.Ordinal)).Select(l => l["hello: ".Length..]));
    }

    [OwnScreenFact(input: true)]
    public void A_click_on_the_first_games_button_plays_its_sound_and_its_tween()
    {
        using var screen = VirtualScreen.Open("1400x800", out var reason) ?? throw new InvalidOperationException(reason);
        using var program = new RunningProgram(["--content", Content(), "--data-dir", _data.FullName],
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Display });
        program.WaitForLog("hello: panel open");

        // the window is the design size on this screen: the button is 100 below its middle
        var window = XDoTool.Window("GameHost", screen.Display);
        XDoTool.RunOn(screen.Display, "windowfocus", window);
        XDoTool.RunOn(screen.Display, "mousemove", "--window", window, "667", "475", "sleep", "0.3", "mousedown", "1", "sleep", "0.3", "mouseup", "1");
        program.WaitForLog("hello: tween done");
        XDoTool.Press(screen.Display, "Escape");
        var run = program.WaitForExit();

        run.AssertSucceeded();
        Assert.Contains("hello: clicked 1", run.Lines);
        // without an audio device the sound is logged instead of played
        if (run.Log.Contains("no audio device", StringComparison.Ordinal)) Assert.Contains("audio (no device): play hello_click volume 1", run.Lines);
    }

    public void Dispose() => _data.Parent!.Delete(recursive: true);
}
