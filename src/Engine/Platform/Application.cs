using GameHost.Foundation.Scripting;
namespace GameHost.Engine.Platform;

/// Application state the game reads and the host writes: frame rate, background running, pause
/// and focus, quitting, language, network reachability and what kind of build and device this is.
public static class Application
{
    /// Frames per second the host aims for; -1 means as fast as possible.
    public static int TargetFrameRate { get; set; } = -1;

    /// Whether frames keep running while the window has no focus.
    public static bool RunInBackground { get; set; }

    /// Whether the application is paused (sent to the background).
    public static bool IsPaused { get; internal set; }
    /// Whether the window has the input focus.
    public static bool IsFocused { get; internal set; } = true;

    /// Set once <see cref="Quit"/> was called; the host ends its loop at the end of the frame.
    public static bool IsQuitting { get; internal set; }

    /// The exit code <see cref="Quit"/> asked for.
    public static int ExitCode { get; private set; }

    /// The language of the system, as the platform reports it.
    [ScriptReadOnly]
    public static SystemLanguage SystemLanguage { get; set; } = GameHost.Engine.Platform.SystemLanguage.English;
    private static NetworkReachability? _reachability;

    /// The network reachability: the value set (tests, a platform that is told it) or else what
    /// <see cref="ReachabilityProbe"/> measures; a local-area network when neither is there.
    [ScriptReadOnly]
    public static NetworkReachability InternetReachability
    {
        get => _reachability ?? ReachabilityProbe?.Invoke() ?? NetworkReachability.ReachableViaLocalAreaNetwork;
        set => _reachability = value;
    }

    /// Measures the reachability where the platform can (the desktop looks at its interfaces).
    [HostOnly]
    public static Func<NetworkReachability>? ReachabilityProbe { get; set; }
    /// Whether this is a development build.
    [ScriptReadOnly]
    public static bool IsDevelopmentBuild { get; set; }
    /// Whether the program runs on a phone (false on the desktop).
    [ScriptReadOnly]
    public static bool IsMobilePlatform { get; set; }
    /// Whether the program runs on an Android phone (false on the desktop).
    [ScriptReadOnly]
    public static bool IsAndroid { get; set; }
    /// Whether the program runs as the development editor (false for the desktop program).
    [ScriptReadOnly]
    public static bool IsEditor { get; set; }
    /// The platform the program runs on (the desktop's operating system here).
    [ScriptReadOnly]
    public static RuntimePlatform Platform { get; set; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// The application's version text.
    [ScriptReadOnly]
    public static string Version { get; set; } = "1.0.0";

    /// The application's package identifier.
    [ScriptReadOnly]
    public static string Identifier { get; set; } = "com.gamehost.demo";

    /// Folder for preferences, cache and logs.
    [ScriptReadOnly]
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "gamehost");

    /// Folder of the program's built-in files.
    [ScriptReadOnly]
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// Raised on the main thread when the application is paused (true) or resumed (false).
    internal static event Action<bool>? PauseChanged;
    internal static event Action<bool>? FocusChanged;

    /// Asks the host to end the program after the current frame, with the preferences saved; a
    /// store that cannot be written is logged and the program quits all the same.
    public static void Quit(int code = 0)
    {
        ExitCode = code;
        IsQuitting = true;
        try
        {
            Storage.Preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Foundation.Logging.EngineLog.Error($"preferences could not be saved on quitting ({e.Message})");
        }
    }

    /// Raised on the main thread when the window is asked to close, before the program quits.
    public static event Action? CloseRequested;

    /// Host side: the window's close button. The game's quit path runs, then the program quits
    /// after the frame (a desktop window cannot be kept open once asked to close).
    [HostOnly]
    public static void RequestClose()
    {
        foreach (var handler in CloseRequested?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Foundation.Logging.EngineLog.Exception(e, "close request");
            }
        }
        if (!IsQuitting) Quit(ExitCode);
    }

    /// Host side: the window lost or regained its foreground.
    [HostOnly]
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    [HostOnly]
    public static void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    internal static void Reset()
    {
        TargetFrameRate = -1;
        RunInBackground = false;
        IsPaused = false;
        IsFocused = true;
        IsQuitting = false;
        ExitCode = 0;
        _reachability = null;
        ReachabilityProbe = null;
    }
}
