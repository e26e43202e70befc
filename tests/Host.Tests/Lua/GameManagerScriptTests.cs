/*
 * Checks how application events reach the scripts: messages from the platform activity, the Escape
 * key, a request to close the window, and pause or resume. Attach() puts a GameManager and a
 * NetworkManager into the scene and defines a recording Network.OnSocket in Lua. Tests then raise
 * events through PlatformBridge, Input or Application, step the host where frames are needed, and
 * read Lua globals, the log and the quitting state. The Lua global Game is defined only by tests
 * that need its handlers, since its absence changes what Escape does.
 */
using GameHost.Device.Activity;
using GameHost.Device.Analytics;
using GameHost.Engine.Platform;

namespace GameHost.Host.Tests.Lua;

/// Application events reaching the scripts: the activity's messages, Escape and the window's
/// close request, pause on phones.
public sealed class GameManagerScriptTests
{
    private static GameManager Attach(ScriptWorld w)
    {
        // The scene object's name matters: SendMessage addresses its receiver by the name
        // "GameManager".
        var manager = w.Fixture.Scene.Create("GameManager").AddComponent<GameManager>();
        w.Fixture.Scene.Create("net").AddComponent<NetworkManager>();
        w.Run("""
            seen = {}
            Network = { OnSocket = function(id, json) seen[#seen + 1] = id .. "=" .. json end }
            """);
        return manager;
    }

    [Fact]
    public void Activity_messages_reach_Network_OnSocket_and_bad_ones_are_logged_without_breaking_the_frame()
    {
        using var w = new ScriptWorld();
        Attach(w);
        var bridge = PlatformBridge.Current;

        // One good message is followed by four bad ones: text that is not JSON, an event of 2^40,
        // which does not fit 32 bits, an object without an event, and a receiver that does not
        // exist.
        bridge.SendMessage("GameManager", "AndroidJsonData", """{"event":5,"pay":"ok"}""");
        bridge.SendMessage("GameManager", "AndroidJsonData", "not json");
        bridge.SendMessage("GameManager", "AndroidJsonData", """{"event":1099511627776}""");
        bridge.SendMessage("GameManager", "AndroidJsonData", """{"code":1}""");
        bridge.SendMessage("Nobody", "AndroidJsonData", """{"event":6}""");
        w.Fixture.Host.Step(2);

        Assert.Equal(["""5={"event":5,"pay":"ok"}"""], w.Strings("seen"));
        Assert.Contains(w.Fixture.Log.Texts, t => t.EndsWith("""AndroidJsonData msg : {"event":5,"pay":"ok"}""", StringComparison.Ordinal));
        // The three malformed messages fail inside the receiver. The unknown receiver has a log
        // text of its own, counted separately below.
        Assert.Equal(3, w.Fixture.Count("activity message to GameManager.AndroidJsonData failed"));
        Assert.Equal(1, w.Fixture.Count("activity message to Nobody.AndroidJsonData: no such receiver"));

        // Called directly from Lua, a bad message raises an error in the calling script, so pcall
        // sees it. The event given as the string "7" is refused, not converted.
        w.Run("""
            GameManager.Instance:AndroidJsonData('{"event":7}')
            ok, err = pcall(function() GameManager.Instance:AndroidJsonData('{"event":"7"}') end)
            """);
        w.Fixture.Host.Step();
        Assert.Equal("""7={"event":7}""", w.Strings("seen")[^1]);
        Assert.False(w.Get<bool>("ok"));
        Assert.Contains("not a 32-bit integer", w.Get<string>("err"));
    }

    [Fact]
    public void Escape_calls_only_Game_QuitGame_once_the_scripts_define_it()
    {
        using var w = new ScriptWorld();
        Attach(w);
        // Home is held down in every frame, to show that this key does not run the quit handler.
        w.Fixture.Host.BeforeFrame += () => Input.SetKey(KeyCode.Home, true);
        w.Run("Game = { quits = 0, QuitGame = function() Game.quits = Game.quits + 1 end }");
        w.Fixture.Host.Step(2);
        Assert.Equal(0L, w.Get<long>("Game.quits"));

        PressEscape(w);

        // One press counts once, although two frames are run. With a handler defined, quitting is
        // left to the script and the application stays open.
        Assert.Equal(1L, w.Get<long>("Game.quits"));
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void Escape_without_a_script_quit_handler_quits_through_the_activity()
    {
        using var w = new ScriptWorld();
        Attach(w);

        PressEscape(w);

        Assert.True(Application.IsQuitting);
        Assert.Contains(w.Fixture.Log.Texts, t => t.EndsWith("exit________", StringComparison.Ordinal));
        Assert.Contains("activity: exit 0", w.Fixture.Log.Texts);
    }

    [Fact]
    public void Closing_the_window_runs_the_scripts_quit_handler_and_then_quits()
    {
        using var w = new ScriptWorld();
        Attach(w);
        w.Run("Game = { QuitGame = function() closed = true end }");

        // No frame is stepped afterwards, so the handler has to run within this call. Unlike
        // Escape, closing goes on to quit even though a handler exists.
        Application.RequestClose();

        Assert.True(w.Get<bool>("closed"));
        Assert.True(Application.IsQuitting);
    }

    /// <summary>
    /// On the desktop player neither the scripts nor analytics hear of the pause. On Android the
    /// scripts get true then false, and analytics gets onStop then onResume.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, new string[0], new string[0])]
    [InlineData(RuntimePlatform.Android, new[] { "True", "False" }, new[] { "onStop", "onResume" })]
    public void Pause_and_resume_reach_the_scripts_and_analytics_on_phones(RuntimePlatform platform, string[] script, string[] analytics)
    {
        using var w = new ScriptWorld();
        Attach(w);
        Application.Platform = platform;
        w.Run("pauses = {} Game = { OnApplicationPause = function(p) pauses[#pauses + 1] = p end }");

        Application.SetPaused(true);
        Application.SetPaused(false);

        Assert.Equal(script, w.Strings("pauses"));
        Assert.Equal(analytics, AnalyticsTracker.Calls.Select(c => c.Name));
    }

    private static void PressEscape(ScriptWorld w)
    {
        var pressed = false;
        // The hook sets the key down in the first frame and up in the following one, so two steps
        // make a single press and release.
        w.Fixture.Host.BeforeFrame += () =>
        {
            Input.SetKey(KeyCode.Escape, !pressed);
            pressed = true;
        };
        w.Fixture.Host.Step(2);
    }
}
