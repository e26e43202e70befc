/*
 * Runs Lua snippets in a ScriptWorld and checks what the script-facing platform functions leave
 * behind: log lines, open dialogs, the clipboard, recorded analytics calls and the exit state. A
 * call goes from the script through the host's bindings to PlatformBridge.Current, which is the
 * desktop activity unless a test puts one of the nested bridges there. Much of the checked state
 * is static (the bridge, Application, MyLog, AnalyticsTracker), so a test builds its world first,
 * changes that state next and runs the script last.
 */
using GameHost.Device.Activity;
using GameHost.Device.Analytics;
using GameHost.Engine;
using GameHost.Engine.Platform;

namespace GameHost.Host.Tests.Lua;

/// The platform bridge as the scripts reach it: the activity's fixed table of methods, the
/// platform's static methods, the log switches and the analytics stand-in.
public sealed class PlatformScriptTests
{
    [Fact]
    public void The_activity_answers_the_methods_of_its_table()
    {
        using var w = new ScriptWorld();
        // Both call forms are used: functions reached straight from AndroidHelp and a method
        // called on an instance made by AndroidHelp(). The variable memory is global because Get
        // reads globals, and a local would be gone when the chunk ends.
        w.Run("""
            AndroidHelp.MyShowDialog("提示", "网络断开")
            AndroidHelp():MySetVibrator()
            AndroidHelp.DownLoadApk("https://example.invalid/new.apk")
            Util.SetAlias("player-42")
            memory = AndroidHelp.GetUseMemory()
            Util.CopyTextToClipboard("邀请码 X1")
            """);

        // Single fails on none and on two, so it also shows that DownLoadApk, logged below as
        // ShowDownDialog, puts no second entry in OpenDialogs.
        var dialog = Assert.Single(((DesktopActivity)PlatformBridge.Current).OpenDialogs);
        Assert.Equal(("提示", "网络断开"), (dialog.Tips, dialog.Content));
        Assert.Contains("activity: SetVibrator", w.Fixture.Log.Texts);
        Assert.Contains("activity: ShowDownDialog tips | The installation package has been updated, please update it | https://example.invalid/new.apk | Morvale.apk (nothing is downloaded on the desktop)", w.Fixture.Log.Texts);
        Assert.Contains("activity: SetAlias (1 text(s))", w.Fixture.Log.Texts);
        // The alias may appear in no line at all; the count in the line checked above is what the
        // log may tell about it.
        Assert.DoesNotContain(w.Fixture.Log.Texts, t => t.Contains("player-42", StringComparison.Ordinal));
        // The range includes both ends, 1 to 1,048,576, so neither zero nor the -1 of a failed
        // memory call would pass.
        Assert.InRange(w.Get<long>("memory"), 1, 1 << 20);
        Assert.Equal("邀请码 X1", Clipboard.Text);

        dialog.Close();
        // The list is checked only after a frame, so the test does not depend on Close removing
        // the dialog at once.
        w.Fixture.Host.Step();
        Assert.Empty(((DesktopActivity)PlatformBridge.Current).OpenDialogs);
    }

    [Fact]
    public void The_activity_dialog_is_drawn_in_the_window_and_its_button_closes_it()
    {
        using var w = new ScriptWorld();
        var overlay = new Debug.Overlay(w.Fixture);
        w.Run("""AndroidHelp.MyShowDialog("提示", "网络断开")""");
        w.Fixture.Host.Step();

        Assert.Contains("提示", overlay.Text);
        // The overlay's text runs the content and the button's label together, which is why OK
        // follows with no space.
        Assert.Contains("网络断开OK", overlay.Text);

        // The click goes by position, not by label: the point has to fall on the OK button, so a
        // change to the dialog's layout or the window size means new numbers here.
        overlay.Click(667, 489);
        w.Fixture.Host.Step();
        Assert.Empty(((DesktopActivity)PlatformBridge.Current).OpenDialogs);
        Assert.DoesNotContain("网络断开", overlay.Text);
    }

