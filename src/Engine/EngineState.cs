using System.Numerics;
using System.Runtime.CompilerServices;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.Storage;
using GameHost.Engine.Timing;
using GameHost.Engine.UI.Events;
using GameHost.Engine.UI.Typography;
using GameHost.Foundation.Threading;

namespace GameHost.Engine;

/// What one engine owns besides its scene: its time, input, screen, application state, render
/// and quality settings, gravity, preferences, the cameras and renderers that draw, its event
/// system, its clipboard text and its text metrics. The static classes the game knows (Time,
/// Input, Screen, Application, ...) show the state of the current engine: the one stepping on
/// this thread, else the one of this flow of work. Code that runs where no engine is (a flow
/// that made none, or after its engine ended) gets a state of its own, made on first use for
/// that flow, with the defaults a new engine has.
internal sealed class EngineState
{
    private static readonly AsyncLocal<EngineState?> NoEngine = new();

    public EngineState(int screenWidth, int screenHeight, EnginePlatform platform,
        Action<bool>? pauseChanged = null, Action<bool>? focusChanged = null)
    {
        Platform = platform;
        Screen = new ScreenState(screenWidth, screenHeight);
        Application = new ApplicationState(Preferences, platform.Reachability, pauseChanged, focusChanged);
        FontMetrics = platform.FontMetrics;
    }

    /// The state the facades read now.
    public static EngineState Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => RunningFrame.OnThisThread?.State as EngineState ?? OfFlow();
    }

    public EnginePlatform Platform { get; }

    public EngineTime Time { get; } = new();

    public InputState Input { get; } = new();

    public ScreenState Screen { get; }

    public ApplicationState Application { get; }

    public RenderSettingsState RenderSettings { get; } = new();

    public QualitySettingsState QualitySettings { get; } = new();

    public PreferenceStore Preferences { get; } = new();

    /// The acceleration of gravity of the physics and the particles, in units per second squared.
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// The enabled cameras, and the enabled renderers of active objects, in the order they were enabled.
    public List<Camera> Cameras { get; } = new();

    public List<Renderer> Renderers { get; } = new();

    /// The enabled event system, if any.
    public EventSystem? EventSystem { get; set; }

    /// The clipboard's text when the platform has no clipboard.
    public string ClipboardText { get; set; } = "";

    /// The metrics texts are laid out with (null: the shipped fonts'), and how often they were replaced.
    public IFontMetrics? FontMetrics { get; private set; }

    public int FontMetricsVersion { get; private set; }

    public void ReplaceFontMetrics(IFontMetrics? metrics)
    {
        FontMetrics = metrics;
        FontMetricsVersion++;
    }

    // outside a frame: the flow's engine (the thread's running frame was looked at already)
    private static EngineState OfFlow() => GameEngine.OfFlow?.State ?? ForNoEngine();

    private static EngineState ForNoEngine()
    {
        var state = NoEngine.Value;
        if (state is null) NoEngine.Value = state = new EngineState(1334, 750, EnginePlatform.None);
        return state;
    }
}
