/*
 * Opens a real window, runs the in-process start-up in it and compares the first screen with a
 * stored picture after some player input. The test waits for both the login and the entry tween,
 * clicks and types through ScriptedInput, waits for the scripts to take the name, and only then
 * saves the screenshot. The virtual screen must be up before the window is made, and the window
 * before the start-up runs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using GameHost.EndToEnd.Tests.Harness;
using GameHost.EndToEnd.Tests.InProcess;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using GameHost.Engine.Raylib;
using GameHost.Host;
using GameHost.Testing;
using Xunit.Abstractions;

namespace GameHost.EndToEnd.Tests.Screens;

/// The demo's first screen in a window after a player clicked its button and typed a name, once
/// its entry tween is over, compared with the committed reference image.
/// GAMEHOST_UPDATE_SCREENSHOTS=1 writes a new reference instead.
[Collection(InProcessEngine.Name)]
public sealed class DemoPanelTests(InProcessEngine run, ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("gamehost-panel");

    [VirtualScreenFact]
    public void The_panel_after_a_click_a_typed_name_and_its_entry_tween_matches_its_reference()
    {
        VirtualScreen.Ensure(out _);
        var shot = Path.Combine(_data.FullName, "demo-panel.png");
        using var host = new RaylibHost(1334, 750, "demo panel") { KeepLastFrame = true };
        run.Start(headless: false);
        // Each of the two waits gets this full minute; it is not shared between them.
        var timeout = TimeSpan.FromSeconds(60);
        // Both conditions are needed: the login changes the status text and the tween ends on its
        // own time, so either may come last.
        Assert.True(InProcessEngine.StepUntil(host, () => LuaMgr.GetLuaFunc<string>("Demo.login.state") == "answered"
            && LuaMgr.GetLuaFunc<bool>("Demo.screen.tweened"), timeout),
            $"the demo's first screen never settled: login {LuaMgr.GetLuaFunc<string>("Demo.login.state")}, panel open {LuaMgr.GetLuaFunc<bool>("Demo.screen.open")}");
        var panel = UIRoot.Instance!.BottomParent.Find("FirstScreenPanel")!;
        Vector2 At(string path)
        {
            var p = panel.Find(path)!.Position;
            return new Vector2(p.X, p.Y);
        }

        using var input = new ScriptedInput(host);
        input.Click(At("ClickButton"));
        input.Click(At("NameInput"));
        input.Type("Ada 你好");
        input.Key(KeyCode.Return);
        // Takes the pointer off the name field, so that the picture does not depend on where the
        // last click left it.
        input.MoveTo(new Vector2(10, 10));
        // Waits for the scripts' copy of the name, since a window's frames take real time and a
        // fixed count could be too few.
        Assert.True(InProcessEngine.StepUntil(host, () => LuaMgr.GetLuaFunc<string>("Demo.screen.name") == "Ada 你好", timeout));
        host.Step(3);
        host.SaveScreenshot(shot);

        Assert.Equal(1L, LuaMgr.GetLuaFunc<long>("Demo.screen.clicks"));
        // The frame-rate overlay's figures change from run to run: its corner is left out.
        var overlay = (1334 / 2 + 200, 0, 250, 200);
        // A fraction of 0.01 of 1334 by 750 is about ten thousand pixels, room for small
        // differences in drawing. The overlay's left edge works out at 667 + 200 = 867.
        Snapshot.Matches(shot, ReferencePath("demo-panel.png"), output, channelTolerance: 24, maxDifferingFraction: 0.01, overlay);
    }

    /// <summary>
    /// The compiler fills in this source file's path, so the picture is found in the source tree
    /// and not beside the built tests.
    /// </summary>
    private static string ReferencePath(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "References", name);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("GAMEHOST_KEEP_SCREENSHOTS") != "1") _data.Delete(recursive: true);
    }
}
