/*
 * Runs the program headless over incomplete or edited content folders and checks its exit code and
 * log. Most tests copy the demo content into their own temporary data folder, change one file of
 * the copy and pass it with --content, so the shared demo files stay untouched. A content mistake
 * met during the start-up must give exit code 1 and a single line naming the cause, whereas a
 * package error raised by a script after loading must leave the run successful.
 */
using GameHost.EndToEnd.Tests.Harness;

namespace GameHost.EndToEnd.Tests.DefaultRun;

public sealed class ContentFolderTests : IDisposable
{
    // The data folder sits in a folder of its own, so that its private sibling goes with it.
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("gamehost-e2e").CreateSubdirectory("data");

    [Fact]
    public void A_content_folder_without_scripts_ends_the_run_with_one_line()
    {
        // The folder exists but is empty, so the run is refused for the missing scripts/ and not
        // for a path that cannot be found.
        var empty = Directory.CreateDirectory(Path.Combine(_data.FullName, "nothing")).FullName;

        var run = GameHostProcess.Headless(_data.FullName, 5, "--content", empty);

        Assert.Equal(1, run.Code);
        Assert.Contains("has no scripts/ folder", run.Log);
        Assert.Single(run.Lines, l => l.StartsWith("GameHost:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reply_file_that_is_not_json_ends_the_run_with_one_line_naming_it()
    {
        var content = Path.Combine(_data.FullName, "content");
        Folders.Copy(Folders.DemoContent, content);
        // Only the body of this one reply is spoiled; scripts, data and assets remain those of the
        // demo.
        File.WriteAllText(Path.Combine(content, "services", "api", "Login.json"), "{ not json");

        var run = GameHostProcess.Headless(_data.FullName, 2, "--content", content);

        Assert.Equal(1, run.Code);
        // Single hands back the one matching line, so the checks below apply to that line and not
        // to text elsewhere in the log.
        var error = Assert.Single(run.Lines, l => l.StartsWith("GameHost:", StringComparison.Ordinal));
        Assert.Contains("not valid JSON", error);
        Assert.Contains("api", error);
    }

    // A mistake in a game's files: the loading screen and the run's one line say what and in
    // which file, and the run fails.
    [Theory]
    [InlineData("scripts/core/Main.lua", "function Main.start()", "function Main.start() error('no start today')", "no start today", "core.Main:")]
    [InlineData("scripts/core/Main.lua", "Main = {}", "Main = {} local broken = nil .. 1", "attempt to concatenate", "core.Main:")]
    [InlineData("scripts/core/Main.lua", "function Main.loading()", "function Main.loading() print(\"x\"(", "core.Main", "')' expected near '('")]
    [InlineData("data/fruit.dat", "", "{ not json", "data table fruit.dat: ", "core.Main:")]
    [InlineData("assets/ui/FirstScreenPanel.json", "\"PreserveAspect\": true", "\"color\": \"#FFFFFF\"", "Image has no field \"color\"", "(assets/ui/FirstScreenPanel.json)")]
    [InlineData("assets/ui/FirstScreenPanel.json", "\"asset\": \"demo_logo\"", "\"asset\": \"demo_logo_gone\"", "asset \"demo_logo_gone\" not found", "(assets/ui/FirstScreenPanel.json)")]
    public void A_mistake_in_a_content_file_fails_the_start_up_saying_which_file_and_why(string file, string line, string replacement, string what, string where)
    {
        var content = Path.Combine(_data.FullName, "content");
        Folders.Copy(Folders.DemoContent, content);
        var path = Path.Combine(content, file);
        // An empty search text means the whole file is replaced, as in the fruit.dat case; the
        // other cases swap one fragment and keep the rest.
        if (line.Length == 0) File.WriteAllText(path, replacement);
        else
        {
            var source = File.ReadAllText(path);
            // Replace returns the text unchanged when nothing matches, so a demo file that no
            // longer holds the fragment is reported here and not as a start-up that unexpectedly
            // succeeded.
            Assert.Contains(line, source);
            File.WriteAllText(path, source.Replace(line, replacement, StringComparison.Ordinal));
        }

        var run = GameHostProcess.Headless(_data.FullName, 150, "--content", content);

        run.AssertStartupFailed();
        // The last text is taken because earlier ones may only report progress; the failure has to
        // be what remains on the screen.
        var text = LoadingScreen.LastText(run);
        Assert.StartsWith("游戏启动失败，", text);
        Assert.Contains(what, text);
        Assert.Contains(where, text);
        // The closing error line must contain the loading screen's full text, so the two cannot
        // drift apart in wording.
        Assert.Contains(text, run.Lines.Single(l => l.StartsWith("GameHost: the start-up failed: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_update_a_script_asks_for_after_the_start_up_does_not_fail_the_run()
    {
        var content = Path.Combine(_data.FullName, "content");
        Folders.Copy(Folders.DemoContent, content);
        var main = Path.Combine(content, "scripts", "core", "Main.lua");
        const string line = "    Demo.loaded = true\n";
        // The searched line ends in \n, so a copy with \r\n endings would not match without this.
        var source = File.ReadAllText(main).ReplaceLineEndings("\n");
        Assert.Contains(line, source);
        // The added statement runs directly after the game marks itself loaded, when
        // DefaultPackage already exists, so creating a second updater fails on that name.
        File.WriteAllText(main, source.Replace(line, line + "    Demo.updater = ResourcesUpdater(GamePlayMode.HostPlayMode)\n", StringComparison.Ordinal));

        var run = GameHostProcess.Headless(_data.FullName, 150, "--content", content);

        run.AssertSucceeded();
        // Shows that the added call really ran and failed; a successful exit alone would also fit
        // a script that never reached it.
        Assert.Contains(run.Lines, l => l.EndsWith("Package DefaultPackage InitializeStatus : Failed package DefaultPackage exists already", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("GameHost: the start-up failed", StringComparison.Ordinal));
    }

    public void Dispose() => _data.Parent!.Delete(recursive: true);
}
