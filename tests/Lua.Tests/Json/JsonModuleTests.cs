/*
 * Checks the built-in cjson and cjson.safe modules from scripts alone, so these tests run where no
 * reference interpreter is installed.
 */
namespace GameHost.Lua.Tests.Json;

public sealed class JsonModuleTests
{
    [Fact]
    public void Deep_input_is_an_error_even_with_the_depth_limits_lifted()
    {
        // The limits are raised to 100,000,000 but the input nests 3,000,000 deep, so the error
        // has to come from something other than those settings, and as a Lua error that pcall can
        // catch.
        using var lua = TestLua.Create();
        lua.Run("""
            local cjson = require("cjson")
            cjson.decode_max_depth(100000000)
            cjson.encode_max_depth(100000000)
            local ok1, err1 = pcall(cjson.decode, string.rep("[", 3000000))
            local t = {}
            local cur = t
            for i = 1, 3000000 do cur[1] = {} cur = cur[1] end
            local ok2, err2 = pcall(cjson.encode, t)
            seen = { ok1, ok2, err1:find("nested") ~= nil, err2:find("nesting") ~= nil }
            """);
        Assert.Equal(["false", "false", "true", "true"], lua.Strings("seen"));
    }

    [Fact]
    public void Common_script_uses_work_without_the_reference_module()
    {
        using var lua = TestLua.Create();
        lua.Run("""
            local cjson = require("cjson")
            local safe = require("cjson.safe")
            local msg = cjson.decode('{"c":101,"name":"玩家","list":[1,2,null],"ok":true}')
            local v, err = safe.decode("{bad")
            seen = {
              msg.c, msg.name, #msg.list, msg.list[3] == cjson.null, msg.ok,
              cjson.encode({ c = 7 }), cjson.encode({ "中文", "a/b" }), tostring(v), err,
            }
            """);
        // Decoded numbers are floats, hence "101.0". The null keeps its slot as cjson.null, so the
        // list length is 3, and the encoder escapes the slash.
        Assert.Equal(["101.0", "玩家", "3", "true", "true", "{\"c\":7}", "[\"中文\",\"a\\/b\"]", "nil",
            "Expected object key string but found invalid token at character 2"], lua.Strings("seen"));
    }
}
