/*
 * Checks the interface root from both sides: the names and layer constants a script reads from it,
 * and the picture its cameras produce. The drawing check puts one full-screen colour into each
 * stack with Fill, steps a frame, and lets Order reduce the draw list to a short sequence of
 * clears and colours. UIRoot keeps static state, so it is reset before a test builds a root or
 * relies on there being none.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Passes;
using GameHost.Lua;

namespace GameHost.Host.Tests.UI;

public sealed class UIRootTests
{
    [Fact]
    public void Scripts_read_the_roots_references_and_each_stack_draws_through_its_own_camera()
    {
        using var fx = new HostFixture();
        UIRoot.ResetForTests();
        var entry = fx.Scene.Create("Main");
        var root = UIRoot.Build(entry.Transform);
        using var lua = new LuaEnv();
        HostBindings.Register(lua);

        lua.DoString("""
            local r = UIRoot.Instance
            names = table.concat({ r.BottomParent.Name, r.Bottom3DLayer.Name, r.BottomCamera.SceneObject.Name,
              r.UpperParent.Name, r.Upper3DLayer.Name, r.UpperCamera.SceneObject.Name, r.TopParent.Name,
              r.Top3DLayer.Name, r.TopCamera.SceneObject.Name, r.CacheRoot.Name, r.MapLayer.Name }, ",")
            layers = { EUILayer.Bottom, EUILayer.Top, EUILayer.Expand3 }
            upper = LayerName.UpperUI .. "," .. LayerName.CacheUI
            """);

        // The camera reached as UpperCamera sits on an object named ForwardCamera, so looking it
        // up by the property's name would fail.
        Assert.Equal("BottomParent,Bottom3DLayer,BottomCamera,UpperParent,Upper3DLayer,ForwardCamera,TopParent,Top3DLayer,TopCamera,CacheRoot,MapLayer",
            lua.GetGlobal<string>("names"));
        Assert.Equal("Upper,Cache", lua.GetGlobal<string>("upper"));
        // Lua tables start at 1, so index 2 is EUILayer.Top, which reaches the script as the
        // integer 2.
        Assert.Equal(2L, lua.DoString("return layers[2]")[0]);
        Assert.True(root.Transform.IsChildOf(entry.Transform));
        Assert.Same(root.BottomCamera, Camera.Main);
        Assert.Same(root.UpperParent.Transform, root.UpperCamera.Transform.Parent);

        // one full-screen colour per stack and one in the cache, which no camera shows
        Fill(root.BottomParent, "bottom", Color.Red);
        Fill(root.UpperParent, "upper", Color.Green);
        Fill(root.TopParent, "top", Color.Blue);
        Fill(root.CacheRoot, "cached", Color.White);
        fx.Host.Step();

        // Bottom, upper, top is the drawing order, and white is absent because it lies under the
        // cache root. The single clear also shows that no later camera wipes what an earlier one
        // drew.
        Assert.Equal(new[] { "clear", "FF0000FF", "00FF00FF", "0000FFFF" }, Order(UISystem.Require().DrawList));
        // Moves the whole top stack to the cache layer, which takes its blue out of the picture
        // while the objects stay active.
        Util.SetChildLayer(root.TopParent.SceneObject.Parent!, "Cache");
        fx.Host.Step();
        Assert.Equal(new[] { "clear", "FF0000FF", "00FF00FF" }, Order(UISystem.Require().DrawList));
    }

    [Fact]
    public void Reading_the_root_before_the_interface_scene_exists_is_a_clear_error()
    {
        using var fx = new HostFixture();
        // A root left by an earlier test would answer the script and hide the error expected here.
        UIRoot.ResetForTests();
        using var lua = new LuaEnv();
        HostBindings.Register(lua);

        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("return PanelManager.Instance.Parent"));

        Assert.Contains("no interface root", e.Message);
    }

    /// <summary>
    /// Anchors on opposite corners with a zero SizeDelta stretch the image over its parent,
    /// whatever the screen size.
    /// </summary>
    private static void Fill(Transform parent, string name, Color color)
    {
        var o = new SceneObject(name, rect: true);
        o.Transform.SetParent(parent, false);
        var rt = o.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        o.AddComponent<Image>().Color = color;
    }

    /// What is drawn, in order: clears, and the colour of each run of vertices.
    internal static List<string> Order(DrawList dl)
    {
        var seen = new List<string>();
        foreach (var c in dl.Commands)
        {
            if (c.Kind == DrawCommandKind.Clear)
            {
                // Neighbouring clears count as one, but a clear after a colour is listed again, so
                // a camera that erased earlier drawing would show up.
                if (seen.Count == 0 || seen[^1] != "clear") seen.Add("clear");
                continue;
            }
            // Goes through the indices, not the vertex array, so the colours come in drawing
            // order. A quad with six indices of one red gives a single FF0000FF.
            for (var i = c.IndexStart; i < c.IndexStart + c.IndexCount; i++)
            {
                var html = dl.Vertices[dl.Indices[i]].Color.ToHtml();
                if (seen.Count == 0 || seen[^1] != html) seen.Add(html);
            }
        }
        return seen;
    }
}
