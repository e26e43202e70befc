/*
 * Tests the Lua host from loading an archive to running scripts frame by frame. StartWith() zips
 * script sources, unpacks them into a LuaMgr component and starts the interpreter, which loads
 * core.Main and calls Main.start. Tests then step the fixture's host, call the manager or evaluate
 * Lua, and read results through Global() or luaEval(). LuaMgr keeps its interpreter in static
 * state, so it is reset before and after each test, and only one start is allowed in between.
 */
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;
using GameHost.Engine.Timing;
using GameHost.Foundation.Logging;
using GameHost.Lua;

namespace GameHost.Host.Tests.Lua;

public sealed class LuaMgrTests : IDisposable
{
    private readonly HostFixture _fx = new();

    public LuaMgrTests() => LuaMgr.ResetForTests();

    public void Dispose()
    {
        // The interpreter goes first, while the host fixture is still there.
        LuaMgr.ResetForTests();
        _fx.Dispose();
    }

    private LuaMgr StartWith(string mainSource, params (string Name, string Content)[] more)
    {
        var mgr = new SceneObject("Main").AddComponent<LuaMgr>();
        // The scripts must be unpacked before InitLuaEnv, which loads the entry module at once.
        // The path is given with a backslash and capitals on purpose: it still has to be found as
        // core.Main.
        mgr.UnzipScriptsFromBytes(ZipBytes.Of([(@"Core\Main.lua", mainSource), .. more]));
        mgr.InitLuaEnv();
        return mgr;
    }

    private static T? Global<T>(string path) => LuaMgr.GetLuaFunc<T>(path);

    /// <summary>
    /// Counts each call the host makes and keeps the last time steps. It requires game.helper while
    /// loading, so a test using it has to supply that module too. createTable records name, length
    /// and first byte, as in "item:3:7".
    /// </summary>
    private const string EntryModule = """
        Main = {}
        calls = { start = 0, update = 0, late = 0, fixed = 0, loading = 0 }
        tables = {}
        local helper = require("game.helper")
        function Main.start() calls.start = calls.start + 1; started_with = helper.name end
        function Main.update(dt, udt) calls.update = calls.update + 1; last_dt = dt; last_udt = udt end
        function Main.lateUpdate() calls.late = calls.late + 1 end
        function Main.fixedUpdate(fdt) calls.fixed = calls.fixed + 1; last_fdt = fdt end
        function Main.createTable(name, buff) tables[#tables + 1] = name .. ":" .. #buff .. ":" .. string.byte(buff, 1) end
        function Main.loading() calls.loading = calls.loading + 1 end
        """;

    [Fact]
    public void The_host_entry_stays_reachable_after_the_entry_module_replaces_the_global_Main()
    {
        // The host's own Main component has to exist before the scripts start, since Main.start
        // reads it through HostMain.
        var entry = new SceneObject("Entry").AddComponent<Main>();
        entry._PlayMode = GamePlayMode.OfflinePlayMode;

        StartWith("""
            Main = {}
            function Main.start()
              seen = { HostMain.Instance == HostMain.Instance, HostMain.Instance.SceneObject.Name, HostMain.PlayMode, Main.Instance == nil }
            end
            """);

        // The script's table has taken over the name Main and has no Instance, while HostMain
        // still leads to the component. The play mode arrives as the integer 1.
        Assert.Equal(new object[] { true, "Entry", 1L, true }, LuaMgr.luaEnv!.DoString("return seen[1], seen[2], seen[3], seen[4]"));
    }

