using System.Runtime.CompilerServices;
using GameHost.Engine.Mathematics;
using GameHost.Foundation.Scripting;

namespace GameHost.Engine.Platform;

/// Size of the screen (the window's drawing area) in pixels and its safe area; the host writes them.
public static class Screen
{
    // The reads are compiled when first used rather than ahead of time: precompiled code reaches the
    // thread's own slot of the running frame through a call, which would cost more than the read.
    // The current engine's screen (see ScreenState).
    private static ScreenState Now
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => EngineState.Current.Screen;
    }

    /// The width of the window's drawing area in pixels.
    public static int Width
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.Width;
    }

    /// The height of the window's drawing area in pixels.
    public static int Height
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.Height;
    }

    /// The part of the screen not covered by notches or rounded corners (y up, pixels).
    public static Rect SafeArea
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.SafeArea;
    }

    /// The screen's dots per inch (96 on the desktop).
    [ScriptReadOnly]
    public static float Dpi
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.Dpi;
        set => Now.Dpi = value;
    }

    /// Landscape when the screen is wider than high.
    public static ScreenOrientation Orientation
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Width >= Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }

    /// Sets the size; the safe area follows it unless it was set apart. A zero size (a minimised
    /// window) is no size to lay out for: the last one is kept.
    [HostOnly]
    public static void SetSize(int w, int h) => Now.SetSize(w, h);

    [HostOnly]
    public static void SetSafeArea(Rect area) => Now.SetSafeArea(area);
}
