namespace GameHost.Engine.Platform;

/// The platform the program runs on, as the game code distinguishes it.
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}
