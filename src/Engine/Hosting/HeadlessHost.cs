using System.Diagnostics;

namespace GameHost.Engine.Hosting;

/// Runs the engine without a window or audio device. Frames advance by a fixed frame time when
/// stepped by the caller (tests); <see cref="Run"/> can also keep real time at the target frame
/// rate, as the window host does.
public sealed class HeadlessHost : IGameHost
{
    public HeadlessHost(float frameTime = 1f / 30, int screenWidth = 1334, int screenHeight = 750, EnginePlatform? platform = null)
    {
        if (!(frameTime > 0)) throw new ArgumentOutOfRangeException(nameof(frameTime), "the frame time must be positive");
        FrameTime = frameTime;
        Engine = new GameEngine(screenWidth, screenHeight, platform);
    }

    public GameEngine Engine { get; }

    public Scene Scene => Engine.Scene;

    public bool HasWindow => false;

    public float FrameTime { get; }

    /// Whether <see cref="Run"/> paces frames by the wall clock at the target frame rate.
    public bool RealTime { get; set; }

    public int Frames { get; private set; }

    /// Raised when <see cref="Run"/> begins, before the first frame: lets a measuring harness
    /// loaded into the process (a start-up hook of a benchmark) watch the frames or turn the
    /// pacing off without the program knowing.
    public static event Action<HeadlessHost>? Running;

    /// Called before each frame, after the input of the last frame was cleared: tests press keys here.
    public event Action? BeforeFrame;

    /// Steps <paramref name="frames"/> frames of the fixed frame time.
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Engine.Application.IsQuitting; i++) StepOnce(FrameTime);
    }

    /// Steps frames until at least <paramref name="seconds"/> of frame time have passed.
    public void StepSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// Steps frames until the condition holds or the wall-clock time-out runs out (for work on
    /// other threads, such as sockets); answers whether the condition held.
    public bool StepUntil(Func<bool> condition, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > timeout || Engine.Application.IsQuitting) return condition();
            StepOnce(FrameTime);
            Thread.Sleep(1);
        }
        return true;
    }

    public int Run(int? maxFrames = null)
    {
        Running?.Invoke(this);
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed;
        while (!Engine.Application.IsQuitting && (maxFrames is null || Frames < maxFrames))
        {
            if (!RealTime)
            {
                StepOnce(FrameTime);
                continue;
            }
            var target = Engine.Application.TargetFrameRate > 0 ? 1.0 / Engine.Application.TargetFrameRate : FrameTime;
            var now = watch.Elapsed;
            var dt = (float)(now - last).TotalSeconds;
            last = now;
            StepOnce(Frames == 0 ? (float)target : dt);
            var spent = watch.Elapsed - now;
            var wait = TimeSpan.FromSeconds(target) - spent;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        Engine.NotifyQuit();
        return Engine.Application.ExitCode;
    }

    private void StepOnce(float dt)
    {
        Engine.Input.BeginFrame();
        Engine.Step(dt, BeforeFrame);
        Frames++;
    }

    public void SaveScreenshot(string path) =>
        throw new NotSupportedException("the headless host draws nothing: take screenshots with the window host");

    public void Dispose() => Engine.Dispose();
}
