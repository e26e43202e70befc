namespace GameHost.Engine.Raylib;

/// The size of a first window that fits into the screen's work area with the proportions of the
/// design size: the design size itself when it fits, else scaled down until it does.
public static class WindowFit
{
    /// Room a window manager's frame takes around the drawing area (borders, title bar).
    public const int FrameWidth = 16, FrameHeight = 40;

    /// The drawing area's size for a window of <paramref name="designWidth"/> ×
    /// <paramref name="designHeight"/> in a work area of <paramref name="areaWidth"/> ×
    /// <paramref name="areaHeight"/> (already without the frame's room); never larger than the
    /// design, never smaller than one pixel.
    public static (int Width, int Height) Fit(int designWidth, int designHeight, int areaWidth, int areaHeight)
    {
        if (designWidth < 1 || designHeight < 1) throw new ArgumentOutOfRangeException(nameof(designWidth), "the design size must be at least 1 x 1");
        if (areaWidth < 1 || areaHeight < 1) return (designWidth, designHeight);
        var scale = Math.Min(1.0, Math.Min((double)areaWidth / designWidth, (double)areaHeight / designHeight));
        return (Math.Max(1, (int)Math.Round(designWidth * scale)), Math.Max(1, (int)Math.Round(designHeight * scale)));
    }
}
