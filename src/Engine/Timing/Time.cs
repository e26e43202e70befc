using System.Runtime.CompilerServices;

namespace GameHost.Engine.Timing;

/// Frame timing of the running engine. The frame loop writes it; the frame count may be read from
/// any thread.
public static class Time
{
    // The reads are compiled when first used rather than ahead of time: precompiled code reaches the
    // thread's own slot of the running frame through a call, which would cost more than the read.
    // The current engine's timing (see EngineTime).
    private static EngineTime Now
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => EngineState.Current.Time;
    }

    /// Scaled duration of the current frame in seconds (during fixed steps: the fixed step).
    public static float DeltaTime
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.DeltaTime;
    }

    /// Duration of the current frame in seconds, ignoring the time scale.
    public static float UnscaledDeltaTime
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.UnscaledDeltaTime;
    }

    /// Scaled seconds since the engine started.
    public static float GameTime
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.GameTime;
    }

    /// Unscaled seconds since the engine started, advanced by frame times.
    public static float UnscaledTime
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.UnscaledTime;
    }

    /// Scaled seconds at the start of the current fixed step.
    public static float FixedTime
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.FixedTime;
    }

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
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.TimeScale;
        set => Now.TimeScale = value;
    }

    /// Length of one fixed step in seconds, 0.0001 or more.
    public static float FixedDeltaTime
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.FixedDeltaTime;
        set => Now.FixedDeltaTime = value;
    }

    /// The longest stretch of real time one frame may cover, from 0 to 10 seconds.
    public static float MaximumDeltaTime
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.MaximumDeltaTime;
        set => Now.MaximumDeltaTime = value;
    }

    /// Frames completed since start, readable from any thread.
    public static int FrameCount
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.FrameCount;
    }

    /// Wall-clock seconds since the engine started.
    public static float RealtimeSinceStartup
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.RealtimeSinceStartup;
    }

    /// Whether the engine is inside a fixed step (the DeltaTime then reports the fixed step).
    public static bool InFixedTimeStep
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.InFixedTimeStep;
    }
}
