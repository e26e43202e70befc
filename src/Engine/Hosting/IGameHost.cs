namespace GameHost.Engine.Hosting;

/// A host drives the engine: it feeds input and screen events, steps frames and, with a window,
/// draws them. The window host and the headless host share this surface.
public interface IGameHost : IDisposable
{
    GameEngine Engine { get; }

    Scene Scene => Engine.Scene;

    bool HasWindow { get; }

    /// Frames stepped so far.
    int Frames { get; }

    /// Called before each frame's update, once the frame's input is in: tests feed input here.
    event Action? BeforeFrame;

    /// Runs <paramref name="frames"/> more frames.
    void Step(int frames = 1);

    /// Runs frames until the application quits, or until <paramref name="maxFrames"/> have run;
    /// answers the exit code.
    int Run(int? maxFrames = null);

    /// Writes the last drawn frame as a PNG file.
    void SaveScreenshot(string path);
}
