using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;

namespace GameHost.Device.Platform;

/// What the desktop says about itself: not a phone, the operating system's player platform and
/// the desktop's language; and what it gives the engine (its network reachability).
public static class DesktopPlatform
{
    /// The desktop's pieces for the engine a host makes.
    public static EnginePlatform Pieces { get; } = new() { Reachability = DesktopNetwork.Reachability };

    public static void Apply(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var app = engine.Application;
        app.IsMobilePlatform = false;
        app.IsAndroid = false;
        app.Platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
        app.SystemLanguage = SystemLanguageDetector.Detect();
    }
}
