using System.Text.Json;
using GameHost.Device.Activity;
using GameHost.Device.Analytics;
using GameHost.Engine.Platform;

namespace GameHost.Host;

/// Application events for the scripts: pause and resume (on phones) to "Game.OnApplicationPause"
/// and analytics, Escape and the window's close request to "Game.QuitGame" (or the activity's
/// "exit" when the scripts define none), and the activity's messages to "Network.OnSocket".
[ScriptBound]
public sealed class GameManager : ComponentSingleton<GameManager>
{
    /// The name of the object that carries this component and receives the platform's messages ("GameManager").
    public const string ObjectName = "GameManager";
    /// The name of the message the platform's activity sends ("AndroidJsonData").
    public const string MessageMethod = "AndroidJsonData";

    public delegate void GameOnPause(string pause);
    public delegate void GameExit();

    private GameOnPause? gamePause;
    private GameExit? gameExit;

    /// Registers this component as the one instance (a second one's object is destroyed) and starts receiving the activity's messages and the window's close request.
    public override void RegisterInstance()
    {
        var already = IsRegistered;
        base.RegisterInstance();
        if (already || !IsRegistered) return;
        PlatformBridge.Current.SetReceiver(ObjectName, MessageMethod, AndroidJsonData);
        Application.CloseRequested += QuitPath;
    }

    protected override void OnDestroy()
    {
        if (!IsRegistered) return;
        PlatformBridge.Current.SetReceiver(ObjectName, MessageMethod, null);
        Application.CloseRequested -= QuitPath;
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (Application.Platform is not (RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)) return;
        gamePause ??= LuaMgr.GetLuaFunc<GameOnPause>("Game.OnApplicationPause");
        gamePause?.Invoke(pause ? "True" : "False");
        if (pause) AnalyticsTracker.OnStop();
        else AnalyticsTracker.OnResume();
    }

    // On the desktop only Escape quits: Home is a key of the keyboard there, not the phone's.
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) QuitPath();
    }

    /// The scripts' quit handler, or the activity's exit when they define none.
    private void QuitPath()
    {
        gameExit ??= LuaMgr.GetLuaFunc<GameExit>("Game.QuitGame");
        if (gameExit is { } exit) exit();
        else Util.CallAndroid("exit", "");
    }

    /// Quits the application through the engine.
    public void AppExit() => Application.Quit(0);

    /// An activity message: a JSON object whose integer member "event" becomes the network event
    /// id of the whole text. Anything else is an error to the caller and queues nothing.
    public void AndroidJsonData(string msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        int id;
        using (var doc = JsonDocument.Parse(msg))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("event", out var ev))
                throw new FormatException("the activity message has no member \"event\"");
            if (ev.ValueKind != JsonValueKind.Number || !ev.TryGetInt32(out id))
                throw new FormatException("the activity message's \"event\" is not a 32-bit integer: " + ev.GetRawText());
        }
        NetworkManager.AddEvent(id, msg);
        MyLog.Log("AndroidJsonData msg : " + msg);
    }
}
