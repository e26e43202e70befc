using System.Diagnostics;

namespace GameHost.Engine.Timing;

/// One engine's frame timing: the frame loop writes it, <see cref="Time"/> shows it to the game.
/// The frame count may be read from any thread.
public sealed class EngineTime
{
    private int _frameCount;
    private readonly long _startTicks = Stopwatch.GetTimestamp();

    /// Scaled duration of the current frame in seconds (during fixed steps: the fixed step).
    public float DeltaTime { get; internal set; }

    /// Duration of the current frame in seconds, ignoring the time scale.
    public float UnscaledDeltaTime { get; internal set; }

    /// Scaled seconds since the engine started.
    public float GameTime { get; internal set; }

    /// Unscaled seconds since the engine started, advanced by frame times.
    public float UnscaledTime { get; internal set; }

    /// Scaled seconds at the start of the current fixed step.
    public float FixedTime { get; internal set; }

    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _maximumDeltaTime = 1f / 3f;

    /// Factor from real to game time, from 0 (game time paused) to <see cref="Time.MaxTimeScale"/>.
    /// A value outside is brought into the range and one that is no number refused, with a line in
    /// the log either way.
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Bounded(nameof(TimeScale), value, 0f, Time.MaxTimeScale, _timeScale);
    }

    /// Length of one fixed step in seconds, <see cref="Time.MinFixedDeltaTime"/> or more.
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = Bounded(nameof(FixedDeltaTime), value, Time.MinFixedDeltaTime, float.MaxValue, _fixedDeltaTime);
    }

    /// The longest stretch of real time one frame may cover, from 0 to <see cref="Time.MaxMaximumDeltaTime"/> seconds.
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = Bounded(nameof(MaximumDeltaTime), value, 0f, Time.MaxMaximumDeltaTime, _maximumDeltaTime);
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
    public int FrameCount
    {
        get => Volatile.Read(ref _frameCount);
        internal set => Volatile.Write(ref _frameCount, value);
    }

    /// Wall-clock seconds since the engine started.
    public float RealtimeSinceStartup => (float)Stopwatch.GetElapsedTime(_startTicks).TotalSeconds;

    /// Whether the engine is inside a fixed step (the DeltaTime then reports the fixed step).
    public bool InFixedTimeStep { get; internal set; }
}
