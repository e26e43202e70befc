namespace GameHost.Engine.Timing;

/// Frame timing of the running engine. The frame loop writes it; the frame count may be read from
/// any thread.
public static class Time
{
    private static int _frameCount;
    private static long _startTicks = System.Diagnostics.Stopwatch.GetTimestamp();

    /// Scaled duration of the current frame in seconds (during fixed steps: the fixed step).
    public static float DeltaTime { get; internal set; }

    /// Duration of the current frame in seconds, ignoring the time scale.
    public static float UnscaledDeltaTime { get; internal set; }

    /// Scaled seconds since the engine started.
    public static float GameTime { get; internal set; }

    /// Unscaled seconds since the engine started, advanced by frame times.
    public static float UnscaledTime { get; internal set; }

    /// Scaled seconds at the start of the current fixed step.
    public static float FixedTime { get; internal set; }

    /// Factor from real to game time; 0 pauses game time.
    public static float TimeScale { get; set; } = 1f;

    /// Length of one fixed step in seconds.
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// The longest stretch of game time one frame may cover in fixed steps.
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// Frames completed since start, readable from any thread.
    public static int FrameCount
    {
        get => Volatile.Read(ref _frameCount);
        internal set => Volatile.Write(ref _frameCount, value);
    }

    /// Wall-clock seconds since the engine started.
    public static float RealtimeSinceStartup =>
        (float)System.Diagnostics.Stopwatch.GetElapsedTime(Volatile.Read(ref _startTicks)).TotalSeconds;

    /// Whether the engine is inside a fixed step (the DeltaTime then reports the fixed step).
    public static bool InFixedTimeStep { get; internal set; }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = GameTime = UnscaledTime = FixedTime = 0;
        TimeScale = 1f;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        FrameCount = 0;
        InFixedTimeStep = false;
        Volatile.Write(ref _startTicks, System.Diagnostics.Stopwatch.GetTimestamp());
    }
}
