using GameHost.Testing;

namespace GameHost.Engine.Raylib.Tests;

/// A test that needs a window: skipped, saying why, when there is neither a display nor Xvfb.
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualScreen.Ensure(out var reason) is null) Skip = reason;
    }
}
