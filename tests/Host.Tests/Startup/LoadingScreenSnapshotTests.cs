using GameHost.Testing;
using System.Runtime.CompilerServices;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Engine.Raylib;
using GameHost.Engine.Templates;
using Texture2D = GameHost.Engine.Rendering.Texture2D;
using Xunit.Abstractions;

namespace GameHost.Host.Tests.Startup;

/// Draws the boot scene's loading screen in a window with a Chinese status text and the progress
/// bar at one half, and compares the screenshot with the committed reference. Run with
/// UPDATE_SNAPSHOTS=1 to write the reference again (then look at it before committing it).
public sealed class LoadingScreenSnapshotTests(ITestOutputHelper output)
{
    private static string SnapshotDir([CallerFilePath] string file = "") => Path.Combine(Path.GetDirectoryName(file)!, "Snapshots");

    [VirtualScreenFact]
    public void The_loading_screen_draws_as_in_the_reference_picture()
    {
        var reference = Path.Combine(SnapshotDir(), "loading-screen.png");
        var actual = Path.Combine(Path.GetTempPath(), $"gamehost-loading-screen-{Environment.ProcessId}.png");
        FirstLoadingPanel.ResetTipTextsForTests();
        Main.ShowLoadingProgress = null;
        using var host = new RaylibHost(667, 375, "loading screen") { KeepLastFrame = true };
        host.Engine.Application.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Boot", "boot.json")))!.AsObject();
        var children = json["children"]!.AsArray();
        children.Remove(children.First(c => (string?)c!["name"] == "Main"));
        Template.Parse(json.ToJsonString(), "boot").Instantiate();
        var panel = SceneObject.FindObjectOfType<FirstLoadingPanel>()!;

        panel.ShowMsg(FirstLoadingPanel.UpdateGameRes);
        panel.ShowProgress(0.5f);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!panel.ImagesSettled && DateTime.UtcNow < deadline) host.Run(host.Frames + 1);
        host.Run(host.Frames + 2);
        host.SaveScreenshot(actual);
        Assert.True(panel.ImagesSettled);
        Assert.NotNull(panel.bg!.Sprite);
        Assert.NotNull(panel.logo!.Sprite);

        Snapshot.Matches(actual, reference, output);
    }
}
