/*
 * Drives the interface extension widgets from one Lua script and checks the results on the C#
 * components and their meshes. The widgets are built in C# and passed in as globals, and the
 * script sets properties, calls methods and looks components up by name. One frame is then stepped
 * before the meshes are read.
 */
using System.Numerics;
using GameHost.Engine.UI.Graphics;
using GameHost.Host.UIExtends;
using GameHost.Lua;

namespace GameHost.Host.Tests.UIExtends;

/// The interface extensions as the scripts reach them.
public sealed class ExtensionScriptTests
{
    [Fact]
    public void Scripts_aim_a_hole_mask_tune_widgets_and_switch_state_images()
    {
        using var ui = new UiFixture();
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        // The script names component types as strings, both in GetComponent and in
        // Util.AddComponent, so the assembly that holds them is registered before it runs.
        Engine.Templates.ComponentRegistry.RegisterAssembly(typeof(MaskImage).Assembly);
        var target = ui.Rect("target", Vector2.Zero, new Vector2(100, 40));
        var mask = ui.Add<MaskImage>("mask", Vector2.Zero, new Vector2(800, 600));
        var button = ui.Add<ElasticButton>("button", new Vector2(300, 0), new Vector2(50, 50));
        var hollow = ui.Add<HollowImage>("hollow", Vector2.Zero, new Vector2(200, 100));
        var disc = ui.Add<Image>("disc", Vector2.Zero, new Vector2(100, 100));
        var effect = disc.SceneObject.AddComponent<CircleImageEffect>();
        var custom = disc.SceneObject.AddComponent<CustomImage>();
        lua.SetGlobal("target", target);
        lua.SetGlobal("mask", mask);
        lua.SetGlobal("button", button.SceneObject);
        lua.SetGlobal("hollow", hollow);
        lua.SetGlobal("disc", disc.SceneObject);

        lua.DoString("""
            mask.offsetX = 4
            mask.offsetY = 6
            mask:SetTarget(target, false)
            frameless = mask._maskImg == nil
            local b = button:GetComponent("ElasticButton")
            b.PowerMax = 40
            b.Coefficient = 99
            stiffness = b.Coefficient
            hollow:SetHollowRect(Rect(0.25, 0.25, 0.5, 0.5))
            holeWidth = hollow.graphicRect.Width
            isHollow = UIExtends.HollowImage ~= nil and UIExtends.CircleImageEffect ~= nil
            disc:GetComponent("CircleImageEffect").segements = 4
            local c = disc:GetComponent("CustomImage")
            c.state = "open"
            state = c.state
            addedByName = Util.AddComponent(disc, "CustomImage").img == disc:GetComponent("Image")
            """);

        Assert.True(lua.GetGlobal<bool>("frameless"));
        Assert.Equal(40f, button.PowerMax);
        // The script assigned 99 and reads 3.9 back, so the property limits what it stores.
        Assert.Equal(3.9, lua.GetGlobal<double>("stiffness"), 4);
        // The hollow rectangle is given in fractions of the element: 0.5 of the width 200 is 100.
        Assert.Equal(100.0, lua.GetGlobal<double>("holeWidth"));
        Assert.True(lua.GetGlobal<bool>("isHollow"));
        Assert.Equal(4, effect.segements);
        Assert.Equal("open", custom.state);
        Assert.True(lua.GetGlobal<bool>("addedByName"));
        ui.Host.Step();
        var ring = mask.GetMesh(mask.RectTransform.Rect);
        // Vertex 4 is the upper left corner of the hole. The target spans -50 to 50 and -20 to 20,
        // and the offsets widen that: -50 - 4 = -54 and 20 + 6 = 26.
        Assert.Equal(new Vector3(-54, 26, 0), ring.Vertices[4].Position);
        // Four segments give four rim vertices and one in the centre.
        Assert.Equal(5, disc.GetMesh(disc.RectTransform.Rect).CurrentVertCount);
    }
}
