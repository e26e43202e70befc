namespace GameHost.Engine.Timing;

/// Frame timing of the running engine. The frame loop writes it; the frame count may be read from
/// any thread.
public static class Time
{
    // The current engine's timing (see EngineTime).
    private static EngineTime Now => EngineState.Current.Time;

    /// Scaled duration of the current frame in seconds (during fixed steps: the fixed step).
    public static float DeltaTime => Now.DeltaTime;

    /// Duration of the current frame in seconds, ignoring the time scale.
    public static float UnscaledDeltaTime => Now.UnscaledDeltaTime;

    /// Scaled seconds since the engine started.
    public static float GameTime => Now.GameTime;

    /// Unscaled seconds since the engine started, advanced by frame times.
    public static float UnscaledTime => Now.UnscaledTime;

    /// Scaled seconds at the start of the current fixed step.
    public static float FixedTime => Now.FixedTime;

    /// Factor from real to game time; 0 pauses game time.
    public static float TimeScale
    {
        get => Now.TimeScale;
        set => Now.TimeScale = value;
    }

    /// Length of one fixed step in seconds.
    public static float FixedDeltaTime
    {
        get => Now.FixedDeltaTime;
        set => Now.FixedDeltaTime = value;
    }

    /// The longest stretch of game time one frame may cover in fixed steps.
    public static float MaximumDeltaTime
    {
        get => Now.MaximumDeltaTime;
        set => Now.MaximumDeltaTime = value;
    }

    /// Frames completed since start, readable from any thread.
    public static int FrameCount => Now.FrameCount;

    /// Wall-clock seconds since the engine started.
    public static float RealtimeSinceStartup => Now.RealtimeSinceStartup;

    /// Whether the engine is inside a fixed step (the DeltaTime then reports the fixed step).
    public static bool InFixedTimeStep => Now.InFixedTimeStep;
}
