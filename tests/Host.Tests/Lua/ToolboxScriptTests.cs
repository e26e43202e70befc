/*
 * Calls the Helper and Util functions and the lookup of components by name from Lua, on a headless
 * host. Each test registers the bindings first, hands scene objects over as globals, runs one
 * chunk and then reads the results from globals or from the C# object.
 */
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Lua;

namespace GameHost.Host.Tests.Lua;

/// The toolboxes as the scripts reach them: through the host's bindings, from real Lua code.
public sealed class ToolboxScriptTests
{
    [Fact]
    public void Scripts_use_Helper_and_the_scene_graph_toolbox()
    {
        using var host = new HeadlessHost();
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        var root = host.Scene.Create("root");
        foreach (var n in new[] { "a", "keep", "b" }) host.Scene.Create(n, root.Transform);
        lua.SetGlobal("root", root);

        // Without a key, Parse answers the name of the first entry, "hp", not its value; with a
        // key it answers that entry's value. ClearChild spares "keep", so one of three children is
        // left. SetChildLayer changes the layer of root too, not just of its children.
        lua.DoString("""
            first = Helper.Parse('{"hp":10,"atk":5}')
            atk = Helper.Parse('{"hp":1,"atk":2}', "atk")
            local c = Helper.GetColor("#F80")
            green = c.G
            same = Helper.Random(3, 3)
            found = Util.Child(root, "keep").Name
            Helper.ClearChild(root, "keep")
            left = root.Transform.ChildCount
            Util.SetChildLayer(root, "UI")
            layer = root.Layer
            """);

        Assert.Equal("hp", lua.GetGlobal<string>("first"));
        Assert.Equal(2.0, lua.GetGlobal<double>("atk"));
        // Each short hex digit is doubled: the 8 in #F80 becomes 88, which is 136 of 255.
        Assert.Equal(136 / 255.0, lua.GetGlobal<double>("green"), 4);
        Assert.Equal(3L, lua.GetGlobal<long>("same"));
        Assert.Equal("keep", lua.GetGlobal<string>("found"));
        Assert.Equal(1L, lua.GetGlobal<long>("left"));
        Assert.Equal(5L, lua.GetGlobal<long>("layer"));
    }
}

public sealed class ComponentByNameScriptTests
{
    [Fact]
    public void Scripts_reach_a_component_by_its_registered_name()
    {
        using var host = new HeadlessHost();
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        var label = host.Scene.Create("label", rect: true);
        var text = label.AddComponent<GameHost.Engine.UI.Typography.Text>();
        lua.SetGlobal("label", label);

        // The value is set through the name and read back from the C# reference, so both must be
        // the same component. An unknown name gives nil rather than an error.
        lua.DoString("""
            label:GetComponent("Text").Value = "你好"
            missing = label:GetComponent("NoSuchComponent") == nil
            """);

        Assert.Equal("你好", text.Value);
        Assert.True(lua.GetGlobal<bool>("missing"));
    }
}
