using GameHost.Engine.Mathematics;
using GameHost.Engine.Scripting;

namespace GameHost.Engine.Platform;

/// Size of the screen (the window's drawing area) in pixels and its safe area; the host writes them.
public static class Screen
{
    // The current engine's screen (see ScreenState).
    private static ScreenState Now => EngineState.Current.Screen;

    public static int Width => Now.Width;
    public static int Height => Now.Height;

    /// The part of the screen not covered by notches or rounded corners (y up, pixels).
    public static Rect SafeArea => Now.SafeArea;

    [ScriptReadOnly]
    public static float Dpi
    {
        get => Now.Dpi;
        set => Now.Dpi = value;
    }

    /// Landscape when the screen is wider than high.
    public static ScreenOrientation Orientation => Width >= Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    /// Sets the size; the safe area follows it unless it was set apart. A zero size (a minimised
    /// window) is no size to lay out for: the last one is kept.
    [HostOnly]
    public static void SetSize(int w, int h) => Now.SetSize(w, h);

    [HostOnly]
    public static void SetSafeArea(Rect area) => Now.SetSafeArea(area);
}
