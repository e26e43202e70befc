namespace GameHost.Lua.Json;

public static class LuaJson
{
    public static object? Open(LuaEnv env) => null;
    public static object? OpenSafe(LuaEnv env) => null;
}
