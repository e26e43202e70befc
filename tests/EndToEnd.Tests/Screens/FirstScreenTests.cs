using System.Runtime.CompilerServices;
using GameHost.EndToEnd.Tests.Harness;
using GameHost.Testing;
using Xunit.Abstractions;

namespace GameHost.EndToEnd.Tests.Screens;

/// The demo's first screen as the window draws it after the whole start-up, compared with the
/// committed reference image. GAMEHOST_UPDATE_SCREENSHOTS=1 writes a new reference instead.
public sealed class FirstScreenTests(ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("gamehost-screen");

    [VirtualScreenFact]
    public void The_first_screen_after_start_up_matches_its_reference()
    {
        var shot = Path.Combine(_data.FullName, "first-screen.png");

        var display = VirtualScreen.Ensure(out _);
        var run = GameHostProcess.Run(["--frames", "150", "--screenshot", shot, "--data-dir", _data.FullName],
            new Dictionary<string, string?> { ["DISPLAY"] = display });

        run.AssertSucceeded();
        Assert.Contains("login answered: 你好, hello from the game server", run.DemoLines);
        // The frame-rate overlay's figures change from run to run: its corner is left out.
        var overlay = (1334 / 2 + 200, 0, 250, 200);
        Snapshot.Matches(shot, ReferencePath("first-screen.png"), output, channelTolerance: 24, maxDifferingFraction: 0.01, overlay);
    }

    private static string ReferencePath(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "References", name);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("GAMEHOST_KEEP_SCREENSHOTS") != "1") _data.Delete(recursive: true);
    }
}
