using System.Collections;
using System.Globalization;
using GameHost.Device.Analytics;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Scripting;

namespace GameHost.Host;

/// The entry component of the boot scene. When it comes into being it reads the start-up
/// configuration; on its first frame it attaches the long-lived frame services to its object
/// and walks the start-up chain: the CDN key check, the gateway check, the package update and
/// the hand-over to the second stage. Each step waits for the one before; a step that never
/// finishes holds the chain there for good.
[ScriptBound]
public sealed class Main : Behaviour
{
    /// Analytics app id used when neither the gateway nor the manifest names one.
    public const string DefaultTapAppId = "gh7demo0tapdb2k4";

    /// Shown (and logged) when the scene asks for a play mode the host does not run.
    public const string UnsupportedPlayModeText = "不支持当前选择的运行模式!";

    /// The play mode set in the scene; the manifest's "updateClose" may switch it to offline.
    public GamePlayMode _PlayMode = GamePlayMode.HostPlayMode;

    /// 1 asks for the in-game log viewer; replaced from the manifest at creation.
    public int reporterEnable = 1;

    /// The entry component, recorded when it comes into being (nil before).
    public static Main? Instance { get; private set; }

    /// The entry component's play mode (<c>HostPlayMode</c> while there is none).
    public static GamePlayMode PlayMode => Instance?._PlayMode ?? GamePlayMode.HostPlayMode;

    /// Shows the loading progress (0 to 1) on the loading screen; wired by the loading screen.
    [HostOnly]
    public static Action<float>? ShowLoadingProgress;

    /// Makes the optional in-game log viewer, its window hidden until asked for; without a
    /// loader there is no viewer.
    [HostOnly]
    public static Func<SceneObject?>? LoadReporter;

