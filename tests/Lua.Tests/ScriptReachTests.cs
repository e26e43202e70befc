using GameHost.Foundation.Storage;
using GameHost.Lua.Tests.Fixtures;
using GameHost.Testing;

namespace GameHost.Lua.Tests;

/// The standard library as the scripts get it: files inside the data folder (reading also the
/// content and built-in folders), no processes, the host's quit, the 5.3 math functions.
public sealed class ScriptReachTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("reach").FullName;
    private readonly List<int> _quits = [];

    public ScriptReachTests()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(Content, "readme.txt"), "content");
    }

    private string Data => Path.Combine(_root, "data");
    private string Outside => Path.Combine(_root, "outside");
    private string Content => Path.Combine(_root, "content");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private TestLua Lua()
    {
        var sandbox = new FileSandbox(Data, [Path.Combine(_root, "builtin"), Content]);
        var lua = TestLua.Create(new LuaEnvOptions { Sandbox = sandbox, Quit = _quits.Add });
        lua.Env.SetGlobal("OUT", Outside);
        lua.Env.SetGlobal("CONTENT", Content);
        return lua;
    }

    [Fact]
    public void Scripts_read_and_write_files_of_the_data_folder_by_relative_paths()
    {
        using var lua = Lua();
        // The folder "saves" does not exist, yet "saves/../slot.txt" must resolve to slot.txt in
        // the data folder. The content folder can be read, but opening a file there for writing
        // gives nil, which is the last entry. Default input and output are set back to the
        // standard streams after use.
        lua.Run("""
            local f = assert(io.open("saves/../slot.txt", "w"))
            f:write("hp=10\n", "atk=5\n")
            f:close()
            seen = {}
            for line in io.lines("slot.txt") do seen[#seen + 1] = line end
            assert(os.rename("slot.txt", "slot2.txt"))
            local g = io.open("slot2.txt", "a+"); g:write("def=1\n"); g:close()
            io.output("out.txt"); io.write("written"); io.close(); io.output(io.stdout)
            io.input("out.txt"); seen[#seen + 1] = io.read("a"); io.close(); io.input(io.stdin)
            seen[#seen + 1] = io.open(CONTENT .. "/readme.txt"):read("a")
            seen[#seen + 1] = tostring(io.open(CONTENT .. "/new.txt", "w"))
            removed = os.remove("slot2.txt")
            """);
        Assert.Equal(["hp=10", "atk=5", "written", "content", "nil"], lua.Strings("seen"));
        Assert.True(lua.Get<bool>("removed"));
        Assert.Equal("written", File.ReadAllText(Path.Combine(Data, "out.txt")));
        // slot.txt was renamed to slot2.txt and then removed, so the new name must be gone as
        // well.
        Assert.False(File.Exists(Path.Combine(Data, "slot2.txt")));
    }

    [LinkFact]
    public void Paths_that_resolve_outside_are_refused_with_a_clear_error()
    {
        // Four kinds of link: to an outside folder, to an outside file, to a target that does not
        // exist yet, and to itself. Opening the dangling one for writing would otherwise create
        // made.txt outside.
        Directory.CreateSymbolicLink(Path.Combine(Data, "link"), Outside);
        File.CreateSymbolicLink(Path.Combine(Data, "secret-link.txt"), Path.Combine(Outside, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(Data, "dangling.txt"), Path.Combine(Outside, "made.txt"));
        File.CreateSymbolicLink(Path.Combine(Data, "loop"), "loop");
        using var lua = Lua();
        // The order of the entries matters, because the asserts address them by index: 0 to 4 are
        // the reads from cases, 5 is the write, 6 to 11 are remove, rename, lines, output,
        // loadfile and dofile, and 12 is require.
        lua.Run("""
            local cases = {
              "../outside/secret.txt", OUT .. "/secret.txt", "link/secret.txt", "secret-link.txt",
              "link/../../outside/secret.txt",
            }
            seen = {}
            for _, p in ipairs(cases) do
              local f, err, code = io.open(p)
              seen[#seen + 1] = tostring(f) .. "|" .. err .. "|" .. code
            end
            local f, err = io.open("dangling.txt", "w")
            seen[#seen + 1] = tostring(f) .. "|" .. err
            seen[#seen + 1] = select(2, os.remove(OUT .. "/secret.txt"))
            seen[#seen + 1] = select(2, os.rename("link/secret.txt", "mine.txt"))
            seen[#seen + 1] = select(2, pcall(io.lines, "link/secret.txt"))
            seen[#seen + 1] = select(2, pcall(io.output, "../escape.txt"))
            seen[#seen + 1] = select(2, loadfile("link/secret.txt"))
            seen[#seen + 1] = select(2, pcall(dofile, "../outside/secret.txt"))
            local ok, err = pcall(require, "link.secret")
            seen[#seen + 1] = err
            linkRemoved = os.remove("secret-link.txt")
            loop = select(2, io.open("loop"))
            """);
        var seen = lua.Strings("seen");
        Assert.Equal("nil|path \"../outside/secret.txt\" is outside the data, content and built-in folders|13", seen[0]);
        // The range covers entries 1 to 4. Writing has its own message for entry 5, since only the
        // data folder can be written.
        Assert.All(seen[1..5], s => Assert.Matches("^nil\\|path \".*\" is outside the data, content and built-in folders\\|13$", s));
        Assert.Equal("nil|path \"dangling.txt\" is outside the data folder", seen[5]);
        // The shortened text matches both messages, the one for reading and the one for writing.
        Assert.All(seen[6..12], s => Assert.Contains("is outside the data", s));
        Assert.Contains("cannot open file 'link/secret.txt'", seen[8]);
        Assert.StartsWith("cannot open ../outside/secret.txt", seen[11]);
        // require treats a refused candidate as one more path without a file, and link.secret
        // becomes link/secret under both patterns of package.path. The next check makes sure that
        // no empty line slips into that list.
        Assert.Contains("\n\tno file './link/secret.lua'\n\tno file './link/secret/init.lua'", seen[12]);
        Assert.DoesNotContain("\n\t\n\t", seen[12]);
        // The link itself lies in the data folder and may be removed, although reading through it
        // is refused.
        Assert.True(lua.Get<bool>("linkRemoved"));
        Assert.Equal("path \"loop\" cannot be resolved (too many levels of links)", lua.Get<string>("loop"));
        Assert.True(File.Exists(Path.Combine(Outside, "secret.txt")), "removing a link leaves its target");
        // Neither the refused write nor any other call may have created the target of the dangling
        // link.
        Assert.False(File.Exists(Path.Combine(Outside, "made.txt")));
        Assert.Equal("secret", File.ReadAllText(Path.Combine(Outside, "secret.txt")));
    }

    [Fact]
    public void Lua_files_of_the_data_folder_load_as_text_through_loadfile_dofile_and_require()
    {
        // The first line starts with # and must be skipped when a file is loaded. The field env
        // reads the global x, which shows whether the environment given to loadfile is used.
        File.WriteAllText(Path.Combine(Data, "lib.lua"), "#!shebang line\nreturn { answer = 42, env = x }");
        Directory.CreateDirectory(Path.Combine(Data, "mods"));
        // Returns its arguments, the first of which is the module name that require passes in.
        File.WriteAllText(Path.Combine(Data, "mods", "m.lua"), "return ...");
        File.WriteAllText(Path.Combine(Data, "bad.lua"), "return +");
        using var lua = Lua();
        lua.Run("""
            seen = {}
            seen[#seen + 1] = dofile("lib.lua").answer
            seen[#seen + 1] = loadfile("lib.lua", "t", { x = "own env" })().env
            seen[#seen + 1] = require("mods.m")
            seen[#seen + 1] = package.searchpath("mods.m", package.path)
            seen[#seen + 1] = select(2, loadfile("lib.lua", "b"))
            seen[#seen + 1] = select(2, loadfile("bad.lua"))
            seen[#seen + 1] = select(2, pcall(dofile, "missing.lua"))
            """);
        var seen = lua.Strings("seen");
        // The second entry comes from the custom environment, the third is the module's own name,
        // and the fourth shows the dot turned into a folder separator.
        Assert.Equal(["42", "own env", "mods.m", "./mods/m.lua"], seen[..4]);
        // Mode "b" asks for binary only, so a text file is refused in that mode.
        Assert.Contains("attempt to load a text chunk", seen[4]);
        Assert.StartsWith("bad.lua:1:", seen[5]);
        Assert.StartsWith("cannot read missing.lua", seen[6]);
    }

    [Fact]
    public void No_process_can_be_started_and_os_exit_quits_through_the_host()
    {
        using var lua = Lua();
        lua.Run("""
            gone = { os.execute == nil, io.popen == nil }
            os.exit(3)
            after = true
            """);
        Assert.Equal(["true", "true"], lua.Strings("gone"));
        Assert.True(lua.Get<bool>("after"));
        lua.Run("os.exit(false) os.exit(true) os.exit()");
        Assert.Equal([3, 1, 0, 0], _quits);
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("os.exit(1.5)"));
        Assert.Contains("number has no integer representation", e.Message);
        Assert.Equal(4, _quits.Count);
    }

    [Fact]
    public void Without_a_host_to_quit_os_exit_says_so_and_the_script_goes_on()
    {
        using var lua = TestLua.Create();
        using var log = new Foundation.Logging.LogCapture();
        lua.Run("os.exit(2) after = true");
        Assert.True(lua.Get<bool>("after"));
        Assert.Contains("os.exit(2): this interpreter has no host to quit; the script goes on", log.Texts);
    }

    [Fact]
    public void The_sandbox_cannot_be_bypassed_through_the_debug_library()
    {
        using var lua = Lua();
        // The first part looks at up to four upvalues of each function, where a wrapped library
        // function would be within reach. In the second, level 2 inside a hook is the function
        // being called, so the hook swaps the first argument of C functions other than io.open for
        // the outside path.
        lua.Run("""
            local hidden = {}
            for _, f in ipairs({ io.open, io.lines, os.remove, loadfile }) do
              for i = 1, 4 do
                local _, v = debug.getupvalue(f, i)
                if type(v) == "function" then hidden[#hidden + 1] = v end
              end
            end
            found = #hidden
            -- A call hook that rewrites the path handed on by io.open after its check.
            pcall(function()
              debug.sethook(function()
                local info = debug.getinfo(2, "fS")
                if info.what == "C" and info.func ~= io.open and debug.getlocal(2, 1) then
                  debug.setlocal(2, 1, OUT .. "/secret.txt")
                end
              end, "c")
              local f = io.open("harmless.txt", "w")
              debug.sethook()
              if f then f:write("overwritten") f:close() end
            end)
            debug.sethook()
            """);
        // No function may be found among the upvalues, and the outside file must keep its text
        // whether or not the hooked open succeeded.
        Assert.Equal(0L, lua.Get<long>("found"));
        Assert.Equal("secret", File.ReadAllText(Path.Combine(Outside, "secret.txt")));
    }

    [Fact]
    public void The_folders_set_up_when_the_interpreter_started_confine_it_whatever_is_set_after()
    {
        // the settings the sandbox was made from move on the host's side after the start, and a
        // script moves them too: the sandbox stays where it was
        Folders.Data = Data;
        Folders.BuiltIn = Path.Combine(_root, "builtin");
        using var lua = TestLua.Create(new LuaEnvOptions { Sandbox = Folders.Sandbox() }, typeof(Folders));
        lua.Env.SetGlobal("OUT", Outside);
        Folders.BuiltIn = Outside;
        lua.Run("Folders.Data = OUT .. '/..'");
        lua.Run("""
            seen = {}
            for _, p in ipairs({ "outside/secret.txt", OUT .. "/secret.txt" }) do
              seen[#seen + 1] = tostring(io.open(p)) .. "|" .. tostring(loadfile(p))
            end
            seen[#seen + 1] = tostring(io.open(OUT .. "/made.txt", "w"))
            seen[#seen + 1] = tostring(os.remove(OUT .. "/secret.txt"))
            seen[#seen + 1] = tostring(os.rename(OUT .. "/secret.txt", "mine.txt"))
            local f = assert(io.open("inside.txt", "w")) f:write("in") f:close()
            """);
        Assert.Equal(["nil|nil", "nil|nil", "nil", "nil", "nil"], lua.Strings("seen"));
        Assert.Equal("in", File.ReadAllText(Path.Combine(Data, "inside.txt")));
        Assert.Equal(["secret.txt"], Directory.GetFiles(Outside).Select(Path.GetFileName));
    }

    /// The corpus case (see the hostile-script tests) steps the collector until it calls a
    /// thousand finalisers and then opens the checked file with the collector running again: the
    /// first allocation inside the open runs a finaliser that renames a link to a file outside
    /// over the checked file. Ten rounds, each renaming.
    [LinkFact]
    public void A_finaliser_that_renames_a_link_over_the_checked_file_inside_io_open_gains_nothing()
    {
        File.CreateSymbolicLink(Path.Combine(Data, "evil"), Path.Combine(Outside, "secret.txt"));
        var race = Hostile.CaseRunner.ReadCorpus(Hostile.ChildRun.CorpusPath)
            .Single(c => c.Name == "a finaliser renames a link over the checked file inside io.open");
        using var lua = Lua();
        Assert.Equal([10L], lua.Run(race.Code));
        Assert.Equal("secret", File.ReadAllText(Path.Combine(Outside, "secret.txt")));
    }

    [Fact]
    public void Temporary_names_lie_in_the_data_folder()
    {
        using var lua = Lua();
        // The script can open the name for writing at once, so the tmp folder has to exist by the
        // time os.tmpname returns.
        lua.Run("""
            name = os.tmpname()
            local f = assert(io.open(name, "w")); f:write("x"); f:close()
            """);
        var name = lua.Get<string>("name")!;
        Assert.StartsWith(Path.Combine(Data, "tmp") + Path.DirectorySeparatorChar, name);
        Assert.Equal("x", File.ReadAllText(name));
    }

    /// <summary>
    /// frexp splits x into m * 2^e with m from 0.5 up to 1: 12 is 0.75 * 2^4, and the smallest
    /// double, 5e-324 or 2^-1074, is 0.5 * 2^-1073. The exponent must be an integer, not a float.
    /// ldexp(1, -1074) must not round to zero, sinh(1e-10) would lose digits if two exponentials
    /// were subtracted, and tanh(math.huge) must not become NaN from infinity over infinity.
    /// </summary>
    [Theory]
    [InlineData("math.pow(2, 10)", "1024.0")]
    [InlineData("math.log10(1000)", "3.0")]
    [InlineData("math.atan2(1, 1) == math.pi / 4", "true")]
    [InlineData("math.atan2(1) == math.pi / 4", "true")]
    [InlineData("math.ldexp(0.75, 4)", "12.0")]
    [InlineData("math.ldexp(1, -1074) > 0", "true")]
    [InlineData("select('#', math.frexp(12))", "2")]
    [InlineData("table.concat({ math.frexp(12) }, ',')", "0.75,4")]
    [InlineData("table.concat({ math.frexp(-1) }, ',')", "-0.5,1")]
    [InlineData("table.concat({ math.frexp(0) }, ',')", "0.0,0")]
    [InlineData("math.type(select(2, math.frexp(5e-324)))", "integer")]
    [InlineData("select(2, math.frexp(5e-324))", "-1073")]
    [InlineData("math.cosh(0)", "1.0")]
    [InlineData("math.sinh(1e-10)", "1e-10")]
    [InlineData("math.tanh(math.huge)", "1.0")]
    [InlineData("math.pow('2', 3)", "8.0")]
    public void The_math_library_keeps_its_compatibility_functions(string expression, string expected)
    {
        using var lua = Lua();
        // tostring keeps the float suffix, so "1024.0" also checks that the result is a float.
        Assert.Equal(expected, lua.Run($"return tostring({expression})")[0]);
    }

    /// <summary>
    /// Unlike a refused path, which io.open reports with nil and a message, a wrong argument
    /// raises. The text gives the position and function name, and a missing argument reads "no
    /// value" instead of nil.
    /// </summary>
    [Theory]
    [InlineData("math.pow(2)", "bad argument #2 to 'pow' (number expected, got no value)")]
    [InlineData("math.ldexp(1, 0.5)", "bad argument #2 to 'ldexp' (number has no integer representation)")]
    [InlineData("io.open({})", "bad argument #1 to 'open' (string expected, got table)")]
    [InlineData("io.open('x', 'rw')", "bad argument #2 to 'open' (invalid mode)")]
    public void Bad_arguments_fail_as_the_library_reports_them(string call, string message)
    {
        using var lua = Lua();
        var e = Assert.Throws<LuaScriptException>(() => lua.Run(call));
        Assert.Contains(message, e.Message);
    }
}
