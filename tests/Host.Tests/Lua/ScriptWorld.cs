using GameHost.Engine.Platform;
using GameHost.Engine.Storage;
using GameHost.Lua;

namespace GameHost.Host.Tests.Lua;

/// A headless host with the host's bindings in a real interpreter that the Lua host answers
/// lookups from, and a data folder of its own (with a folder outside it) for the file toolboxes.
internal sealed class ScriptWorld : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("script-world").FullName;
    private readonly string _savedData = Application.PersistentDataPath;

    public ScriptWorld(string manifestJson = "{}")
    {
        Fixture = new HostFixture(manifestJson);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
        Application.PersistentDataPath = Data;
        NetworkManager.ResetForTests();
        Lua = new LuaEnv(LuaMgr.ScriptOptions(LuaLimits.Default));
        HostBindings.Register(Lua);
        Lua.SetGlobal("DATA", Data);
        Lua.SetGlobal("OUT", Outside);
        LuaMgr.luaEnv = Lua;
    }

    public HostFixture Fixture { get; }

    public LuaEnv Lua { get; }

    public string Data => Path.Combine(_root, "data");

    public string Outside => Path.Combine(_root, "outside");

    public object?[] Run(string code) => Lua.DoString(code, "=test");

    public T? Get<T>(string path) => Lua.GetGlobal<T>(path);

    /// The array global as strings, each through Lua's tostring.
    public string[] Strings(string global)
    {
        var joined = (string)Run($"local out = {{}} for i, v in ipairs({global}) do out[i] = tostring(v) end return table.concat(out, '\\0')")[0]!;
        return joined.Length == 0 ? [] : joined.Split('\0');
    }

    public void Dispose()
    {
        LuaMgr.luaEnv = null;
        Lua.Dispose();
        NetworkManager.ResetForTests();
        Fixture.Dispose();
        Application.PersistentDataPath = _savedData;
        Directory.Delete(_root, recursive: true);
    }
}
