/*
 * Brings the entry component to life under a fake host and checks what start-up leaves in the
 * static state of the program. Each test builds a HostFixture, optionally with manifest JSON, sets
 * the statics it cares about, then calls CreateMain. Activation alone covers the manifest, the log
 * switch and the play mode, while the services, crash reports and the log viewer are checked after
 * Host.Step has run a frame. The analytics and language tests call their static initialisers
 * themselves, after CreateMain, because those read values that the manifest supplies.
 */
using GameHost.Device.Analytics;
using GameHost.Device.CrashReports;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;
using GameHost.Foundation.Logging;

namespace GameHost.Host.Tests;

public sealed class MainTests
{
    /// <summary>
    /// The object is inactive while the component is added, so the play mode is in place before
    /// activation wakes it. Added to an active object, the component would start with its default
    /// mode. No frame has run on return; tests that need the first frame call Host.Step.
    /// </summary>
    private static Main CreateMain(HostFixture f, GamePlayMode mode = GamePlayMode.HostPlayMode)
    {
        var obj = f.Scene.Create("Main");
        obj.SetActive(false);
        var main = obj.AddComponent<Main>();
        main._PlayMode = mode;
        obj.SetActive(true);
        return main;
    }

    [Fact]
    public void Coming_into_being_logs_the_mode_sets_the_frame_rate_and_reads_the_manifest()
    {
        using var f = new HostFixture("""{ "apptype": 42, "platform": "store", "enableLog": 1, "reporterEnable": 0 }""");
        // Starts from off, so that the true asserted below must come from enableLog in the
        // manifest.
        MyLog.Enabled = false;

        var main = CreateMain(f);

        Assert.Same(main, Main.Instance);
        Assert.Equal("资源系统运行模式：HostPlayMode", f.Log.Texts.First());
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.True(Application.RunInBackground);
        Assert.Equal(42, AppConst.socketType);
        Assert.Equal("store", AppConst.PLATFORM);
        Assert.True(MyLog.Enabled);
        Assert.Equal(0, main.reporterEnable);
        Assert.True(main.SceneObject.SurvivesSceneChanges);
    }

    [Fact]
    public void Without_manifest_values_the_channel_is_0_the_log_off_and_the_viewer_off()
    {
        using var f = new HostFixture();
        var asked = false;
        Main.LoadReporter = () => { asked = true; return null; };

        var main = CreateMain(f);
        // The viewer is loaded in a frame, not on activation, so without this step `asked` would
        // stay false whatever the manifest said.
        f.Host.Step();

        Assert.Equal(0, AppConst.socketType);
        Assert.Null(AppConst.PLATFORM);
        Assert.False(MyLog.Enabled);
        Assert.Equal(0, main.reporterEnable);
        Assert.False(asked);
    }

    [Fact]
    public void The_log_viewer_when_asked_for_is_named_and_kept_across_scenes()
    {
        using var f = new HostFixture("""{ "reporterEnable": 1 }""");
        SceneObject? viewer = null;
        // The object starts out as "copy", so the name "Reporter" asserted below has to be given
        // by the start-up code.
        Main.LoadReporter = () => viewer = f.Scene.Create("copy");

        CreateMain(f);
        f.Host.Step();

        Assert.NotNull(viewer);
        Assert.Equal("Reporter", viewer.Name);
        Assert.True(viewer.SurvivesSceneChanges);
    }

    /// <summary>
    /// The logged line still says HostPlayMode while PlayMode ends as OfflinePlayMode, which fixes
    /// the order: the line is written first and the manifest's switch applied after it.
    /// </summary>
    [Fact]
    public void updateClose_switches_to_offline_after_the_line_names_the_scene_mode()
    {
        using var f = new HostFixture("""{ "updateClose": 1 }""");

        CreateMain(f);

        Assert.Contains("资源系统运行模式：HostPlayMode", f.Log.Texts);
        Assert.Equal(GamePlayMode.OfflinePlayMode, Main.PlayMode);
    }

