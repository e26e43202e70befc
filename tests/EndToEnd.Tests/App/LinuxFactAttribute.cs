namespace GameHost.EndToEnd.Tests.App;

/// A fact about how the program meets a Linux desktop (its display variables, its folders);
/// skipped, with the reason, elsewhere.
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "runs on Linux only: it starts the program without the X and Wayland display variables";
    }
}