    /// Whether the chain has handed over to the second stage.
    public bool StartupFinished { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        StartupWarmUp.Begin();
        ProjectLayers.Define();
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "资源系统运行模式：{0}", _PlayMode));
        Application.TargetFrameRate = 30;
        Application.RunInBackground = true;
        InitMetaData();
        SceneObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// No entry component and no start-up hooks (tests).
    internal static void ResetForTests()
    {
        Instance = null;
        ShowLoadingProgress = null;
        LoadReporter = null;
    }

    private void InitMetaData()
    {
        AppConst.socketType = AppConst.GetMetaValueInt("apptype");
        AppConst.PLATFORM = AppConst.GetMetaValueString("platform");
        MyLog.Enabled = AppConst.GetMetaValueInt("enableLog") == 1;
        if (AppConst.GetMetaValueInt("updateClose") == 1) _PlayMode = GamePlayMode.OfflinePlayMode;
        reporterEnable = AppConst.GetMetaValueInt("reporterEnable");
        ServerLimits.Apply();
    }

    protected override void Start()
    {
        if (_PlayMode is GamePlayMode.WebPlayMode or GamePlayMode.WeChatPlayMode)
        {
            EngineLog.Error(UnsupportedPlayModeText);
            StartupFailure.Show(UnsupportedPlayModeText);
            return;
        }
        if (reporterEnable == 1) CreateReporter();
        AttachService<CoroutineHelper>();
        AttachScreenScouter();
        CreateUIRoot();
        CreateGameManager();
        AttachService<TickManager>();
        if (AppConst.BuglyEnabled) BuglyStart.StartBugly();
        ShowProgress(0);
        StartCoroutine(new GuardedRoutine(GameInitialize(), StartupFailed));
    }

    /// Adds a frame service to this object, unless one is already registered elsewhere (read
    /// early through its Instance): a second one would destroy this object as a duplicate.
    private T AttachService<T>() where T : ComponentSingleton<T>, new() =>
        ComponentSingleton<T>.Existing ?? SceneObject.AddComponent<T>();

    private void CreateReporter()
    {
        var reporter = LoadReporter?.Invoke();
        if (reporter is null) return;
        reporter.Name = "Reporter";
        reporter.DontDestroyOnLoad();
    }

    // The screen watcher on this object: its two messages reach the interface below it.
    private void AttachScreenScouter()
    {
        if (SceneObject.GetComponent<ScreenScouter>() is null) SceneObject.AddComponent<ScreenScouter>();
    }

    // The interface scene lives under this object, so that its screen messages reach it.
    private void CreateUIRoot()
    {
        if (UIRoot.Instance is not { IsAlive: true }) UIRoot.Build(Transform);
    }

    /// The application-events service, on its own object named "GameManager" (the activity
    /// addresses its messages to that name).
    private static void CreateGameManager()
    {
        if (GameManager.Existing is not null) return;
        var manager = new SceneObject("GameManager");
        manager.DontDestroyOnLoad();
        manager.AddComponent<GameManager>();
    }

    // The chain stops where the exception left it, saying so on the loading screen.
    private static void StartupFailed(Exception e)
    {
        EngineLog.Error("start-up failed: " + e.GetType().Name + ": " + e.Message);
        StartupFailure.Show(StartupFailure.OneLine(e.Message));
    }

    private static void ShowProgress(float progress) => ShowLoadingProgress?.Invoke(progress);

    private IEnumerator GameInitialize()
    {
        yield return CheckQCloudCdnAuthenticate();
        yield return ServerDetection();
        yield return UpdatePackages();
        StartGame();
    }

    /// Only with the key check switched on: attaches the key check to this object, waits until
    /// a key passes, then disables it.
    private IEnumerator CheckQCloudCdnAuthenticate()
    {
        if (!AppConst.QCloudCdnAuthenticate) yield break;
        var keyCheck = SceneObject.AddComponent<TestAppTokenUI>();
        yield return keyCheck;
        keyCheck.Enabled = false;
    }

    /// Waits on the gateway check.
    private IEnumerator ServerDetection()
    {
        yield return new GatewayDetection();
    }

    /// Waits on the update of the three packages in the current play mode.
    private IEnumerator UpdatePackages()
    {
        yield return new ResourcesUpdater(PlayMode, startup: true);
    }

    private void StartGame()
    {
        ShowProgress(0);
        InitTapDB();
        InitLang();
        AttachMainGame();
        StartupFinished = true;
    }

    // The second start-up stage is attached to this object here.
    private void AttachMainGame() => SceneObject.AddComponent<MainGame>();

    /// Records the version text and, on phones, starts analytics.
    internal static void InitTapDB()
    {
        AppConst.version = "v" + Application.Version + "." + GameData.resVer;
        if (!IsPhone()) return;
        AnalyticsTracker.OnStart(ChooseTapAppId(), AppConst.PLATFORM, AppConst.version, requestPermission: false);
    }

    internal static string ChooseTapAppId()
    {
        if (!string.IsNullOrEmpty(GameData.server_tap_app_id)) return GameData.server_tap_app_id;
        var fromManifest = AppConst.GetMetaValueString("tapdb");
        return string.IsNullOrEmpty(fromManifest) ? DefaultTapAppId : fromManifest;
    }

    /// Settles the interface language in the preference "Language".
    internal static void InitLang()
    {
        const string key = "Language";
        if (AppConst.socketType == 299)
        {
            Preferences.SetString(key, "vi");
            return;
        }
        if (AppConst.GetMetaValueInt("ko") == 1 && Application.Identifier == "com.wyk.morvale.korea")
        {
            Preferences.SetString(key, Util.GetLocalLang());
            return;
        }
        if (AppConst.isVk() || AppConst.socketType == 3)
        {
            Preferences.SetString(key, "zh-CN");
            return;
        }
        MyLog.Log("Application.systemLanguage:" + Application.SystemLanguage);
        var stored = Preferences.GetString(key);
        if (string.IsNullOrEmpty(stored)) Preferences.SetString(key, Util.GetLocalLang());
        else if (stored == "zh_CN") Preferences.SetString(key, "zh-CN");
        else if (stored == "en_US") Preferences.SetString(key, "en");
    }

    private static bool IsPhone() =>
        Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
}
