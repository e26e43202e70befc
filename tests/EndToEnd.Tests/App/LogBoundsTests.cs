using GameHost.EndToEnd.Tests.Harness;

namespace GameHost.EndToEnd.Tests.App;

/// What the program writes to standard error and its log file when the scripts write without
/// end: a very long line keeps its start and says how much was cut, and a line repeated every
/// frame is written once, then its count.
public sealed class LogBoundsTests : IDisposable
{
    // The data folder sits in a folder of its own, so that its private sibling goes with it.
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("gamehost-e2e").CreateSubdirectory("data");

    [Fact]
    public void A_huge_line_is_cut_and_an_error_of_every_frame_is_written_once_with_its_count()
    {
        var content = Path.Combine(_data.FullName, "content");
        Folders.Copy(Folders.DemoContent, content);
        var main = Path.Combine(content, "scripts", "core", "Main.lua");
        var source = File.ReadAllText(main);
        const string loaded = "    Demo.loaded = true\n";
        const string update = "    Demo.frames = Demo.frames + 1\n";
        Assert.Contains(loaded, source);
        Assert.Contains(update, source);
        source = source
            .Replace(loaded, loaded + "    print(\"huge:\" .. string.rep(\"x\", 4 * 1024 * 1024))\n", StringComparison.Ordinal)
            .Replace(update, update + "    if Demo.loaded then error(\"broken every frame\") end\n", StringComparison.Ordinal);
        File.WriteAllText(main, source);

        var run = GameHostProcess.Headless(_data.FullName, 200, "--content", content);

        run.AssertSucceeded();
        var file = File.ReadAllText(Path.Combine(_data.FullName, "logs", "gamehost.log"));
        foreach (var (where, log) in new[] { ("standard error", run.Log), ("log file", file) })
        {
            var lines = log.Split('\n');
            var huge = Assert.Single(lines, l => l.Contains("huge:", StringComparison.Ordinal));
            Assert.True(huge.Length < 20_000, $"{where}: a line of {huge.Length} characters");
            Assert.Matches(@"x …\(\d+ more characters cut\)$", huge);
            // about 190 frames fail; other lines between them (the demo's, the loading screen's)
            // and a stack that changes once its code is compiled again start a new run
            Assert.InRange(lines.Count(l => l.Contains("broken every frame", StringComparison.Ordinal)), 1, 20);
            Assert.Matches(@"\(the line above repeated \d{2,} more times\)", log);
            Assert.True(log.Length < 200_000, $"{where}: {log.Length} characters written");
        }
    }

    public void Dispose() => _data.Parent!.Delete(recursive: true);
}
