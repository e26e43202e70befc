/*
 * Checks how LuaMgr stores scripts from a zip and finds them by module name. ReplaceScripts fills
 * the static table LuaScriptsBuff under lower-case keys with forward slashes, and CustomLoader
 * turns a module name into such a key. The table is shared, so it is reset around each test.
 */
using System.Text;

namespace GameHost.Host.Tests.Lua;

public sealed class ScriptTableTests : IDisposable
{
    public ScriptTableTests() => LuaMgr.ResetForTests();

    public void Dispose() => LuaMgr.ResetForTests();

    [Theory]
    [InlineData(@"Core\Main.lua", "core.Main")]
    [InlineData("core/Main.lua", "core.Main")]
    [InlineData("CORE/main.lua", "core.Main")]
    [InlineData("ui/login/panel.lua", "ui.login.panel")]
    [InlineData(@"UI\Login/Panel.lua", "ui.login.panel")]
    public void Loader_finds_a_module_whatever_the_entry_case_and_separators(string entry, string module)
    {
        LuaMgr.ReplaceScripts(ZipBytes.Of((entry, "return 1")));

        // The loader takes the name by reference, so a copy is passed and compared with the
        // original afterwards to show it was not rewritten.
        var name = module;
        var chunk = LuaMgr.CustomLoader(ref name);

        Assert.Equal("return 1", Encoding.UTF8.GetString(chunk));
        Assert.Equal(module, name);
    }

    [Fact]
    public void A_missing_module_is_an_error_naming_the_module()
    {
        LuaMgr.ReplaceScripts(ZipBytes.Of(("core/Main.lua", "")));

        var name = "game.Missing";
        var e = Assert.Throws<InvalidOperationException>(() => LuaMgr.CustomLoader(ref name));

        // The message gives both the name as requested and the key that was looked up.
        Assert.Contains("game.Missing", e.Message, StringComparison.Ordinal);
        Assert.Contains("game/missing.lua", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_archive_replaces_the_first()
    {
        LuaMgr.ReplaceScripts(ZipBytes.Of(("a.lua", "A"), ("b.lua", "B")));
        LuaMgr.ReplaceScripts(ZipBytes.Of(("b.lua", "B2"), ("dir/", "")));

        // a.lua is gone, so archives are not merged. A directory entry is kept with no bytes. Keys
        // are sorted because their order is not part of the test.
        Assert.Equal(["b.lua", "dir/"], LuaMgr.LuaScriptsBuff.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("B2", Encoding.UTF8.GetString(LuaMgr.LuaScriptsBuff["b.lua"]));
        Assert.Empty(LuaMgr.LuaScriptsBuff["dir/"]);
    }

    /// <summary>
    /// "a/b.lua" and "A/B.lua" fold to the same key. Cutting an archive in half loses the directory
    /// that zip stores at its end.
    /// </summary>
    public static TheoryData<string, byte[]> BadArchives() => new()
    {
        { "duplicate key", ZipBytes.Of(("a/b.lua", "1"), ("A/B.lua", "2")) },
        { "not a zip", Encoding.UTF8.GetBytes("this is not an archive") },
        { "empty bytes", [] },
        { "cut short", Half(ZipBytes.Of(("a/b.lua", "return 'a module long enough to be cut in half'"))) },
    };

    private static byte[] Half(byte[] bytes) => bytes[..(bytes.Length / 2)];

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void A_refused_archive_leaves_the_table_as_it_was(string why, byte[] archive)
    {
        LuaMgr.ReplaceScripts(ZipBytes.Of(("core/Main.lua", "old")));

        var e = Record.Exception(() => LuaMgr.ReplaceScripts(archive));

        // why names the failing case in the test output.
        Assert.True(e is InvalidDataException, why + ": " + e);
        // In the duplicate case the first entry is readable, so a table filled in place would
        // already have lost or mixed its old content.
        Assert.Equal(["core/main.lua"], LuaMgr.LuaScriptsBuff.Keys);
        Assert.Equal("old", Encoding.UTF8.GetString(LuaMgr.LuaScriptsBuff["core/main.lua"]));
    }
}
