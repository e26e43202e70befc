using GameHost.Engine.Platform;

namespace GameHost.Device.Platform;

/// What the desktop says about itself: not a phone, the operating system's player platform and
/// the desktop's language.
public static class DesktopPlatform
{
    public static void Apply()
    {
        Application.IsMobilePlatform = false;
        Application.IsAndroid = false;
        Application.Platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
        Application.SystemLanguage = SystemLanguageDetector.Detect();
        Application.ReachabilityProbe = DesktopNetwork.Reachability;
    }
}
