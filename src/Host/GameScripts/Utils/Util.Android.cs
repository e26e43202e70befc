using System.Globalization;
using GameHost.Device.Activity;
using GameHost.Device.Analytics;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Foundation.Logging;
using GameHost.Lua;

namespace GameHost.Host;

/// The scripts' toolbox: calls into the game's activity and the platform's classes (through the
/// platform bridge, <see cref="PlatformBridge"/>), permissions, the version code, the clipboard,
/// quitting, the log switches and the scripts' custom analytics event. Argument values are not
/// logged, as they may carry secrets: the lines name the method and how many values it got.
public static partial class Util
{
    private const string ParamSeparator = "||";

    /// The scripts' info line switch.
    public static bool EnableLog = true;

    /// The scripts' warning line switch.
    public static bool EnableLogWarning = true;

    /// The scripts' error line switch.
    public static bool EnableLogError = true;

    /// Calls the activity's method with the parameter list: none for an empty text, else the
    /// pieces between "||" as one list of texts. A failure is logged, never raised.
    public static void CallAndroid(string methodName, string? paramList)
    {
        var pieces = string.IsNullOrEmpty(paramList) ? null : paramList.Split(ParamSeparator);
        MyLog.Log(methodName + "________" + (pieces is null ? "" : CountText(pieces.Length, "value")));
        try
        {
            var bridge = PlatformBridge.Current;
            object?[] args = pieces is null ? [] : [pieces];
            bridge.CallActivity(methodName, args, JavaReturn.Void);
        }
        catch (Exception e)
        {
            MyLog.Log("CallAndroid:" + e.Message);
        }
    }

    /// Calls the activity's method with each element as one argument (none for no list).
    public static void CallAndroidArgs(string methodName, object?[]? args) =>
        PlatformBridge.Current.CallActivity(methodName, ToPlatform(args), JavaReturn.Void);

    /// Calls the activity's method expecting a text, and answers it.
    public static string? CallAndroidArgs2(string methodName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        MyLog.Log(methodName + ": " + CountText(args.Length, "argument"));
        return (string?)PlatformBridge.Current.CallActivity(methodName, ToPlatform(args), JavaReturn.String);
    }

    /// Calls the static method of the named platform class, each element one argument.
    public static void CallAndroidApi(string apiName, string methodName, object?[]? args)
    {
        if (args is null)
        {
            MyLog.Log("1:" + apiName + "_" + methodName);
        }
        else
        {
            for (var i = 0; i < args.Length; i++)
                MyLog.Log(i.ToString(CultureInfo.InvariantCulture) + "__(" + (args[i]?.GetType().Name ?? "nil") + ")");
            MyLog.Log("2:" + apiName + "_" + methodName);
        }
        PlatformBridge.Current.CallStatic(apiName, methodName, ToPlatform(args), JavaReturn.Void);
    }

    /// Checks a permission and asks for it when it is not granted (the desktop grants all).
    public static void CallPermission(string permission)
    {
        MyLog.Log("CallPermission:" + permission);
        var bridge = PlatformBridge.Current;
        MyLog.Log("ActivityCompat:");
        var granted = (int)bridge.CallStatic("android.support.v4.content.ContextCompat", "checkSelfPermission", [bridge.Activity, permission], JavaReturn.Int)!;
        MyLog.Log("CallPermission:" + granted.ToString(CultureInfo.InvariantCulture));
        if (granted == 0) return;
        MyLog.Log("ActivityCompat:");
        bridge.CallStatic("android.support.v4.app.ActivityCompat", "requestPermissions", [bridge.Activity, new[] { permission }, 1], JavaReturn.Void);
    }

    /// The installed package's version code; the desktop program has none and answers 0.
    public static int GetVersionCode() => 0;

    /// Hands the text to the activity's clipboard call; a failure of the call is ignored.
    public static void CopyTextToClipboard(string? text)
    {
        try
        {
            PlatformBridge.Current.CallActivity("CopyTextToClipboard", [text ?? ""], JavaReturn.Void);
        }
        catch (PlatformCallException)
        {
        }
    }

    /// Ends the program through the engine (the preferences saved), with status 0.
    public static void Exit() => Application.Quit(0);

    /// Sets the program log's switch.
    public static void LogEnable(bool b) => MyLog.Enabled = b;

    /// Shows the in-game log viewer: the first child of the active "ReporterContainer".
    public static void EnableLogViewer()
    {
        var container = SceneObject.Find("ReporterContainer");
        if (container is not { ActiveInHierarchy: true })
        {
            MyLog.Log("ReporterContainer not found!");
            return;
        }
        if (container.Transform.ChildCount > 0) container.Transform.GetChild(0).SceneObject.SetActive(true);
    }

    public static void Log(object? str)
    {
        if (EnableLog) EngineLog.Info(MyLog.TextOf(str));
    }

    public static void LogWarning(string? str)
    {
        if (EnableLogWarning) EngineLog.Warning(str ?? "");
    }

    public static void LogError(string? str)
    {
        if (EnableLogError) EngineLog.Error(str ?? "");
    }

    /// An info line "LogOnScreen:" + the message, behind no switch.
    public static void LogOnScreen(string? msg) => EngineLog.Info("LogOnScreen:" + msg);

    /// The scripts' custom analytics event, on the channels 1 and 6 outside the editor.
    public static void SelfTrackEvent(string event_id)
    {
        if (Application.IsEditor || AppConst.socketType is not (1 or 6)) return;
        MyLog.Log("SelfTrackEvent:" + event_id);
        try
        {
            AnalyticsTracker.TrackEvent(event_id);
        }
        catch (Exception e)
        {
            MyLog.LogError("SelfTrackEvent:" + e.Message);
        }
    }

    /// Does nothing: no advertising network is attached.
    public static void ShowHeyzap()
    {
    }

    /// Hands the alias to the activity (<see cref="AndroidHelp.SetAlias"/>).
    public static void SetAlias(string alias) => AndroidHelp.SetAlias(alias);

    private static string CountText(int n, string what) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + what + (n == 1 ? "" : "s");

    /// Script values as the platform takes them: integers as ints, numbers as floats, texts,
    /// booleans, tables of texts as lists of texts.
    private static object?[] ToPlatform(object?[]? args)
    {
        if (args is null) return [];
        var result = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            result[i] = args[i] switch
            {
                long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
                long l => throw new PlatformCallException($"argument {i}: {l} does not fit an int"),
                double d => (float)d,
                LuaTable t => TextsOf(t, i),
                var other => other,
            };
        }
        return result;
    }

    private static string[] TextsOf(LuaTable table, int index)
    {
        var texts = new List<string>();
        for (var k = 1L; table[k] is { } v; k++)
            texts.Add(v as string ?? throw new PlatformCallException($"argument {index}: a list handed to the platform holds texts only"));
        return texts.ToArray();
    }
}
