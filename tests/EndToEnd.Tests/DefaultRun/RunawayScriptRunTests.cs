using GameHost.EndToEnd.Tests.Harness;

namespace GameHost.EndToEnd.Tests.DefaultRun;

/// The program run over a game whose scripts run away: every frame's call is stopped at the time
/// limit the command line gives, logged as a script error, and a --frames run ends.
public sealed class RunawayScriptRunTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("gamehost-e2e").CreateSubdirectory("data");

    [Fact]
    public void A_frames_run_whose_updates_run_away_ends_with_each_call_stopped_and_the_frames_going_on()
    {
        var content = Path.Combine(_data.FullName, "content");
        Folders.Copy(Folders.DemoContent, content);
        var main = Path.Combine(content, "scripts", "core", "Main.lua");
        const string line = "function Main.update(dt, unscaledDt)";
        var source = File.ReadAllText(main);
        Assert.Contains(line, source);
        // three frames once the game has loaded run away, then the updates return again
        const string loop = " if Demo.loaded then Demo.spins = (Demo.spins or 0) + 1 if Demo.spins <= 3 then while true do end end end";
        File.WriteAllText(main, source.Replace(line, line + loop, StringComparison.Ordinal));

        var run = GameHostProcess.Headless(_data.FullName, 150, "--content", content, "--lua-time-limit", "0.5");

        run.AssertSucceeded();
        Assert.Equal(3, run.Lines.Count(l => l.Contains("the script ran longer than 0.5 s and was stopped at core.Main:", StringComparison.Ordinal)));
        Assert.Contains("Lua limits: 0.5 s a call, 1024 MiB", run.Log);
    }

    public void Dispose() => _data.Parent!.Delete(recursive: true);
}
