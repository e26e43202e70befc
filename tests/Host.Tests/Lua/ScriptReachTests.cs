/*
 * Checks, through the host's bindings, how Lua code starts and stops coroutines, adds components
 * and clears children. Each test gets a fresh host and interpreter; the constructor registers the
 * bindings before any script runs. Scripts leave their results in globals, which the C# side reads
 * back or compares with the scene itself.
 */
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Typography;
using GameHost.Lua;

namespace GameHost.Host.Tests.Lua;

/// Routines and interface building as the scripts do them, from real Lua code.
public sealed class ScriptReachTests : IDisposable
{
    private readonly HostFixture _f = new();
    private readonly LuaEnv _lua = new();

    public ScriptReachTests() => HostBindings.Register(_lua);

    /// <summary>
    /// The interpreter goes first, while the host its bindings work on still exists.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void A_script_stops_its_routine_with_the_same_function_coroutine_or_handle()
    {
        // Each loop counts once and yields, forever. The function, handle and coroutine to be
        // stopped are globals, because the second chunk cannot see locals of this one.
        _lua.DoString("""
            counts = { byFunction = 0, byHandle = 0, byCoroutine = 0, kept = 0, keptCoroutine = 0 }
            local function loop(key) return function() while true do counts[key] = counts[key] + 1 coroutine.yield() end end end
            byFunction = loop("byFunction")
            CoroutineHelper.StartCoro(byFunction)
            handle = CoroutineHelper.StartCoro(loop("byHandle"))
            byCoroutine = coroutine.create(loop("byCoroutine"))
            CoroutineHelper.StartCoro(byCoroutine)
            CoroutineHelper.StartCoro(coroutine.create(loop("keptCoroutine")))
            CoroutineHelper.StartCoro(loop("kept"))
            """);
        _f.Host.Step(2);

        _lua.DoString("""
            CoroutineHelper.StopCoro(byFunction)
            CoroutineHelper.StopCoro(handle)
            CoroutineHelper.StopCoro(byCoroutine)
            stoppedHandle = handle.IsDone
            """);
        _f.Host.Step(3);

        Assert.True(_lua.GetGlobal<bool>("stoppedHandle"));
        // One pass at the start and one in each of two frames make 3, where the stopped routines
        // stay. The kept ones go on for three more frames and reach 6.
        Assert.Equal(3L, _lua.GetGlobal<long>("counts.byFunction"));
        Assert.Equal(3L, _lua.GetGlobal<long>("counts.byHandle"));
        Assert.Equal(3L, _lua.GetGlobal<long>("counts.byCoroutine"));
        Assert.Equal(6L, _lua.GetGlobal<long>("counts.keptCoroutine"));
        Assert.Equal(6L, _lua.GetGlobal<long>("counts.kept"));
    }

    [Fact]
    public void A_script_builds_an_interface_by_adding_components_by_their_bound_type()
    {
        // Text and Image are passed as the bound types themselves, while GetComponent also takes a
        // name. A plain table is no component type, so AddComponent raises an error, which pcall
        // turns into ok = false.
        _lua.DoString("""
            local panel = SceneObject("panel", true)
            local label = panel:AddComponent(Text)
            label.Value = "built in code"
            panel:AddComponent(Image)
            found = panel:GetComponent(Text) == label
            named = panel:GetComponent("Image") ~= nil
            ok, err = pcall(function() panel:AddComponent({}) end)
            """);

        var panel = SceneObject.Find("panel")!;
        Assert.Equal("built in code", panel.GetComponent<Text>()!.Value);
        Assert.NotNull(panel.GetComponent<Image>());
        Assert.True(_lua.GetGlobal<bool>("found"));
        Assert.True(_lua.GetGlobal<bool>("named"));
        Assert.False(_lua.GetGlobal<bool>("ok"));
    }

    [Fact]
    public void ClearChild_with_its_default_name_removes_unnamed_children_too()
    {
        var root = _f.Scene.Create("root");
        foreach (var n in new[] { "", "a", "" }) _f.Scene.Create(n, root.Transform);
        _lua.SetGlobal("root", root);

        // The name given is the child to spare: "a" stays and the two unnamed ones go, leaving 1.
        // Without a name the remaining "a" goes as well. The counts are read with no frame in
        // between, so the removal takes effect at once.
        _lua.DoString("""
            Helper.ClearChild(root, "a")
            afterNamed = root.Transform.ChildCount
            Helper.ClearChild(root)
            """);

        Assert.Equal(1L, _lua.GetGlobal<long>("afterNamed"));
        Assert.Equal(0, root.Transform.ChildCount);
    }
}
