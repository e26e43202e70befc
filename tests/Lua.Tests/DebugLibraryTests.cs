using GameHost.Lua.Tests.Fixtures;

namespace GameHost.Lua.Tests;

/// The debug library works on the scripts' own functions as the stock one does and keeps out of
/// the host's: the upvalues of C functions, the slots of their frames, the metatables of userdata
/// and the registry's references. (What a script tries against the host is in the corpus of the
/// hostile-script tests, run in a child process.)
public sealed class DebugLibraryTests
{
    [Fact]
    public void Upvalues_of_lua_functions_are_read_written_identified_and_joined_as_ever()
    {
        using var lua = TestLua.Create();
        lua.Run("""
            local a, b = 1, 2
            local function f() return a end
            local function g() return b end
            local n1, v1 = debug.getupvalue(f, 1)
            local set = debug.setupvalue(f, 1, 10)
            local same = debug.upvalueid(f, 1) == debug.upvalueid(f, 1)
            debug.upvaluejoin(f, 1, g, 1)
            seen = { n1, v1, set, same, f(), debug.upvalueid(f, 1) == debug.upvalueid(g, 1), select("#", debug.getupvalue(f, 5)) }
            """);
        Assert.Equal(["a", "1", "a", "true", "2", "true", "0"], lua.Strings("seen"));
    }

    [Fact]
    public void C_functions_show_no_upvalues_and_join_none()
    {
        using var lua = TestLua.Create(typeof(Calc));
        lua.Run("""
            local gm = string.gmatch("ab", ".")
            seen = {}
            for _, f in ipairs({ print, load, Calc.Add, getmetatable(Calc).__index, gm, coroutine.wrap(print) }) do
              seen[#seen + 1] = select("#", debug.getupvalue(f, 1)) .. "/" .. select("#", debug.setupvalue(f, 1, 42))
                .. "/" .. tostring(debug.upvalueid(f, 1))
            end
            local ok, e = pcall(debug.upvaluejoin, function() return seen end, 1, print, 1)
            seen[#seen + 1] = e
            seen[#seen + 1] = gm()
            """);
        Assert.Equal([.. Enumerable.Repeat("0/0/nil", 6), "bad argument #3 to 'debug.upvaluejoin' (Lua function expected)", "a"], lua.Strings("seen"));
    }

    [Fact]
    public void Setlocal_writes_lua_frames_only_and_setmetatable_leaves_userdata_alone()
    {
        using var lua = TestLua.Create(typeof(Calc), typeof(Thing));
        lua.Run("""
            local x = 1
            local name = debug.setlocal(1, 1, 5)
            Calc.Apply(function(v) inHost = tostring(debug.setlocal(2, 1, "junk")) return v end, 1)
            local t = setmetatable({}, {})
            local ok, e = pcall(debug.setmetatable, Thing("a"), {})
            seen = { name, x, debug.setmetatable(t, nil) == t, getmetatable(t) == nil, ok, e, Thing("b"):Describe() }
            """);
        Assert.Equal("nil", lua.Get<string>("inHost"));
        Assert.Equal(["x", "5", "true", "true", "false", "bad argument #1 to 'debug.setmetatable' (the metatable of a userdata belongs to the host)", "b:0"], lua.Strings("seen"));
    }

    [Fact]
    public void The_registry_is_a_read_only_view_of_its_named_entries()
    {
        using var lua = TestLua.Create();
        lua.Run("""
            local r = debug.getregistry()
            local hidden = 0
            for i = 1, 64 do if r[i] ~= nil then hidden = hidden + 1 end end
            local ok, e = pcall(function() r._LOADED = nil end)
            seen = { r._LOADED == package.loaded, r["FILE*"] == getmetatable(io.stdout), hidden, ok, e, getmetatable(r) }
            """);
        Assert.Equal(["true", "true", "0", "false", "test:4: the registry cannot be changed from a script", "registry"], lua.Strings("seen"));
    }
}
