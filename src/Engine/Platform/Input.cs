using System.Numerics;
using System.Runtime.CompilerServices;
using GameHost.Foundation.Scripting;

namespace GameHost.Engine.Platform;

/// Keyboard and pointer state of the current frame. The host feeds it before each frame
/// (<see cref="BeginFrame"/> then the Set calls, in the order things happened since the last
/// frame); the game reads it. A key or button pressed and let go between two frames is both down
/// and up in the frame that follows, and every press and release keeps where the pointer was.
/// While a text field has the keyboard, the keys and typed text go to it alone: the game's own
/// key handling sees none of them, in that frame and in the one the field lets go of it.
public static class Input
{
    // The reads are compiled when first used rather than ahead of time: precompiled code reaches the
    // thread's own slot of the running frame through a call, which would cost more than the read.
    // The current engine's input (see InputState).
    private static InputState Now
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => EngineState.Current.Input;
    }

    /// Pointer position in screen pixels, y up from the bottom-left corner.
    public static Vector3 MousePosition
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.MousePosition;
    }

    /// Scroll of this frame (y: wheel).
    public static Vector2 MouseScrollDelta
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.MouseScrollDelta;
    }

    /// Characters typed this frame.
    public static string InputString
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.InputString;
    }

    /// Whether any key or mouse button is held down (keys typed into a focused text field do not count).
    public static bool AnyKey
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.AnyKey;
    }

    /// Whether any key or mouse button went down in this frame (keys typed into a focused text field do not count).
    public static bool AnyKeyDown
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Now.AnyKeyDown;
    }

    /// Whether the key is held down (false while a text field has the keyboard).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool GetKey(KeyCode key) => Now.GetKey(key);
    /// Whether the key went down in this frame (false while a text field has the keyboard).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool GetKeyDown(KeyCode key) => Now.GetKeyDown(key);
    /// Whether the key was let go in this frame (false while a text field has the keyboard).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool GetKeyUp(KeyCode key) => Now.GetKeyUp(key);

    /// Whether the mouse button (0 left, 1 right, 2 middle) is held down.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool GetMouseButton(int button) => Now.GetMouseButton(button);
    /// Whether the mouse button (0 left, 1 right, 2 middle) went down in this frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool GetMouseButtonDown(int button) => Now.GetMouseButtonDown(button);
    /// Whether the mouse button (0 left, 1 right, 2 middle) was let go in this frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool GetMouseButtonUp(int button) => Now.GetMouseButtonUp(button);

    /// Host side: forget this frame's edges and typed text.
    [HostOnly]
    public static void BeginFrame() => Now.BeginFrame();

    [HostOnly]
    public static void SetKey(KeyCode key, bool pressed) => Now.SetKey(key, pressed);

    [HostOnly]
    public static void SetMouseButton(int button, bool pressed) => Now.SetMouseButton(button, pressed);

    /// A press or release that happened with the pointer at <paramref name="position"/>.
    [HostOnly]
    public static void SetMouseButton(int button, bool pressed, Vector2 position) => Now.SetMouseButton(button, pressed, position);

    [HostOnly]
    public static void SetMousePosition(Vector2 position) => Now.SetMousePosition(position);

    [HostOnly]
    public static void AddScroll(Vector2 delta) => Now.AddScroll(delta);

    [HostOnly]
    public static void AddTyped(char c) => Now.AddTyped(c);

    [HostOnly]
    public static void Reset() => Now.Reset();
}
