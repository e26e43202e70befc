using GameHost.EndToEnd.Tests.Harness;

namespace GameHost.EndToEnd.Tests.DefaultRun;

/// The program run over a game whose scripts run away: every frame's call is stopped at the time
/// limit the command line gives, logged as a script error, and a --frames run ends.
public sealed class RunawayScriptRunTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("gamehost-e2e").CreateSubdirectory("data");

    [Fact]
    public void A_frames_run_over_an_update_that_never_returns_ends_with_each_call_stopped()
    {
        var content = Path.Combine(_data.FullName, "content");
        Folders.Copy(Folders.DemoContent, content);
        var main = Path.Combine(content, "scripts", "core", "Main.lua");
        const string line = "function Main.update(dt, unscaledDt)";
        var source = File.ReadAllText(main);
        Assert.Contains(line, source);
        File.WriteAllText(main, source.Replace(line, line + " if Demo.loaded then while true do end end", StringComparison.Ordinal));

        var run = GameHostProcess.Headless(_data.FullName, 150, "--content", content, "--lua-time-limit", "0.05");

        run.AssertSucceeded();
        var stops = run.Lines.Count(l => l.Contains("the script ran longer than 0.05 s and was stopped at core.Main:", StringComparison.Ordinal));
        Assert.True(stops > 0, run.Log);
        Assert.Contains("Lua limits: 0.05 s a call, 1024 MiB", run.Log);
    }

    public void Dispose() => _data.Parent!.Delete(recursive: true);
}
