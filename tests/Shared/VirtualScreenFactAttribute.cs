namespace GameHost.Testing;

/// A test that draws in a window: skipped, saying why, when no screen can be had (see
/// <see cref="VirtualScreen.SkipReason"/>).
public sealed class VirtualScreenFactAttribute : FactAttribute
{
    public VirtualScreenFactAttribute() => Skip = VirtualScreen.SkipReason();
}
