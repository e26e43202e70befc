namespace GameHost.Testing;

/// A window test driven through xdotool: skipped, saying why, without a screen or without xdotool.
public sealed class XDoToolFactAttribute : FactAttribute
{
    public XDoToolFactAttribute() =>
        Skip = VirtualScreen.SkipReason() ?? (XDoTool.Available ? null : "xdotool is not installed");
}
