using GameHost.Testing;

namespace GameHost.EndToEnd.Tests.Harness;

/// A test that needs a screen: skipped, saying why, when there is neither a display nor Xvfb.
public sealed class VirtualScreenFactAttribute : FactAttribute
{
    public VirtualScreenFactAttribute()
    {
        if (!VirtualScreen.Available)
        {
            VirtualScreen.Ensure(out var reason);
            Skip = reason;
        }
    }
}
