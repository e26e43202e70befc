using GameHost.Foundation.Scripting;
namespace GameHost.Engine.Platform;

/// Application state the game reads and the host writes: frame rate, background running, pause
/// and focus, quitting, language, network reachability and what kind of build and device this is.
public static class Application
{
    // The current engine's application state (see ApplicationState).
    private static ApplicationState Now => EngineState.Current.Application;

    /// Frames per second the host aims for; -1 means as fast as possible.
    public static int TargetFrameRate
    {
        get => Now.TargetFrameRate;
        set => Now.TargetFrameRate = value;
    }

    /// Whether frames keep running while the window has no focus.
    public static bool RunInBackground
    {
        get => Now.RunInBackground;
        set => Now.RunInBackground = value;
    }

    /// Whether the application is paused (sent to the background).
    public static bool IsPaused => Now.IsPaused;
    /// Whether the window has the input focus.
    public static bool IsFocused => Now.IsFocused;

    /// Set once <see cref="Quit"/> was called; the host ends its loop at the end of the frame.
    public static bool IsQuitting => Now.IsQuitting;

    /// The exit code <see cref="Quit"/> asked for.
    public static int ExitCode => Now.ExitCode;

    /// The language of the system, as the platform reports it.
    [ScriptReadOnly]
    public static SystemLanguage SystemLanguage
    {
        get => Now.SystemLanguage;
        set => Now.SystemLanguage = value;
    }

    /// The network reachability: the value set (tests, a platform that is told it) or else what
    /// the platform measures; a local-area network when neither is there.
    [ScriptReadOnly]
    public static NetworkReachability InternetReachability
    {
        get => Now.InternetReachability;
        set => Now.InternetReachability = value;
    }

    /// Whether this is a development build.
    [ScriptReadOnly]
    public static bool IsDevelopmentBuild
    {
        get => Now.IsDevelopmentBuild;
        set => Now.IsDevelopmentBuild = value;
    }

    /// Whether the program runs on a phone (false on the desktop).
    [ScriptReadOnly]
    public static bool IsMobilePlatform
    {
        get => Now.IsMobilePlatform;
        set => Now.IsMobilePlatform = value;
    }

    /// Whether the program runs on an Android phone (false on the desktop).
    [ScriptReadOnly]
    public static bool IsAndroid
    {
        get => Now.IsAndroid;
        set => Now.IsAndroid = value;
    }

    /// Whether the program runs as the development editor (false for the desktop program).
    [ScriptReadOnly]
    public static bool IsEditor
    {
        get => Now.IsEditor;
        set => Now.IsEditor = value;
    }

    /// The platform the program runs on (the desktop's operating system here).
    [ScriptReadOnly]
    public static RuntimePlatform Platform
    {
        get => Now.Platform;
        set => Now.Platform = value;
    }

    /// The application's version text.
    [ScriptReadOnly]
    public static string Version
    {
        get => Now.Version;
        set => Now.Version = value;
    }

    /// The application's package identifier.
    [ScriptReadOnly]
    public static string Identifier
    {
        get => Now.Identifier;
        set => Now.Identifier = value;
    }

    /// Folder for preferences, cache and logs.
    [ScriptReadOnly]
    public static string PersistentDataPath
    {
        get => Now.PersistentDataPath;
        set => Now.PersistentDataPath = value;
    }

    /// Folder of the program's built-in files.
    [ScriptReadOnly]
    public static string StreamingAssetsPath
    {
        get => Now.StreamingAssetsPath;
        set => Now.StreamingAssetsPath = value;
    }

    /// Asks the host to end the program after the current frame, with the preferences saved; a
    /// store that cannot be written is logged and the program quits all the same.
    public static void Quit(int code = 0) => Now.Quit(code);

    /// Raised on the main thread when the window is asked to close, before the program quits.
    public static event Action? CloseRequested
    {
        add => Now.CloseRequested += value;
        remove => Now.CloseRequested -= value;
    }

    /// Host side: the window's close button. The game's quit path runs, then the program quits
    /// after the frame (a desktop window cannot be kept open once asked to close).
    [HostOnly]
    public static void RequestClose() => Now.RequestClose();

    /// Host side: the window lost or regained its foreground.
    [HostOnly]
    public static void SetPaused(bool paused) => Now.SetPaused(paused);

    [HostOnly]
    public static void SetFocused(bool focused) => Now.SetFocused(focused);
}