    [Fact]
    public void An_unknown_method_or_signature_fails_as_a_missing_platform_method_does()
    {
        using var w = new ScriptWorld();
        // The first four calls raise a Lua error and need pcall; the two CallAndroid calls log
        // their failure instead, so they stand bare and the chunk runs on to its end.
        w.Run("""
            ok1, err1 = pcall(Util.CallAndroidArgs, "ShowDialog", { "tips", "content" })
            ok2, err2 = pcall(Util.CallAndroidArgs, "InstallPackage", { "x.apk" })
            ok3, err3 = pcall(Util.CallAndroidApi, "java.lang.Runtime", "exec", { "rm -rf /" })
            ok4, err4 = pcall(Util.CallAndroidArgs2, "SetVibrator", { 1 })
            Util.CallAndroid("NoSuchMethod", "a||b")
            Util.CallAndroid("exit", "now")
            """);

        Assert.False(w.Get<bool>("ok1"));
        // The signature in the message is built from the arguments: two Lua strings give two
        // String parameters, and V is a void return. Below, CallAndroidArgs2 with the integer 1
        // gives (I) and a String return instead.
        Assert.Contains("no method ShowDialog(Ljava/lang/String;Ljava/lang/String;)V in the activity", w.Get<string>("err1"));
        Assert.False(w.Get<bool>("ok2"));
        Assert.Contains("no method InstallPackage(Ljava/lang/String;)V", w.Get<string>("err2"));
        Assert.False(w.Get<bool>("ok3"));
        Assert.Contains("no class java.lang.Runtime", w.Get<string>("err3"));
        Assert.False(w.Get<bool>("ok4"));
        Assert.Contains("no method SetVibrator(I)Ljava/lang/String;", w.Get<string>("err4"));
        // One line comes from NoSuchMethod and one from exit with the text "now". With a text to
        // hand over, exit finds no matching method, so the host must not be quitting afterwards.
        var logged = w.Fixture.Log.Texts.Where(t => t.Contains("CallAndroid:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, logged.Length);
        Assert.Contains("no method NoSuchMethod([Ljava/lang/String;)V", logged[0]);
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void CallAndroid_hands_over_the_pieces_as_one_list_and_logs_only_how_many()
    {
        using var w = new ScriptWorld();
        // Splitting at || gives "token-secret", "b" and an empty last piece, which is kept and
        // counted, hence 3 in both log lines.
        w.Run("""Util.CallAndroid("SetAlias", "token-secret||b||")""");
        // An empty argument string means no arguments, not one empty text, so this reaches the
        // exit that takes none. Its log line ends right after the underscores.
        w.Run("""Util.CallAndroid("exit", "")""");

        Assert.Contains("activity: SetAlias (3 text(s))", w.Fixture.Log.Texts);
        Assert.Contains(w.Fixture.Log.Texts, t => t.EndsWith("[Default] SetAlias________3 values", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Fixture.Log.Texts, t => t.Contains("token-secret", StringComparison.Ordinal));
        Assert.Contains(w.Fixture.Log.Texts, t => t.EndsWith("[Default] exit________", StringComparison.Ordinal));
        Assert.True(Application.IsQuitting);
        Assert.Equal(0, Application.ExitCode);
    }

    [Fact]
    public void Static_platform_calls_permissions_the_version_code_and_exit()
    {
        using var w = new ScriptWorld();
        w.Run("""
            Util.CallPermission("android.permission.CAMERA")
            code = Util.GetVersionCode()
            Util.CallAndroidApi("java.lang.System", "exit", { 3 })
            """);

        // The Select cuts each line after its first "] ", leaving the message alone. The check
        // answers 0, which counts as granted, so there is no second "ActivityCompat:" line as
        // there is when permission is denied.
        Assert.Equal(
            ["CallPermission:android.permission.CAMERA", "ActivityCompat:", "CallPermission:0", "0__(Int64)", "2:java.lang.System_exit"],
            w.Fixture.Log.Texts.Where(t => t.Contains("[Default] ", StringComparison.Ordinal)).Select(t => t[(t.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
        Assert.Equal(0L, w.Get<long>("code"));
        Assert.Equal(3, Application.ExitCode);

        // A later exit replaces the recorded code: the 3 passed to System.exit above becomes 0.
        w.Run("Util.Exit()");
        Assert.Equal(0, Application.ExitCode);
    }

    [Fact]
    public void A_permission_not_granted_is_requested_with_code_1_after_four_lines()
    {
        using var w = new ScriptWorld();
        var bridge = new DenyingBridge();
        // The swap comes after the world is built and before the script runs, so the permission
        // check below is answered by this bridge.
        PlatformBridge.Current = bridge;

        w.Run("""Util.CallPermission("android.permission.CAMERA")""");

        // The -1 answer takes the other branch: a second "ActivityCompat:" is logged for the
        // request that follows.
        Assert.Equal(
            ["CallPermission:android.permission.CAMERA", "ActivityCompat:", "CallPermission:-1", "ActivityCompat:"],
            w.Fixture.Log.Texts.Where(t => t.Contains("[Default] ", StringComparison.Ordinal)).Select(t => t[(t.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
        // The permission check is recorded in Calls too, so the predicate picks out the request.
        // Its arguments are, in order, the activity itself, the permissions as a string array and
        // the request code 1.
        var (className, method, args) = Assert.Single(bridge.Calls, c => c.Method == "requestPermissions");
        Assert.Equal("android.support.v4.app.ActivityCompat", className);
        Assert.Same(bridge.Activity, args[0]);
        Assert.Equal(["android.permission.CAMERA"], (string[])args[1]!);
        Assert.Equal(1, args[2]);
    }

    [Fact]
    public void A_failing_memory_call_answers_minus_one_with_a_log_line()
    {
        using var w = new ScriptWorld();
        PlatformBridge.Current = new NoMemoryBridge();

        // The bridge's exception does not reach the script: it is caught on the way, logged with
        // class and method, and turned into -1. Index 0 is the chunk's first return value.
        Assert.Equal(-1L, w.Run("return AndroidHelp.GetUseMemory()")[0]);
        Assert.Contains(w.Fixture.Log.Texts, t => t.EndsWith("com.oskarn.morvale2.MainActivity GetMemory: no GetMemory", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scripts_log_switches_gate_their_own_lines_only()
    {
        using var w = new ScriptWorld();
        // Order matters: the warning switch is off before the three log calls, yet silences only
        // LogWarning. LogEnable(false) comes after them, and LogOnScreen still writes.
        // EnableLogViewer finds no viewer in the scene yet and adds no line.
        w.Run("""
            Util.EnableLogWarning = false
            Util.Log(12.5)
            Util.LogWarning("warned")
            Util.LogError("failed")
            Util.LogEnable(false)
            Util.LogOnScreen("shown")
            Util.EnableLogViewer()
            """);

        Assert.Equal(["12.5", "failed", "LogOnScreen:shown"], w.Fixture.Log.Texts);
        Assert.False(MyLog.Enabled);
        // The switch is static and would otherwise stay off after this test.
        MyLog.Enabled = true;

        // Now the scene has what EnableLogViewer looks for: an inactive Reporter below a
        // ReporterContainer. The same call that did nothing before activates it.
        var container = w.Fixture.Scene.Create("ReporterContainer");
        var viewer = w.Fixture.Scene.Create("Reporter", container.Transform);
        viewer.SetActive(false);
        w.Run("Util.EnableLogViewer()");
        Assert.True(viewer.ActiveSelf);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(6, true)]
    public void The_custom_analytics_event_is_recorded_on_its_channels(int channel, bool recorded)
    {
        // With two dollar signs only double braces are filled in, so the single ones stay as JSON:
        // channel 2 gives { "apptype": 2 }.
        using var w = new ScriptWorld($$"""{ "apptype": {{channel}} }""");
        AppConst.socketType = channel;
        w.Run("""Util.SelfTrackEvent("tutorial_done")""");

        // Calls holds argument arrays, which compare by reference by default; without the comparer
        // a recorded event would never be found.
        Assert.Equal(recorded, AnalyticsTracker.Calls.Contains(("trackEvent", ["tutorial_done"]), new CallComparer()));
        Assert.Equal(recorded, w.Fixture.Count("SelfTrackEvent:tutorial_done") == 1);
    }

    [Fact]
    public void The_sdk_facade_reports_on_phones_only_and_answers_neutral_values()
    {
        using var w = new ScriptWorld();
        // The platform is still the one the world starts with, so the call leaves neither an
        // analytics record nor a log line.
        w.Run("SDKManager.TapDB_setLevel(3)");
        Assert.Empty(AnalyticsTracker.Calls);
        Assert.Empty(w.Fixture.Log.Texts);

        // The facade reads the platform at each call, so changing it in the same world is enough.
        Application.Platform = RuntimePlatform.Android;
        w.Run("""
            SDKManager.TapDB_setUser("u1", 1, 2, 30, "小明")
            SDKManager.TapDB_onChargeRequest("o1", "gem", 600, "CNY", 60, "alipay")
            SDKManager.PayForProduct("sku9", "o1")
            neutral = { SDKManager.GoogleIsLoggedIn(), SDKManager.IabSetupSuccess(), SDKManager.FBIsLoggedIn(),
                        SDKManager.GPPlayerData(), SDKManager.SdkGetCf(), SDKManager.FBLoginData() }
            SDKManager.SignInFB(function() error("never called") end)
            """);

        // The numbers must arrive as int: a boxed long 1 does not equal a boxed int 1. The tracker
        // gets the bare 1 and 2, while the log line below shows names in their place.
        Assert.Equal(
            [("setUser", new object?[] { "u1", 1, 2, 30, "小明" }), ("onChargeRequest", ["o1", "gem", 600, "CNY", 60, "alipay"])],
            AnalyticsTracker.Calls, new CallComparer());
        Assert.Contains(w.Fixture.Log.Texts, t => t.EndsWith("TapDB_setUser:u1,TGTTypeRegistered,TGTSexUnknown,30,小明", StringComparison.Ordinal));
        Assert.Contains("LogOnScreen:开始支付，商品编号:sku9", w.Fixture.Log.Texts);
        Assert.Equal(["false", "false", "false", "", "", ""], w.Strings("neutral"));
    }

    /// <summary>
    /// Compares calls by name and by their arguments in order, since the tuple's own equality would
    /// ask for the very same array.
    /// </summary>
    private sealed class CallComparer : IEqualityComparer<(string Name, object?[] Args)>
    {
        public bool Equals((string Name, object?[] Args) x, (string Name, object?[] Args) y) =>
            x.Name == y.Name && x.Args.SequenceEqual(y.Args);

        /// <summary>
        /// Hashing the name alone keeps the contract, as equal calls have equal names; the array's
        /// hash would differ between equal calls.
        /// </summary>
        public int GetHashCode((string Name, object?[] Args) obj) => obj.Name.GetHashCode(StringComparison.Ordinal);
    }

    /// <summary>
    /// Answers the permission check with -1 and records every static call in order, so a test can
    /// read what was asked for next.
    /// </summary>
    private sealed class DenyingBridge : IPlatformBridge
    {
        public List<(string ClassName, string Method, IReadOnlyList<object?> Args)> Calls { get; } = new();
        /// <summary>
        /// Created once and kept, so that the test can compare the activity passed to the request
        /// by identity.
        /// </summary>
        public ActivityObject Activity { get; } = new DesktopActivity().Activity;
        public object? CallActivity(string method, IReadOnlyList<object?> args, JavaReturn returns) => null;
        public object? CallStatic(string className, string method, IReadOnlyList<object?> args, JavaReturn returns)
        {
            Calls.Add((className, method, args));
            return method == "checkSelfPermission" ? -1 : null;
        }
        public void SetReceiver(string objectName, string method, Action<string>? receiver) { }
        public void SendMessage(string objectName, string method, string message) { }
    }

    /// <summary>
    /// Throws from every static call, the way a missing platform method shows itself to the caller.
    /// </summary>
    private sealed class NoMemoryBridge : IPlatformBridge
    {
        public ActivityObject Activity { get; } = new DesktopActivity().Activity;
        public object? CallActivity(string method, IReadOnlyList<object?> args, JavaReturn returns) => null;
        public object? CallStatic(string className, string method, IReadOnlyList<object?> args, JavaReturn returns) =>
            throw new PlatformCallException("no GetMemory");
        public void SetReceiver(string objectName, string method, Action<string>? receiver) { }
        public void SendMessage(string objectName, string method, string message) { }
    }
}
