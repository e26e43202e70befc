using GameHost.Engine;
using GameHost.Host.Tests.Lua;

namespace GameHost.Host.Tests.Startup;

/// What the scripts reach of the loading screen, the client settings and the signing helpers.
public sealed class ScriptAccessTests : IDisposable
{
    private readonly StartupWorld _world = new();

    public ScriptAccessTests() => LuaMgr.ResetForTests();

    public void Dispose()
    {
        LuaMgr.ResetForTests();
        _world.Dispose();
    }

    [Fact]
    public void Scripts_drive_the_loading_screen_and_read_the_language_table_and_digests()
    {
        var panel = _world.BuildBootScene();
        var mgr = new SceneObject("Main").AddComponent<LuaMgr>();
        mgr.UnzipScriptsFromBytes(ZipBytes.Of([(@"Core\Main.lua", """
            Main = {}
            function Main.start()
                ClientSettings.WriteLangSetttings2('{"SURE":"好的"}')
                sure = ClientSettings.getMessageByLang("SURE", "Sure")
                missing = ClientSettings.getMessageByLang("NOPE", "fallback")
                FirstLoadingPanel.QUIT_GAME = "退出？"
                FirstLoadingPanel.Instance:ShowMsg(FirstLoadingPanel.QUIT_GAME)
                FirstLoadingPanel.Instance:ShowProgress(0.25)
                digest = Util.md5("abc")
                signed = Util.GenerateQCdnAuthenticateUrl("cdn.example", "/a", "?v=1", "k", 255)
            end
            """)]));

        mgr.InitLuaEnv();

        Assert.Equal("好的", LuaMgr.GetLuaFunc<string>("sure"));
        Assert.Equal("", LuaMgr.GetLuaFunc<string>("missing")); // the flat table lacks the key
        Assert.Equal("退出？", panel.StatusText);
        Assert.Equal(0.25f, panel.ProgressValue);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", LuaMgr.GetLuaFunc<string>("digest"));
        Assert.Equal("cdn.example/" + Util.md5("k/aFF") + "/FF/a?v=1", LuaMgr.GetLuaFunc<string>("signed"));
    }
}
