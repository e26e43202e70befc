/*
 * Runs an update machine that is created and driven from Lua, to show that the bindings carry
 * calls, callbacks and values both ways. The script is zipped in memory and given to LuaMgr; its
 * callbacks store what they hear in Lua globals while the host steps frames, and the test reads
 * those globals afterwards through GetLuaFunc.
 */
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
              machine.OnStartDownloadFileCallback = function(d) file = d.PackageName .. ":" .. d.FileName size = d.FileSize end
              machine.OnDownloadProgressCallback = function(d)
                progress = { d.Progress, d.CurrentDownloadCount, d.TotalDownloadCount, d.CurrentDownloadBytes, d.TotalDownloadBytes }
              end
              machine.OnDownloadOverCallback = function(d) over = d.Succeed end
              done = UpdateMachine.EUpdateNodes.Done
              machine:Begin()
            end
            function Main.update()
              if machine.IsDone and not version then version = machine.remoteVersion end
            end
            """)));

        lua.InitLuaEnv();
        // The script sets version only after it has seen IsDone, so waiting for it means the
        // callbacks' results can be read below.
        Assert.True(run.Host.StepUntil(() => LuaMgr.GetLuaFunc<string>("version") is not null, TimeSpan.FromSeconds(30)));

        Assert.Equal("2.0.0", LuaMgr.GetLuaFunc<string>("version"));
        var steps = LuaMgr.GetLuaFunc<LuaTable>("steps")!;
        Assert.StartsWith("ScriptPackage:", LuaMgr.GetLuaFunc<string>("file"));
        Assert.True(LuaMgr.GetLuaFunc<long>("size") > 0);
        Assert.True(LuaMgr.GetLuaFunc<bool>("over"));
        // Each report overwrites the last, so this is the final one, indexed from 0 here: 1 and 2
        // are the file counts, 3 and 4 the bytes, and current must equal total in both pairs.
        var progress = LuaMgr.GetLuaFunc<double[]>("progress")!;
        Assert.Equal(1.0, progress[0]);
        Assert.Equal(progress[2], progress[1]);
        Assert.Equal(progress[4], progress[3]);
        Assert.Equal(6L, LuaMgr.GetLuaFunc<long>("done"));
        // Lua tables count from 1, hence the range. The list must match exactly, so a skipped,
        // repeated or misplaced step fails, and 6 is the value of Done checked above.
        Assert.Equal([1L, 2L, 3L, 4L, 5L, 6L], Enumerable.Range(1, steps.Length).Select(i => Convert.ToInt64(steps[i], System.Globalization.CultureInfo.InvariantCulture)));
    }
}
