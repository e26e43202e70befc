namespace GameHost.Testing;

/// A table of window tests: skipped, saying why, when no screen can be had (see
/// <see cref="VirtualScreen.SkipReason"/>).
public sealed class VirtualScreenTheoryAttribute : TheoryAttribute
{
    public VirtualScreenTheoryAttribute() => Skip = VirtualScreen.SkipReason();
}
