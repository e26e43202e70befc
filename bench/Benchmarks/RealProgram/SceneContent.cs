using System.Globalization;
using System.Text;
using System.Text.Json;
using GameHost.Benchmarks.PlainScene;
using static Raylib_cs.Raylib;

namespace GameHost.Benchmarks.RealProgram;

/// Writes the content folders the real-program benchmark runs the host on: an empty game (its
/// entry only hides the loading screen, leaving the frame-rate overlay on a black screen), and
/// the scene of <see cref="SceneGrid"/> as a panel template, opened by the scripts, still or
/// changed every frame from Lua.
public static class SceneContent
{
    public enum Kind { Empty, Still, Changing }

    public static void Write(string dir, Kind kind)
    {
        Directory.CreateDirectory(Path.Combine(dir, "scripts", "core"));
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        Directory.CreateDirectory(Path.Combine(dir, "assets", "scene"));
        File.WriteAllText(Path.Combine(dir, "scripts", "core", "Main.lua"), kind == Kind.Empty ? EmptyMain : SceneMain(kind == Kind.Changing));
        if (kind == Kind.Empty) return;
        WriteTile(Path.Combine(dir, "assets", "scene", "scene_tile.png"));
        File.WriteAllText(Path.Combine(dir, "assets", "scene", "ScenePanel.json"), Template());
    }

    private const string EmptyMain = """
        -- An empty game: the loading screen goes, nothing else is shown.
        Main = {}
        Network = {}
        function Main.start() end
        function Main.createTable(name, bytes) end
        function Main.loading() FirstLoadingPanel.Instance:SetActive(false) end
        function Main.update(dt, unscaledDt) end
        function Main.lateUpdate() end
        function Main.fixedUpdate(dt) end
        function Network.OnSocket(id, json) end
        """;

    private static string SceneMain(bool changing) => $$"""
        -- Opens the scene's panel in place of the loading screen{{(changing ? "; every frame then moves " + SceneGrid.Moving + " of its images by a pixel and gives " + SceneGrid.Changing + " of its texts another value" : "")}}.
        Main = {}
        Network = {}
        local changing = {{(changing ? "true" : "false")}}
        local images, texts, xs, ys, values = {}, {}, {}, {}, {}
        local frame, open = 0, false

        function Main.start() end
        function Main.createTable(name, bytes) end

        function Main.loading()
            PanelManager.Instance:CreatePanel("Scene", function(panel)
                FirstLoadingPanel.Instance:SetActive(false)
                local t = panel.Transform
                for i = 1, {{SceneGrid.Images}} do
                    local rect = t:GetChild(i - 1)
                    local p = rect.AnchoredPosition
                    images[i], xs[i], ys[i] = rect, p.X, p.Y
                end
                for i = 1, {{SceneGrid.Texts}} do
                    texts[i] = t:GetChild({{SceneGrid.Images}} + i - 1).SceneObject:GetComponent("Text")
                    local n = i - 1
                    local label = (n % 2 == 0) and "分数 " or "Score "
                    values[i] = { label .. (n + 1000), label .. n }
                    -- a panel's texts start empty: the scripts fill them
                    texts[i].Value = values[i][2]
                end
                open = true
            end)
        end

        function Main.update(dt, unscaledDt)
            if not (changing and open) then return end
            frame = frame + 1
            local forward = (frame // 10) % 2 == 0
            local step = forward and 1 or -1
            for k = 0, {{SceneGrid.Moving - 1}} do
                local i = (k * 10 + frame) % {{SceneGrid.Images}} + 1
                local x = xs[i] + step
                xs[i] = x
                images[i].AnchoredPosition = Vector2(x, ys[i])
            end
            local which = forward and 1 or 2
            for k = 0, {{SceneGrid.Changing - 1}} do
                local i = (k * 10 + frame) % {{SceneGrid.Texts}} + 1
                texts[i].Value = values[i][which]
            end
        end

        function Main.lateUpdate() end
        function Main.fixedUpdate(dt) end
        function Network.OnSocket(id, json) end
        """;

    /// The panel: the images first (children 0 to 9,999), then the texts, each placed from the
    /// panel's top-left corner.
    private static string Template()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("name", "ScenePanel");
            w.WriteString("layer", "UI");
            WriteRect(w, [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [0, 0]);
            w.WriteStartArray("children");
            for (var i = 0; i < SceneGrid.Images; i++)
                WriteNode(w, "i" + i.ToString(CultureInfo.InvariantCulture), SceneGrid.Image(i), SceneGrid.ImageSize, SceneGrid.ImageSize, "Image", static w =>
                {
                    w.WriteStartObject("Sprite");
                    w.WriteString("asset", "scene_tile");
                    w.WriteEndObject();
                });
            for (var i = 0; i < SceneGrid.Texts; i++)
            {
                var value = SceneGrid.Value(i, false);
                WriteNode(w, "t" + i.ToString(CultureInfo.InvariantCulture), SceneGrid.Text(i), SceneGrid.TextWidth, SceneGrid.TextHeight, "Text", w =>
                {
                    w.WriteString("Value", value);
                    w.WriteNumber("FontSize", 12);
                    w.WriteString("Color", "#FFFFFF");
                });
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// A child of the panel placed from its top-left corner, with one component and its fields.
    private static void WriteNode(Utf8JsonWriter w, string name, System.Numerics.Vector2 at, float width, float height, string component, Action<Utf8JsonWriter> fields)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        WriteRect(w, [0, 1], [0, 1], [0, 1], [width, height], [at.X, -at.Y]);
        w.WriteStartArray("components");
        w.WriteStartObject();
        w.WriteString("type", component);
        w.WriteStartObject("fields");
        fields(w);
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteRect(Utf8JsonWriter w, float[] anchorMin, float[] anchorMax, float[] pivot, float[] size, float[] position)
    {
        w.WriteStartObject("rect");
        foreach (var (name, value) in new[] { ("anchorMin", anchorMin), ("anchorMax", anchorMax), ("pivot", pivot), ("sizeDelta", size), ("anchoredPosition", position) })
        {
            w.WriteStartArray(name);
            foreach (var v in value) w.WriteNumberValue(MathF.Round(v, 3));
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void WriteTile(string path)
    {
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var image = GenImageColor(SceneGrid.ImageSize, SceneGrid.ImageSize, Raylib_cs.Color.White);
        for (var y = 0; y < SceneGrid.ImageSize; y++)
            for (var x = 0; x < SceneGrid.ImageSize; x++)
            {
                var (r, g, b) = SceneGrid.Tile(x, y);
                ImageDrawPixel(ref image, x, y, new Raylib_cs.Color(r, g, b, (byte)255));
            }
        var written = ExportImage(image, path);
        UnloadImage(image);
        if (!written) throw new IOException("the scene's tile could not be written to " + path);
    }
}
