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

    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;
    private static float _maximumDeltaTime = 1f / 3f;

    /// The largest <see cref="TimeScale"/>: a frame advances game time by at most
    /// <see cref="MaximumDeltaTime"/> times this.
    [Foundation.Scripting.HostOnly]
    public const float MaxTimeScale = 100f;

    /// The shortest <see cref="FixedDeltaTime"/>.
    [Foundation.Scripting.HostOnly]
    public const float MinFixedDeltaTime = 1e-4f;

    /// The longest <see cref="MaximumDeltaTime"/>.
    [Foundation.Scripting.HostOnly]
    public const float MaxMaximumDeltaTime = 10f;

    /// The most fixed steps one frame runs; the game time beyond them is not caught up.
    [Foundation.Scripting.HostOnly]
    public const int MaxFixedStepsPerFrame = 100;

    /// Factor from real to game time, from 0 (game time paused) to 100. A value outside is brought
    /// into the range and one that is no number refused, with a line in the log either way.
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Bounded(nameof(TimeScale), value, 0f, MaxTimeScale, _timeScale);
    }

    /// Length of one fixed step in seconds, 0.0001 or more.
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = Bounded(nameof(FixedDeltaTime), value, MinFixedDeltaTime, float.MaxValue, _fixedDeltaTime);
    }

    /// The longest stretch of real time one frame may cover, from 0 to 10 seconds.
    public static float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = Bounded(nameof(MaximumDeltaTime), value, 0f, MaxMaximumDeltaTime, _maximumDeltaTime);
    }

    private static float Bounded(string name, float value, float min, float max, float current)
    {
        if (float.IsNaN(value))
        {
            Foundation.Logging.EngineLog.Warning($"Time.{name}: NaN refused, it stays {Text(current)}");
            return current;
        }
        var bounded = Math.Clamp(value, min, max);
        if (bounded != value) Foundation.Logging.EngineLog.Warning($"Time.{name}: {Text(value)} is out of range ({Text(min)} to {Text(max)}), {Text(bounded)} is used");
        return bounded;
    }

    private static string Text(float value) => value.ToString("G9", System.Globalization.CultureInfo.InvariantCulture);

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
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        _maximumDeltaTime = 1f / 3f;
        FrameCount = 0;
        InFixedTimeStep = false;
        Volatile.Write(ref _startTicks, System.Diagnostics.Stopwatch.GetTimestamp());
    }
}
