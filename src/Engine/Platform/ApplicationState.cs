using GameHost.Engine.Storage;
using GameHost.Foundation.Logging;

namespace GameHost.Engine.Platform;

/// One engine's application state, which <see cref="Application"/> shows the game: frame rate,
/// background running, pause and focus, quitting, language, network reachability and what kind
/// of build and device this is. The host writes it.
public sealed class ApplicationState
{
    private readonly PreferenceStore _preferences;
    private readonly Func<NetworkReachability>? _reachabilityProbe;
    private readonly Action<bool>? _pauseChanged;
    private readonly Action<bool>? _focusChanged;
    private NetworkReachability? _reachability;

    /// The state of an engine: <paramref name="pauseChanged"/> and <paramref name="focusChanged"/>
    /// tell its components, and <see cref="Quit"/> saves <paramref name="preferences"/>.
    internal ApplicationState(PreferenceStore preferences, Func<NetworkReachability>? reachabilityProbe,
        Action<bool>? pauseChanged = null, Action<bool>? focusChanged = null)
    {
        _preferences = preferences;
        _reachabilityProbe = reachabilityProbe;
        _pauseChanged = pauseChanged;
        _focusChanged = focusChanged;
    }

    /// Frames per second the host aims for; -1 means as fast as possible.
    public int TargetFrameRate { get; set; } = -1;

    /// Whether frames keep running while the window has no focus.
    public bool RunInBackground { get; set; }

    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;

    /// Set once <see cref="Quit"/> was called; the host ends its loop at the end of the frame.
    public bool IsQuitting { get; private set; }

    /// The exit code <see cref="Quit"/> asked for.
    public int ExitCode { get; private set; }

    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;

    /// The network reachability: the value set (tests, a platform that is told it) or else what
    /// the platform measures (<see cref="Hosting.EnginePlatform.Reachability"/>); a local-area
    /// network when neither is there.
    public NetworkReachability InternetReachability
    {
        get => _reachability ?? _reachabilityProbe?.Invoke() ?? NetworkReachability.ReachableViaLocalAreaNetwork;
        set => _reachability = value;
    }

    public bool IsDevelopmentBuild { get; set; }
    public bool IsMobilePlatform { get; set; }
    public bool IsAndroid { get; set; }
    public bool IsEditor { get; set; }

    public RuntimePlatform Platform { get; set; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// The application's version text.
    public string Version { get; set; } = "1.0.0";

    /// The application's package identifier.
    public string Identifier { get; set; } = "com.gamehost.demo";

    /// Folder for preferences, cache and logs.
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "gamehost");

    /// Folder of the program's built-in files.
    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// Asks the host to end the program after the current frame, with the preferences saved; a
    /// store that cannot be written is logged and the program quits all the same.
    public void Quit(int code = 0)
    {
        ExitCode = code;
        IsQuitting = true;
        try
        {
            _preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"preferences could not be saved on quitting ({e.Message})");
        }
    }

    /// Raised on the main thread when the window is asked to close, before the program quits.
    public event Action? CloseRequested;

    /// Host side: the window's close button. The game's quit path runs, then the program quits
    /// after the frame (a desktop window cannot be kept open once asked to close).
    public void RequestClose()
    {
        foreach (var handler in CloseRequested?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "close request");
            }
        }
        if (!IsQuitting) Quit(ExitCode);
    }

    /// Host side: the window lost or regained its foreground.
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        _pauseChanged?.Invoke(paused);
    }

    public void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        _focusChanged?.Invoke(focused);
    }
}
