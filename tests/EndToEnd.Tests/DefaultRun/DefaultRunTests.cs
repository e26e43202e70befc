/*
 * Follows whole runs through the messages they log, covering download, cached restart, offline and
 * development play modes, login, and a content update. GameHostProcess.Headless does a run and
 * returns its lines, with the demo game's own lines apart in DemoLines. State passes between runs
 * only through the data folder, so two runs on the same folder stand for a first and a later
 * start.
 */
using GameHost.EndToEnd.Tests.Harness;

namespace GameHost.EndToEnd.Tests.DefaultRun;

/// The program's default run, headless, as a child process: it builds the demo packages into its
/// data folder, starts the local services and walks the whole start-up into the demo game.
public sealed class DefaultRunTests : IDisposable
{
    /// <summary>
    /// The frame budget of each run here. The start-up and the demo must get to the last expected
    /// message within it, so a slower start-up may need a larger number.
    /// </summary>
    private const int Frames = 150;
    // The data folder sits in a folder of its own, so that its private sibling goes with it.
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("gamehost-e2e").CreateSubdirectory("data");

    [Fact]
    public void First_run_downloads_the_packages_and_a_later_run_finds_them_current()
    {
        var first = GameHostProcess.Headless(_data.FullName, Frames);
        // The same data folder as the first run, so the packages built and downloaded there are
        // already in place.
        var second = GameHostProcess.Headless(_data.FullName, Frames);

        first.AssertSucceeded();
        // The "default run:" line ends in "built" when packages were made and in "current" when
        // the existing ones still matched the content.
        Assert.Contains(first.Lines, l => l.StartsWith("default run:", StringComparison.Ordinal) && l.EndsWith(" built", StringComparison.Ordinal));
        Assert.Contains(first.Lines, l => l.Contains("StartDownloadFile : ", StringComparison.Ordinal));
        // The text with a speed in m/s appears during a download, which is why its absence is
        // checked in the second run.
        Assert.Contains(first.Lines, l => l.StartsWith("loading screen: Update resources......", StringComparison.Ordinal) && l.Contains("m/s", StringComparison.Ordinal));
        Assert.Contains("loading done, 3 tables", first.DemoLines);
        // The start-up leaves the runtime's record of what it compiled for the next start.
        Assert.True(new FileInfo(Path.Combine(_data.FullName, "startup.jitprofile")) is { Exists: true, Length: > 0 });

        second.AssertSucceeded();
        Assert.Contains(second.Lines, l => l.StartsWith("default run:", StringComparison.Ordinal) && l.EndsWith(" current", StringComparison.Ordinal));
        Assert.DoesNotContain(second.Lines, l => l.Contains("StartDownloadFile : ", StringComparison.Ordinal));
        Assert.DoesNotContain(second.Lines, l => l.StartsWith("loading screen: Update resources......", StringComparison.Ordinal));
        Assert.Contains("loading done, 3 tables", second.DemoLines);
    }

    [Fact]
    public void The_demo_logs_in_through_the_web_api_and_shows_the_game_servers_answer()
    {
        var run = GameHostProcess.Headless(_data.FullName, Frames);

        run.AssertSucceeded();
        var demo = run.DemoLines;
        // Table lines are cut after the opening bracket, because the byte counts change with the
        // demo data: "table extra (13 bytes)" would become "table extra (". The order matters
        // here, unlike in the checks below.
        Assert.Equal(["start", "table item (", "table level (", "table text (", "loading done, 3 tables"],
            demo.Take(5).Select(l => l.StartsWith("table ", StringComparison.Ordinal) ? l[..(l.IndexOf('(') + 1)] : l));
        Assert.Contains("first screen open", demo);
        // The port isn't fixed, so the check stops after the address.
        Assert.Contains(demo, l => l.StartsWith("login connecting: 127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains("login connected", demo);
        Assert.Contains("login answered: 你好, hello from the game server", demo);
        // The answer travels from the game server through the script to the screen; this line
        // shows that it was displayed, not merely received.
        Assert.Contains("screen status: 服务器回复 Server reply: 你好, hello from the game server", demo);
    }

    [Fact]
    public void Offline_run_starts_the_game_from_the_built_in_files_without_downloading()
    {
        var run = GameHostProcess.Headless(_data.FullName, Frames, "--offline");

        run.AssertSucceeded();
        Assert.Contains("资源系统运行模式：OfflinePlayMode", run.Log);
        // Even on a fresh data folder nothing is fetched, and the three tables still load, so they
        // come from the built-in files.
        Assert.DoesNotContain(run.Lines, l => l.Contains("StartDownloadFile : ", StringComparison.Ordinal));
        Assert.Contains("loading done, 3 tables", run.DemoLines);
    }

    [Fact]
    public void The_development_play_mode_reads_the_content_folder_without_packages()
    {
        var run = GameHostProcess.Headless(_data.FullName, Frames, "--play-mode", "0");

        run.AssertSucceeded();
        // Mode 0 is the development mode, which reads the content directly; the missing download
        // lines and the three loaded tables together show that.
        Assert.Contains("资源系统运行模式：EditorSimulateMode", run.Log);
        Assert.DoesNotContain(run.Lines, l => l.Contains("StartDownloadFile : ", StringComparison.Ordinal));
        Assert.Contains("loading done, 3 tables", run.DemoLines);
    }

    [Fact]
    public void Changed_content_is_a_new_version_that_the_cache_updates_to()
    {
        // A private copy, since the test adds a file to it between the two runs.
        var content = Path.Combine(_data.FullName, "content");
        Folders.Copy(Folders.DemoContent, content);
        // This run has to come before the new file is written, so that the cache holds the old
        // version and the next run has something to update.
        var before = GameHostProcess.Headless(_data.FullName, Frames, "--content", content);
        File.WriteAllText(Path.Combine(content, "data", "extra.dat"), """[{ "id": 1 }]""");

        var after = GameHostProcess.Headless(_data.FullName, Frames, "--content", content);

        before.AssertSucceeded();
        after.AssertSucceeded();
        // "built" and not "current": one added file is enough to make the packages count as out of
        // date.
        Assert.Contains(after.Lines, l => l.StartsWith("default run:", StringComparison.Ordinal) && l.EndsWith(" built", StringComparison.Ordinal));
        Assert.Contains("loading done, 4 tables", after.DemoLines);
        // The text written above is 13 characters, all ASCII, and File.WriteAllText adds no byte
        // order mark, hence 13 bytes. The new file also raises the table count from 3 to 4.
        Assert.Contains("table extra (13 bytes)", after.DemoLines);
    }

    public void Dispose() => _data.Parent!.Delete(recursive: true);
}