    [Theory]
    [InlineData(GamePlayMode.WebPlayMode)]
    [InlineData(GamePlayMode.WeChatPlayMode)]
    public void Web_modes_are_refused_and_nothing_is_attached(GamePlayMode mode)
    {
        // Crash reporting is switched on here so that the null AppId below shows the refusal
        // stopped it, not the manifest.
        using var f = new HostFixture("""{ "buglyEnabled": 1 }""");
        var progress = new List<float>();
        Main.ShowLoadingProgress = progress.Add;

        // The panel has to exist before the entry object runs, as the refusal is also shown in its
        // status text.
        var panel = f.Scene.Create("FirstLoadingPanel").AddComponent<FirstLoadingPanel>();
        var main = CreateMain(f, mode);
        f.Host.Step(3);

        // a bare loading screen logs the parts it lacks; the mode's line is the only other error
        var error = Assert.Single(f.Log.Lines, l => l.Level == LogLevel.Error && !l.Text.StartsWith("loading screen:", StringComparison.Ordinal));
        Assert.Equal("不支持当前选择的运行模式!", error.Text);
        Assert.Equal("不支持当前选择的运行模式!", panel.StatusText);
        Assert.Equal("不支持当前选择的运行模式!", StartupFailure.Text);
        Assert.Null(SceneObject.Find("GameManager"));
        Assert.Null(main.GetComponent<CoroutineHelper>());
        // Existing looks without creating. Reading Instance here would bring a manager into being
        // and spoil the check.
        Assert.Null(TickManager.Existing);
        Assert.Null(CrashReporter.AppId);
        Assert.Empty(progress);
        Assert.False(main.StartupFinished);
    }

    [Theory]
    [InlineData(GamePlayMode.EditorSimulateMode)]
    [InlineData(GamePlayMode.OfflinePlayMode)]
    [InlineData(GamePlayMode.HostPlayMode)]
    public void The_first_frame_attaches_the_services_and_starts_the_chain(GamePlayMode mode)
    {
        using var f = new HostFixture("""{ "buglyEnabled": 1, "bugly_app_id": "0123abcdef" }""");
        var progress = new List<float>();
        Main.ShowLoadingProgress = progress.Add;

        // Creation and one step are enough: all the services below must be attached by the end of
        // the first frame.
        var main = CreateMain(f, mode);
        f.Host.Step();

        Assert.Same(main.GetComponent<CoroutineHelper>(), CoroutineHelper.Instance);
        Assert.Same(main.GetComponent<TickManager>(), TickManager.Instance);
        Assert.NotNull(main.GetComponent<ScreenScouter>());
        var manager = SceneObject.Find("GameManager");
        Assert.NotNull(manager);
        Assert.True(manager.SurvivesSceneChanges);
        Assert.Same(manager.GetComponent<GameManager>(), GameManager.Existing);
        Assert.Equal("0123abcdef", CrashReporter.AppId);
        Assert.True(CrashReporter.ExceptionHandlerEnabled);
        Assert.False(CrashReporter.DebugMode);
        // Just the first report is fixed at 0; how many follow within the frame is left open.
        Assert.Equal(0f, progress[0]);
        Assert.Equal(mode, Main.PlayMode);
    }

    /// <summary>
    /// With no bugly_app_id in the manifest the built-in id is used. The pattern holds that id to
    /// ten lowercase hexadecimal digits.
    /// </summary>
    [Fact]
    public void Crash_reports_use_the_built_in_id_and_debug_mode_from_the_manifest()
    {
        using var f = new HostFixture("""{ "buglyEnabled": 1, "buglyDebugMode": 1 }""");

        CreateMain(f);
        f.Host.Step();

        Assert.Equal(BuglyStart.DefaultAppId, CrashReporter.AppId);
        Assert.Matches("^[0-9a-f]{10}$", BuglyStart.DefaultAppId);
        Assert.True(CrashReporter.DebugMode);
    }

    [Fact]
    public void Services_read_early_through_Instance_do_not_make_the_entry_object_a_duplicate()
    {
        using var f = new HostFixture();
        // Reading Instance before the entry object exists creates both services on objects of
        // their own. Start-up must then keep those two and add no second copy to the entry object,
        // and the entry object itself must survive the following frames.
        var early = CoroutineHelper.Instance;
        var ticks = TickManager.Instance;

        var main = CreateMain(f);
        f.Host.Step(3);

        Assert.True(main.IsAlive);
        Assert.True(main.SceneObject.IsAlive);
        Assert.Same(early, CoroutineHelper.Instance);
        Assert.Same(ticks, TickManager.Instance);
        Assert.Null(main.GetComponent<CoroutineHelper>());
    }

