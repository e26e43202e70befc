using GameHost.Foundation.Logging;

namespace GameHost.Lua.Tests;

/// A fresh interpreter with the given host types registered, for tests that run real Lua.
public sealed class TestLua : IDisposable
{
    private TestLua(LuaEnv env) => Env = env;

    public LuaEnv Env { get; }

    public static TestLua Create(params Type[] types) => Create(new LuaEnvOptions(), types);

    public static TestLua Create(LuaEnvOptions options, params Type[] types)
    {
        EngineLog.EchoToConsole = false;
        var env = new LuaEnv(options);
        env.Register(types);
        return new TestLua(env);
    }

    public object?[] Run(string code) => Env.DoString(code, "=test");

    /// The array global as strings, each through Lua's tostring.
    public string[] Strings(string global)
    {
        var results = Env.DoString($"local out = {{}} for i, v in ipairs({global}) do out[i] = tostring(v) end return table.concat(out, '\\0')", "strings");
        var joined = (string)results[0]!;
        return joined.Length == 0 ? [] : joined.Split('\0');
    }

    public T? Get<T>(string path) => Env.GetGlobal<T>(path);

    public void Dispose() => Env.Dispose();
}
