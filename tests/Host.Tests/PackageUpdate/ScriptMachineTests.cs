using GameHost.Engine;
using GameHost.Lua;

namespace GameHost.Host.Tests.PackageUpdate;

/// A script that builds and drives an update machine of its own through the bindings.
public sealed class ScriptMachineTests : IDisposable
{
    private readonly PackageWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_script_builds_a_machine_hears_every_step_and_sees_it_done()
    {
        _world.Build("2.0.0");
        var run = _world.StartRun();
        var lua = new SceneObject("Main").AddComponent<LuaMgr>();
        lua.UnzipScriptsFromBytes(Lua.ZipBytes.Of(("core/Main.lua", """
            Main = {}
            steps = {}
            function Main.start()
              machine = UpdateMachine("ScriptPackage", GamePlayMode.HostPlayMode)
              machine.OnNodeChangeCallback = function(node) steps[#steps + 1] = node end
              machine:Begin()
            end
            function Main.update()
              if machine.IsDone and not version then version = machine.remoteVersion end
            end
            """)));

        lua.InitLuaEnv();
        Assert.True(run.Host.StepUntil(() => LuaMgr.GetLuaFunc<string>("version") is not null, TimeSpan.FromSeconds(30)));

        Assert.Equal("2.0.0", LuaMgr.GetLuaFunc<string>("version"));
        var steps = LuaMgr.GetLuaFunc<LuaTable>("steps")!;
        Assert.Equal([1L, 2L, 3L, 4L, 5L, 6L], Enumerable.Range(1, steps.Length).Select(i => Convert.ToInt64(steps[i], System.Globalization.CultureInfo.InvariantCulture)));
    }
}
