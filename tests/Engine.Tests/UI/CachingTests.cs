using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI;

namespace GameHost.Engine.Tests.UI;

/// Steady frames reuse layout, placement and the draw list; every kind of change must still show.
public sealed class CachingTests
{
    private sealed class WideMetrics : IFontMetrics
    {
        public float Advance(Font font, int codepoint, float size) => size;
        public float Ascent(Font font, float size) => size;
        public float Descent(Font font, float size) => 0;
        public float LineHeight(Font font, float size) => size;
    }

    [Theory]
    [InlineData("move")]
    [InlineData("tint")]
    [InlineData("colour")]
    [InlineData("material")]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("group alpha")]
    [InlineData("layout size")]
    [InlineData("text")]
    [InlineData("metrics")]
    [InlineData("sorting")]
    public void A_change_after_steady_frames_reaches_the_draw_list(string change)
    {
        using var ui = UiScene.Create();
        var row = ui.Rect("row", null, Vector2.Zero, new Vector2(300, 40));
        row.SceneObject.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = false;
        var image = ui.Add<Image>("image", Vector2.Zero, Vector2.Zero, row);
        var element = image.SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 50;
        var text = ui.Add<Text>("text", Vector2.Zero, new Vector2(100, 40));
        text.Value = "ab";
        var other = ui.Host.Scene.Create("other", rect: true).AddComponent<Canvas>();
        other.SortingOrder = -1;
        ui.Add<Image>("under", Vector2.Zero, new Vector2(5, 5), other.Transform).Color = Color.Green;
        ui.Step(3);
        string Snapshot()
        {
            var dl = ui.UI.DrawList;
            return string.Join(";", dl.Vertices.ToArray().Select(v => $"{v.Position}{v.Color}{v.Codepoint}"))
                   + string.Join(";", dl.Commands.ToArray().Select(c => c.Material?.Name ?? "-"));
        }
        var before = Snapshot();
        var previous = Font.Metrics;
        try
        {
            switch (change)
            {
                case "move": row.AnchoredPosition = new Vector2(10, 0); break;
                case "tint": image.TintColor = Color.Red; break;
                case "colour": image.Color = Color.Blue; break;
                case "material": image.Material = new Material(Shader.Find("UI/Grey")!) { Name = "grey" }; break;
                case "deactivate": row.SceneObject.SetActive(false); break;
                case "disable": image.Enabled = false; break;
                case "destroy": EngineObject.Destroy(image.SceneObject); break;
                case "group alpha": row.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
                case "layout size": element.PreferredWidth = 80; break;
                case "text": text.Value = "abc"; break;
                case "metrics": Font.Metrics = new WideMetrics(); break;
                case "sorting": other.SortingOrder = 1; break;
            }
            ui.Step();
            Assert.NotEqual(before, Snapshot());
        }
        finally
        {
            Font.Metrics = previous;
        }
    }

    [Fact]
    public void Scrolling_materials_keep_moving_on_steady_frames()
    {
        using var ui = UiScene.Create();
        var image = ui.Add<RawImage>("i", Vector2.Zero, new Vector2(10, 10));
        var mat = new Material(Shader.Find("UI/UVScroll")!);
        mat.SetFloat("_ScrollX", 0.1f);
        image.Material = mat;
        ui.Step(3);
        var u = ui.UI.DrawList.Vertices[0].Uv.X;
        ui.Step();
        Assert.NotEqual(u, ui.UI.DrawList.Vertices[0].Uv.X);
    }
}