    [Fact]
    public void The_scripts_keep_to_the_folders_set_up_at_the_start_and_os_exit_quits_through_the_engine()
    {
        var root = Directory.CreateTempSubdirectory("luamgr").FullName;
        // The data folder sits one level below the temporary root, so "../made.txt" points to a
        // real, writable folder and only the sandbox can refuse it.
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var saved = Application.PersistentDataPath;
        Application.PersistentDataPath = data;
        var prefs = Path.Combine(data, "prefs.json");
        Preferences.Open(prefs);
        Preferences.SetString("Language", "en");
        try
        {
            StartWith("Main = { start = function() end }");
            // the setting moved on the host's side once the interpreter runs: nothing follows it
            Application.PersistentDataPath = root;
            // os.exit does not end the script here: the quit request and exit code are recorded,
            // and the next line still sets `after`.
            LuaMgr.luaEnv!.DoString("""
                local f = assert(io.open("inside.txt", "w")) f:write("in") f:close()
                outside = io.open("../made.txt", "w") == nil
                os.exit(3)
                after = true
                """);

            Assert.Equal("in", File.ReadAllText(Path.Combine(data, "inside.txt")));
            Assert.True(Global<bool>("outside"));
            Assert.Equal(data, ScriptSandbox.ForScripts().DataFolder);
            Assert.True(Global<bool>("after"));
            Assert.True(Application.IsQuitting);
            Assert.Equal(3, Application.ExitCode);
            // The language was set but not explicitly saved by the test, so finding it in the file
            // shows that the exit path wrote the preferences.
            Assert.Contains("\"Language\": \"en\"", File.ReadAllText(prefs));
        }
        finally
        {
            // Preferences and the data path are static, so both are put back before the folder
            // they pointed into is deleted.
            Preferences.Open(null);
            Application.PersistentDataPath = saved;
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_entry_module_starts_from_the_archive_and_is_driven_every_frame()
    {
        // The file is named Helper.lua but required as game.helper, so the lookup ignores case.
        StartWith(EntryModule, ("game/Helper.lua", "return { name = 'helper' }"));

        Assert.Equal(1L, Global<long>("calls.start"));
        Assert.Equal("helper", Global<string>("started_with"));

        _fx.Host.Step(3);

        Assert.Equal(3L, Global<long>("calls.update"));
        Assert.Equal(3L, Global<long>("calls.late"));
        // Three frames of 1/30 s make 0.1 s, or five steps of 0.02 s. Four are accepted because
        // rounding may push the last step into the next frame.
        Assert.True(Global<long>("calls.fixed") >= 4, "fixed steps of 0.02 s in 0.1 s");
        Assert.Equal(1f / 30, Global<double>("last_dt"), 5);
        Assert.Equal(1f / 30, Global<double>("last_udt"), 5);
        Assert.Equal(Time.FixedDeltaTime, Global<double>("last_fdt"), 5);
    }

    [Fact]
    public void Data_tables_reach_createTable_with_their_name_and_bytes()
    {
        var mgr = StartWith(EntryModule, ("game/helper.lua", "return {}"));

        // The zero byte must not cut the data short, and 200 in the next call must not be
        // re-encoded as text; either would change the recorded length or first byte.
        mgr.DecodeBaseData("item", [7, 0, 255]);
        mgr.DecodeBaseData("skill", [200]);
        mgr.LuaGameLoading();

        var joined = luaEval("return table.concat(tables, ',')");
        Assert.Equal("item:3:7,skill:1:200", joined);
        Assert.Equal(1L, Global<long>("calls.loading"));
    }

    [Fact]
    public void An_error_inside_update_is_logged_with_its_traceback_and_the_next_frame_calls_again()
    {
        StartWith("""
            Main = {}
            n = 0
            function Main.start() end
            local function explode() error("boom " .. n) end
            function Main.update() n = n + 1; explode() end
            """);

        _fx.Host.Step(2);

        // The counter rises before the error, so 2 proves that the failure in the first frame did
        // not stop later calls.
        Assert.Equal(2L, Global<long>("n"));
        var errors = _fx.Log.Lines.Where(l => l.Level == LogLevel.Error && l.Text.Contains("boom", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("stack traceback", errors[0].Text, StringComparison.Ordinal);
        Assert.Contains("explode", errors[0].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_per_frame_functions_nothing_is_called_and_nothing_is_reported()
    {
        StartWith("Main = {} function Main.start() started = true end");

        _fx.Host.Step(3);

        Assert.True(Global<bool>("started"));
        Assert.DoesNotContain(_fx.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Json_modules_are_built_in_even_with_an_empty_script_table()
    {
        var mgr = new SceneObject("Main").AddComponent<LuaMgr>();

        // No scripts were unpacked, so loading the entry module fails, yet the interpreter stays
        // usable for the evaluation that follows.
        var e = Assert.Throws<LuaScriptException>(mgr.InitLuaEnv);

        Assert.Contains("core.Main", e.Message, StringComparison.Ordinal);
        // The plain decoder gives numbers as floats, hence "2.0", and the safe one answers nil for
        // broken JSON instead of raising.
        Assert.Equal("""{"a":[1,true]}|nil|2.0""", luaEval("""
            local cjson, safe = require("cjson"), require("cjson.safe")
            return cjson.encode({ a = { 1, true } }) .. "|" .. tostring(safe.decode("{broken")) .. "|" .. cjson.decode("[1,2]")[2]
            """));
        Assert.Null(mgr.luaUpdate);
        // The failed start may itself have logged errors, so they are counted first and only an
        // increase would fail the test.
        var errors = _fx.Log.Lines.Count(l => l.Level == LogLevel.Error);

        _fx.Host.Step(2);

        // without an entry module nothing is called, and nothing fails, frame after frame
        Assert.Equal(errors, _fx.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void A_missing_module_fails_the_require_that_asked_for_it()
    {
        StartWith("""
            Main = {}
            function Main.start()
              local ok, err = pcall(require, "ui.login.panel")
              missing = err
            end
            """);

        // Dots in the module name turn into slashes and ".lua" is added, so the message shows the
        // path that was looked for.
        Assert.Contains("ui/login/panel.lua", Global<string>("missing"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_start_is_refused_and_the_running_scripts_keep_their_state()
    {
        var mgr = StartWith("Main = {} count = 0 function Main.start() count = count + 1 end");

        Assert.Throws<InvalidOperationException>(mgr.InitLuaEnv);

        // Main.start ran only once, so the refused call neither restarted the scripts nor replaced
        // their globals.
        Assert.Equal(1L, Global<long>("count"));
    }

    [Fact]
    public void Script_functions_are_nothing_before_the_interpreter_starts()
    {
        // With no interpreter the lookup answers null for a Lua function and for a delegate type
        // alike, instead of throwing.
        Assert.Null(LuaMgr.GetLuaFunc<LuaFunction>("Network.OnSocket"));
        Assert.Null(LuaMgr.GetLuaFunc<Action>("Main.start"));
    }

    [Fact]
    public void Host_functions_are_found_by_dotted_path_as_delegates()
    {
        StartWith("""
            Main = {} function Main.start() end
            Network = { OnSocket = function(id, json) got = id .. json end }
            """);

        var onSocket = LuaMgr.GetLuaFunc<Action<int, string>>("Network.OnSocket");
        onSocket!(101, "{}");

        Assert.Equal("101{}", Global<string>("got"));
        // A missing table in the middle of the path also gives null, so callers need to check only
        // the final result.
        Assert.Null(LuaMgr.GetLuaFunc<Action<int, string>>("Network.Missing.OnSocket"));
    }

    /// <summary>
    /// Answers only the first result, and null if it is not a string, so snippets should turn
    /// numbers into text themselves.
    /// </summary>
    private static string? luaEval(string code) => LuaMgr.luaEnv!.DoString(code, "test")[0] as string;
}