    [Fact]
    public void The_version_text_is_set_on_the_desktop_but_analytics_does_not_start()
    {
        using var f = new HostFixture();
        Application.Version = "3.4.5";
        // The version text is "v", the application version, a dot and the resource version, so an
        // empty resource version leaves the trailing dot in "v3.4.5.".
        GameData.resVer = "";

        CreateMain(f);
        Main.InitTapDB();

        Assert.Equal("v3.4.5.", AppConst.version);
        Assert.False(AnalyticsTracker.Started);
    }

    /// <summary>
    /// The first id that is neither null nor empty wins: gateway, then manifest, then the built-in
    /// default. The last case has a null gateway id and an empty manifest id, so it falls through
    /// both.
    /// </summary>
    [Theory]
    [InlineData("gatewayid", "manifestid", "gatewayid")]
    [InlineData("", "manifestid", "manifestid")]
    [InlineData(null, "", Main.DefaultTapAppId)]
    public void On_a_phone_analytics_starts_with_the_gateway_id_first(string? gateway, string manifest, string expected)
    {
        using var f = new HostFixture($$"""{ "tapdb": "{{manifest}}", "platform": "store" }""");
        // Analytics starts on a phone platform but not on the desktop, so the platform must be set
        // before InitTapDB is called.
        Application.Platform = RuntimePlatform.Android;
        GameData.server_tap_app_id = gateway;
        GameData.resVer = "77";

        CreateMain(f);
        Main.InitTapDB();

        Assert.True(AnalyticsTracker.Started);
        Assert.Equal(expected, AnalyticsTracker.AppId);
        Assert.Equal("store", AnalyticsTracker.Channel);
        Assert.Equal("v1.0.0.77", AnalyticsTracker.GameVersion);
    }

    /// <summary>
    /// The rows follow the order of the rules. Channel 299 gives vi and channels 5 and 3 give
    /// zh-CN, even over a stored language. The Korean flag together with the Korean identifier
    /// gives ko over a stored "en"; with another identifier the flag changes nothing, and French is
    /// taken from the system. After that a stored language wins, with zh_CN becoming zh-CN and
    /// en_US becoming en, and the system language decides when nothing is stored.
    /// </summary>
    [Theory]
    [InlineData(299, 0, "com.gamehost.demo", "en", SystemLanguage.English, "vi")]
    [InlineData(5, 0, "com.gamehost.demo", "", SystemLanguage.English, "zh-CN")]
    [InlineData(3, 0, "com.gamehost.demo", "fr", SystemLanguage.English, "zh-CN")]
    [InlineData(1, 1, "com.wyk.morvale.korea", "en", SystemLanguage.Korean, "ko")]
    [InlineData(1, 1, "com.gamehost.demo", "", SystemLanguage.French, "fr")]
    [InlineData(1, 0, "com.gamehost.demo", "", SystemLanguage.German, "de")]
    [InlineData(1, 0, "com.gamehost.demo", "zh_CN", SystemLanguage.German, "zh-CN")]
    [InlineData(1, 0, "com.gamehost.demo", "en_US", SystemLanguage.German, "en")]
    [InlineData(1, 0, "com.gamehost.demo", "fr", SystemLanguage.German, "fr")]
    public void The_interface_language_is_settled_by_the_first_rule_that_applies(
        int channel, int korean, string identifier, string stored, SystemLanguage system, string expected)
    {
        using var f = new HostFixture($$"""{ "apptype": {{channel}}, "ko": {{korean}} }""");
        Application.Identifier = identifier;
        Application.SystemLanguage = system;
        // An empty `stored` leaves the preference unwritten, which is how a first run looks to
        // InitLang.
        if (stored.Length > 0) Preferences.SetString("Language", stored);

        CreateMain(f);
        Main.InitLang();

        Assert.Equal(expected, Preferences.GetString("Language"));
    }
}
