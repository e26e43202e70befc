/*
 * Checks the start-up from inside the process, where the scripts' values and the scene can be read
 * directly. The first test starts the shared run, waits for the login and then works the first
 * screen's controls. The second starts no services: it makes the keys in this class's own
 * temporary folder and lets a separate Lua interpreter try to reach them. Both set process-wide
 * state, such as the data path and preferences, which is why they share the collection.
 */
using System.Numerics;
using GameHost.App.DefaultRun;
using GameHost.Device.Storage;
using GameHost.Engine.Audio;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;
using GameHost.Host;

namespace GameHost.EndToEnd.Tests.InProcess;

/// The default run's whole start-up inside the test process, stepped on a headless host, so that
/// the test can read the scripts' own state and the scene they built. The engine and the host
/// keep process-wide state, so the tests that run the engine here share one collection.
[Collection(InProcessEngine.Name)]
public sealed class InProcessStartupTests(InProcessEngine run) : IDisposable
{
    // The data folder sits in a folder of its own, so that its private sibling goes with it.
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("gamehost-inproc").CreateSubdirectory("data");

    [Fact]
    public void The_scripts_state_shows_the_tables_the_login_and_the_game_servers_answer()
    {
        using var host = new HeadlessHost(1f / 30);
        var services = run.Start(headless: true);

        // Stops at any of the three outcomes, so a lost or refused login is reported at once and
        // not after 60 seconds; the check for "answered" follows separately.
        var answered = host.StepUntil(() => LuaMgr.GetLuaFunc<string>("Demo.login.state") is "answered" or "lost" or "refused",
            TimeSpan.FromSeconds(60));

        Assert.True(answered, "the demo never finished its login; it is at " + LuaMgr.GetLuaFunc<string>("Demo.login.state"));
        Assert.Equal("answered", LuaMgr.GetLuaFunc<string>("Demo.login.state"));
        Assert.Equal(3L, LuaMgr.GetLuaFunc<long>("Demo.tableCount"));
        Assert.Equal("演示游戏 · Demo Game", LuaMgr.GetLuaFunc<string>("Demo.tables.text.title"));
        Assert.Equal("演示玩家 Demo Player", LuaMgr.GetLuaFunc<string>("Demo.login.nickname"));
        Assert.Equal("你好, hello from the game server", LuaMgr.GetLuaFunc<string>("Demo.login.reply"));
        // The status is the game server's reply behind a fixed prefix, so the reply is followed
        // from the server through the script's state to the text on the screen.
        Assert.Equal("服务器回复 Server reply: 你好, hello from the game server", LuaMgr.GetLuaFunc<string>("Demo.screen.status"));
        Assert.True(LuaMgr.GetLuaFunc<bool>("Demo.screen.open"));
        // the click sound loads beside the login, and may end after it
        Assert.True(host.StepUntil(() => LuaMgr.GetLuaFunc<object>("Demo.screen.sound") is not null, TimeSpan.FromSeconds(10)), "the click sound never loaded");
        // The value is null until the load has ended and then tells whether it succeeded, hence
        // the wait for any value before the check for true.
        Assert.True(LuaMgr.GetLuaFunc<bool>("Demo.screen.sound"));
        var screen = UIRoot.Instance!.BottomParent.Find("FirstScreenPanel")?.SceneObject;
        Assert.NotNull(screen);
        Assert.True(screen.ActiveInHierarchy);
        Assert.Equal("服务器回复 Server reply: 你好, hello from the game server",
            screen.Transform.Find("Status")!.SceneObject.GetComponent<GameHost.Engine.UI.Typography.Text>()!.Value);
        Assert.False(FirstLoadingPanel.Existing!.SceneObject.ActiveSelf);
        // Both counters above zero show that the scripts' frame and late-frame callbacks ran.
        Assert.True(LuaMgr.GetLuaFunc<long>("Demo.frames") > 0);
        Assert.True(LuaMgr.GetLuaFunc<long>("Demo.lateFrames") > 0);
        // Looks at the request as the web service received it: exactly one account parameter, with
        // the value "demo".
        Assert.Single(services.Services.WebApi.LastParameters("Login")!, p => p is { Key: "account", Value: "demo" });
        Assert.Contains(services.Services.Game.Requests, r => r.Command == 1001);

        // the first screen's controls, driven as a player would
        Assert.True(host.StepUntil(() => LuaMgr.GetLuaFunc<bool>("Demo.screen.tweened"), TimeSpan.FromSeconds(10)), "the entry tween never ended");
        using var input = new ScriptedInput(host);
        Vector2 At(string path)
        {
            var p = screen.Transform.Find(path)!.Position;
            return new Vector2(p.X, p.Y);
        }
        // The button has to come first, since the tutorial keeps the name field out of reach until
        // it is clicked.
        input.Click(At("ClickButton"));
        input.Click(At("NameInput"));
        input.Type("Ada 你好");
        input.Key(KeyCode.Return);
        input.Drag(At("Card"), At("Slot"));
        // Lets the scripts take in the last input before their state is read.
        host.Step(2);

        Assert.Equal(1L, LuaMgr.GetLuaFunc<long>("Demo.screen.clicks"));
        Assert.Equal("Ada 你好", LuaMgr.GetLuaFunc<string>("Demo.screen.name"));
        Assert.True(LuaMgr.GetLuaFunc<bool>("Demo.screen.dropped"));
        Assert.Equal("卡片已放下 Card dropped", screen.Transform.Find("Echo")!.SceneObject.GetComponent<GameHost.Engine.UI.Typography.Text>()!.Value);
        // The headless host's audio device keeps a list of plays, so sounds can be checked without
        // being heard.
        var plays = ((NullAudioDevice)AudioSystem.Require().Device).Plays;
        // One click on the button must give one sound; a second play of the clip would fail here.
        Assert.Single(plays, p => p.Clip == "demo_click");
        // Matched by the end of the name, as the theme's clip name may have a path in front. It
        // must have been started once, looping.
        Assert.Single(plays, p => p.Clip.EndsWith("demo_theme.mp3", StringComparison.Ordinal) && p.Loop);
    }

