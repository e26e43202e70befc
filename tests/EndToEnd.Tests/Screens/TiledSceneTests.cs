/*
 * Makes a content folder in a temporary directory, lets the program draw it for 90 frames and
 * compares the screenshot with a stored picture. Write fills the folder with copied images, a
 * sprite sidecar, a Lua script and the panel JSON that Template builds. The script finds the texts
 * by child index, so it depends on the order in which Template adds its nodes. The temporary
 * directory also holds the screenshot and the program's data, and Dispose removes it.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using GameHost.EndToEnd.Tests.Harness;
using GameHost.Testing;
using Xunit.Abstractions;

namespace GameHost.EndToEnd.Tests.Screens;

/// A game's panel of many images that name a few image assets (plain, cut by a sprite sidecar,
/// and a raw image), with texts in Latin and Chinese, drawn by the program on a content folder
/// and compared with the committed reference image.
/// GAMEHOST_UPDATE_SCREENSHOTS=1 writes a new reference instead.
public sealed class TiledSceneTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// 36 × 16 gives 576 images, children 0 to 575; the raw image is child 576 and the texts are
    /// 577 to 600. The Lua script and Template both count from these constants.
    /// </summary>
    private const int Columns = 36, Rows = 16, Texts = 24;
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("gamehost-tiles");

    [VirtualScreenFact]
    public void A_panel_of_images_sharing_their_assets_matches_its_reference()
    {
        // Content, screenshot and data directory share one temporary root, so a single delete
        // clears the run.
        var content = Path.Combine(_data.FullName, "content");
        Write(content);
        var shot = Path.Combine(_data.FullName, "tiled-scene.png");

        var display = VirtualScreen.Ensure(out _);
        var run = GameHostProcess.Run(["--content", content, "--play-mode", "0", "--frames", "90", "--screenshot", shot,
            "--data-dir", Path.Combine(_data.FullName, "data")], new Dictionary<string, string?> { ["DISPLAY"] = display });

        run.AssertSucceeded();
        // The script prints this as the last step of its panel callback, so finding it shows that
        // the texts were set without a Lua error. It is checked before the picture, to tell a
        // panel that never opened from one drawn differently.
        Assert.Contains(run.Lines, l => l.Contains("tiles: open", StringComparison.Ordinal));
        var overlay = (1334 / 2 + 200, 0, 250, 200);
        Snapshot.Matches(shot, ReferencePath("tiled-scene.png"), output, channelTolerance: 24, maxDifferingFraction: 0.01, overlay);
    }

    private static void Write(string dir)
    {
        var assets = Path.Combine(dir, "assets", "tiles");
        Directory.CreateDirectory(assets);
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        Directory.CreateDirectory(Path.Combine(dir, "scripts", "core"));
        var demo = Path.Combine(AppContext.BaseDirectory, "content", "demo", "assets", "ui");
        // Template names these files without their extension, so a rename has to be made in both
        // places.
        foreach (var file in new[] { "demo_state_online.png", "demo_avatar.png", "demo_logo.png" }) File.Copy(Path.Combine(demo, file), Path.Combine(assets, file));
        // the avatar cut to its upper-left quarter
        File.WriteAllText(Path.Combine(assets, "demo_avatar.sprite"), """{ "rect": [0, 32, 32, 32] }""");
        File.WriteAllText(Path.Combine(assets, "TilesPanel.json"), Template());
        // With two dollar signs the doubled braces insert C# values. The first text is
        // GetChild(577 + 1 - 1), just after the raw image; i = 1 shows "Score 1" and i = 2 shows
        // "分数 2".
        File.WriteAllText(Path.Combine(dir, "scripts", "core", "Main.lua"), $$"""
            Main = {}
            Network = {}
            function Main.start() end
            function Main.createTable(name, bytes) end
            function Main.loading()
                PanelManager.Instance:CreatePanel("Tiles", function(panel)
                    FirstLoadingPanel.Instance:SetActive(false)
                    for i = 1, {{Texts}} do
                        local text = panel.Transform:GetChild({{Columns * Rows + 1}} + i - 1).SceneObject:GetComponent("Text")
                        text.Value = ((i % 2 == 0) and "分数 " or "Score ") .. i
                    end
                    print("tiles: open")
                end)
            end
            function Main.update(dt, unscaledDt) end
            function Main.lateUpdate() end
            function Main.fixedUpdate(dt) end
            function Network.OnSocket(id, json) end
            """);
    }

    /// The images first (one every 36 pixels, a row in three of the cut avatar), then a raw image,
    /// then the texts, each placed from the panel's top-left corner.
    private static string Template()
    {
        var nodes = new List<string>();
        // Callers give y downwards from the top, while the anchored position counts upwards from
        // the top-left anchor, hence the minus: 40 becomes -40. The invariant culture keeps the
        // numbers valid JSON whatever the machine's locale.
        string Node(string name, float x, float y, float w, float h, string component) => string.Create(CultureInfo.InvariantCulture,
            $$"""{ "name": "{{name}}", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [{{w}}, {{h}}], "anchoredPosition": [{{x}}, {{-y}}] }, "components": [ {{component}} ] }""");
        for (var i = 0; i < Columns * Rows; i++)
        {
            // Filled row by row: i = 37 gives column 1, row 1, placed at x 46, y 76.
            var (col, row) = (i % Columns, i / Columns);
            // Rows 2, 5, 8, 11 and 14 take the avatar, 180 images of the 576.
            var asset = row % 3 == 2 ? "demo_avatar" : "demo_state_online";
            nodes.Add(Node("i" + i, 10 + col * 36, 40 + row * 36, 28, 28, $$"""{ "type": "Image", "fields": { "Sprite": { "asset": "{{asset}}" } } }"""));
        }
        // The last image row ends at 40 + 15 × 36 + 28 = 608, so starting at 640 keeps clear of
        // the grid.
        nodes.Add(Node("raw", 1200, 640, 96, 96, """{ "type": "RawImage", "fields": { "Texture": { "asset": "demo_logo" } } }"""));
        // Twelve texts to a row: i = 13 lands at x 110, y 670. They carry no value here, as the
        // script fills them in.
        for (var i = 0; i < Texts; i++)
            nodes.Add(Node("t" + i, 10 + i % 12 * 100, 640 + i / 12 * 30, 96, 20, """{ "type": "Text", "fields": { "FontSize": 14, "Color": "#FFFFFF" } }"""));
        var text = new StringBuilder();
        text.Append("""{ "name": "TilesPanel", "layer": "UI", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "sizeDelta": [0, 0], "anchoredPosition": [0, 0] }, "children": [""");
        text.AppendJoin(",\n", nodes);
        text.Append("] }");
        return text.ToString();
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the reference is looked up beside the
    /// source and not in the build output.
    /// </summary>
    private static string ReferencePath(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "References", name);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("GAMEHOST_KEEP_SCREENSHOTS") != "1") _data.Delete(recursive: true);
    }
}
