namespace GameHost.Device.Activity;

/// The bridge the host calls the platform through: the desktop's activity unless another is set.
public static class PlatformBridge
{
    private static IPlatformBridge? _current;

    public static IPlatformBridge Current
    {
        get => _current ??= new DesktopActivity();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// Back to a fresh desktop activity (tests).
    public static void Reset()
    {
        _current = null;
        ActivityDialog.CloseAll();
    }
}
