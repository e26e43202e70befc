namespace GameHost.Testing;

/// A test that starts the program on a virtual screen of its own (<see cref="VirtualScreen.Open"/>),
/// and with <c>input</c> presses keys there through xdotool: skipped, saying why, when Xvfb (or
/// xdotool) is missing, unless the window tests are required to run.
public sealed class OwnScreenFactAttribute : FactAttribute
{
    public OwnScreenFactAttribute(bool input = false)
    {
        if (Environment.GetEnvironmentVariable(VirtualScreen.RequiredVariable) == "1") return;
        if (!OperatingSystem.IsLinux()) Skip = "window tests run on Linux under a virtual screen";
        else if (!OnPath("Xvfb")) Skip = "no Xvfb binary: install xvfb to run this window test";
        else if (input && !XDoTool.Available) Skip = "xdotool is not installed";
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Any(d => File.Exists(Path.Combine(d, program)));
}
