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

    /// Factor from real to game time; 0 pauses game time.
    public float TimeScale { get; set; } = 1f;

    /// Length of one fixed step in seconds.
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// The longest stretch of game time one frame may cover in fixed steps.
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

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
