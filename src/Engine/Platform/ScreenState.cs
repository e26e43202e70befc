using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Platform;

/// One engine's screen (the window's drawing area) in pixels and its safe area, which
/// <see cref="Screen"/> shows the game; the host writes them.
public sealed class ScreenState
{
    public ScreenState(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        SafeArea = new Rect(0, 0, Width, Height);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// The part of the screen not covered by notches or rounded corners (y up, pixels).
    public Rect SafeArea { get; private set; }

    public float Dpi { get; set; } = 96f;

    /// Sets the size; the safe area follows it unless it was set apart. A zero size (a minimised
    /// window) is no size to lay out for: the last one is kept.
    public void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        var followed = SafeArea == new Rect(0, 0, Width, Height);
        Width = w;
        Height = h;
        if (followed) SafeArea = new Rect(0, 0, Width, Height);
    }

    public void SetSafeArea(Rect area) => SafeArea = area;
}
