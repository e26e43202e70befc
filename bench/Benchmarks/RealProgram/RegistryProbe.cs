using GameHost.Engine;
using GameHost.Host;
using GameHost.Lua;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Benchmarks.RealProgram;

/// Loaded into the program by the soaks' start-up hook when GAMEHOST_BENCH_REGISTRY=1: gives the
/// scripts a global function <c>benchRegistry()</c> that answers how many entries the
/// interpreter's registry holds, the references the host keeps there included (the scripts' own
/// debug library shows only the named ones).
internal static class RegistryProbe
{
    public const string Variable = "GAMEHOST_BENCH_REGISTRY";

    /// The scripts' function for the count; -1 until the probe has set it.
    public const string LuaCount = """
        local function registry() return benchRegistry and benchRegistry() or -1 end
        """;

    public static void Attach()
    {
        // each flow of work has its own current engine, so the probe is handed the game's as it
        // is made, and waits on its own thread for the interpreter
        var attached = 0;
        GameEngine.Created += engine =>
        {
            if (Interlocked.Exchange(ref attached, 1) != 0) return;
            var waiter = new Thread(() =>
            {
                while (LuaMgr.luaEnv is null) Thread.Sleep(5);
                engine.Context.Post(static _ =>
                {
                    if (LuaMgr.luaEnv is { } env) env.SetGlobal("benchRegistry", (Func<int>)(() => Count(env)));
                }, null);
            }) { IsBackground = true };
            waiter.Start();
        };
    }

    private static int Count(LuaEnv env)
    {
        var L = env.MainState;
        var top = lua_gettop(L);
        lua_pushvalue(L, LUA_REGISTRYINDEX);
        lua_pushnil(L);
        var n = 0;
        while (lua_next(L, -2) != 0)
        {
            n++;
            lua_settop(L, -2);
        }
        lua_settop(L, top);
        return n;
    }
}
