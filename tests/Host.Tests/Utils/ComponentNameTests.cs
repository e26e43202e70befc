/*
 * Adds components to one object from Lua through Util.AddComponent and checks which names are
 * accepted. The script collects the returned components in one table and the outcome of each
 * refused call in another, and C# then reads both tables back.
 */
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Lua;

namespace GameHost.Host.Tests.Utils;

/// The scripts add the host's components by the names of one fixed table.
public sealed class ComponentNameTests
{
    [Fact]
    public void The_nine_names_add_their_components_and_nothing_else_is_added()
    {
        using var host = new HeadlessHost();
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        var box = host.Scene.Create("box", rect: true);
        lua.SetGlobal("box", box);

        // LuaBehaviour is listed twice, so nine names give ten components. A refusal counts only
        // if the call raised an error containing the expected phrase; the last argument of find
        // makes it a plain text search. "image" shows that names are case-sensitive.
        lua.DoString("""
            added = {}
            for _, name in ipairs({ "Image", "LuaBehaviour", "TextOutLine", "DragBehaviour", "EventTriggerBehaviour",
                                    "CustomImage", "CanvasGroupEffect", "MiniGameBullet", "CollisionTriggle", "LuaBehaviour" }) do
                added[#added + 1] = Util.AddComponent(box, name)
            end
            refused = {}
            for _, name in ipairs({ "image", "Text", "MaskImage", "" }) do
                local ok, err = pcall(Util.AddComponent, box, name)
                refused[#refused + 1] = (not ok) and tostring(err):find("can be added by name", 1, true) ~= nil
            end
            """);

        // Sorting by the integer key, a long in C#, restores the order of adding before the type
        // names are compared.
        Assert.Equal(["Image", "LuaBehaviour", "TextOutLine", "DragBehaviour", "EventTriggerBehaviour", "CustomImage",
            "CanvasGroupEffect", "MiniGameBullet", "CollisionTriggle", "LuaBehaviour"],
            lua.GetGlobal<LuaTable>("added")!.Pairs().OrderBy(p => (long)p.Key).Select(p => p.Value!.GetType().Name));
        Assert.All(lua.GetGlobal<LuaTable>("refused")!.Pairs(), p => Assert.True((bool)p.Value!));
        // The repeated name must have added a second component instead of returning the first.
        Assert.Equal(2, box.GetComponents<LuaBehaviour>().Length);
    }
}
