using GameHost.Engine.Mathematics;
using GameHost.Foundation.Scripting;

namespace GameHost.Engine.Platform;

/// Size of the screen (the window's drawing area) in pixels and its safe area; the host writes them.
public static class Screen
{
    /// The width of the window's drawing area in pixels.
    public static int Width { get; private set; } = 1334;
    /// The height of the window's drawing area in pixels.
    public static int Height { get; private set; } = 750;

    /// The part of the screen not covered by notches or rounded corners (y up, pixels).
    public static Rect SafeArea { get; private set; } = new(0, 0, 1334, 750);

    /// The screen's dots per inch (96 on the desktop).
    [ScriptReadOnly]
    public static float Dpi { get; set; } = 96f;

    /// Landscape when the screen is wider than high.
    public static ScreenOrientation Orientation => Width >= Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    /// Sets the size; the safe area follows it unless it was set apart. A zero size (a minimised
    /// window) is no size to lay out for: the last one is kept.
    [HostOnly]
    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        var followed = SafeArea == new Rect(0, 0, Width, Height);
        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
        if (followed) SafeArea = new Rect(0, 0, Width, Height);
    }

    [HostOnly]
    public static void SetSafeArea(Rect area) => SafeArea = area;

    internal static void Reset(int w, int h)
    {
        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
        SafeArea = new Rect(0, 0, Width, Height);
    }
}