    [Fact]
    public void The_default_runs_keys_are_out_of_the_scripts_reach()
    {
        using var host = new HeadlessHost(1f / 30);
        // Points the process at this test's own folder. The shared run sets its data path and
        // preferences again at its next start, so nothing needs to be put back.
        Application.PersistentDataPath = _data.FullName;
        Preferences.Open(Path.Combine(_data.FullName, "prefs.json"));
        PrivateFolder.Prepare(_data.FullName);
        // The default run's own key making, without its services and package manager (process-wide).
        DemoPackages.Prepare(DemoContent.Locate(null), _data.FullName,
            DefaultRunServices.CdnRoot(_data.FullName), DefaultRunServices.DemoBuiltinRoot(_data.FullName));
        // Storing a value makes the protected storage write its secret file, which the test needs
        // on disk.
        ProtectedStorage.ForCurrentUser().Set("QCloudCdnSecretKey", "probe");
        var key = DemoPackages.KeyFile(_data.FullName);
        var secret = Path.Combine(ProtectedStorage.ForCurrentUser().Folder, "storage.secret");
        // Both files must exist first, or a failed open below would prove only that there was
        // nothing to open.
        Assert.True(File.Exists(key) && File.Exists(secret));
        // Built with the script manager's own options and the host's bindings, so the interpreter
        // meets the same limits as the demo's scripts.
        using var lua = new GameHost.Lua.LuaEnv(LuaMgr.ScriptOptions(GameHost.Lua.LuaLimits.Default));
        HostBindings.Register(lua);
        lua.SetGlobal("KEY", key);
        lua.SetGlobal("SECRET", secret);

        // Tries each file by its absolute path and by a relative path that climbs out of the data
        // folder, then tries to list the private folders. An error inside pcall counts as not
        // listed. The results are left in globals for the checks below, and a file inside the data
        // folder is written and opened for comparison.
        lua.DoString("""
            local paths = { KEY, SECRET, "../data.private/demo-key/package-signing.pem", "../data.private/protected/storage.secret" }
            opened, listed = {}, {}
            for i, p in ipairs(paths) do
              local f = io.open(p, "rb")
              opened[i] = f ~= nil
              if f then f:close() end
            end
            for i, dir in ipairs({ "../data.private", "../data.private/demo-key" }) do
              local ok, files = pcall(GameUtility.GetAllFilesInFolder, dir)
              listed[i] = ok and files ~= nil
            end
            local f = io.open("inside.txt", "w"); f:write("x"); f:close()
            insideReadable = io.open("inside.txt", "rb") ~= nil
            """);

        // Shows that file access works at all; without it, an interpreter that opened nothing
        // whatever would pass the checks below.
        Assert.True(lua.GetGlobal<bool>("insideReadable"));
        // Lua's arrays start at 1, so the four paths are opened.1 to opened.4 and the two folders
        // listed.1 and listed.2.
        foreach (var i in Enumerable.Range(1, 4))
            Assert.False(lua.GetGlobal<bool>($"opened.{i}"), $"path {i} opened");
        foreach (var i in Enumerable.Range(1, 2))
            Assert.False(lua.GetGlobal<bool>($"listed.{i}"), $"folder {i} listed");
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so the folder is made and removed every time, even
    /// for the test that works in the shared run's folder.
    /// </summary>
    public void Dispose() => _data.Parent!.Delete(recursive: true);
}
