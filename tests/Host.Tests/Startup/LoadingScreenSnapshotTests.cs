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
    private const int ChannelTolerance = 40;
    private const double MaxDifferingFraction = 0.01;

    private static string SnapshotDir([CallerFilePath] string file = "") => Path.Combine(Path.GetDirectoryName(file)!, "Snapshots");

    [Fact]
    public void The_loading_screen_draws_as_in_the_reference_picture()
    {
        if (VirtualScreen.Ensure(out var why) is null)
        {
            output.WriteLine("skipped: " + why);
            return;
        }
        var reference = Path.Combine(SnapshotDir(), "loading-screen.png");
        var actual = Path.Combine(Path.GetTempPath(), $"gamehost-loading-screen-{Environment.ProcessId}.png");
        FirstLoadingPanel.ResetTipTextsForTests();
        Main.ShowLoadingProgress = null;
        Application.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        using var host = new RaylibHost(667, 375, "loading screen") { KeepLastFrame = true };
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

        output.WriteLine("drawn: " + actual);
        if (Environment.GetEnvironmentVariable("UPDATE_SNAPSHOTS") == "1")
        {
            File.Copy(actual, reference, overwrite: true);
            output.WriteLine("reference written: " + reference);
            return;
        }
        Assert.True(File.Exists(reference), $"no reference picture {reference}: run once with UPDATE_SNAPSHOTS=1");
        var a = Texture2D.Decoder!(File.ReadAllBytes(actual))!;
        var b = Texture2D.Decoder!(File.ReadAllBytes(reference))!;
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        var differing = 0;
        for (var i = 0; i < a.Pixels.Length; i += 4)
        {
            for (var c = 0; c < 3; c++)
            {
                if (Math.Abs(a.Pixels[i + c] - b.Pixels[i + c]) > ChannelTolerance)
                {
                    differing++;
                    break;
                }
            }
        }
        var fraction = differing / (double)(a.Width * a.Height);
        output.WriteLine($"differing pixels: {differing} ({fraction:P2})");
        Assert.True(fraction <= MaxDifferingFraction, $"{fraction:P2} of the pixels differ from {reference}; the picture drawn is {actual}");
    }
}
