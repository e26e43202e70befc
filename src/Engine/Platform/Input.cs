using System.Numerics;

namespace GameHost.Engine.Platform;

/// Keyboard and pointer state of the current frame. The host feeds it before each frame
/// (<see cref="BeginFrame"/> then the Set calls, in the order things happened since the last
/// frame); the game reads it. A key or button pressed and let go between two frames is both down
/// and up in the frame that follows, and every press and release keeps where the pointer was.
public static class Input
{
    /// A press or release of a mouse button, where the pointer was at that moment.
    internal readonly record struct ButtonEdge(int Button, bool Pressed, Vector2 Position);

    private static readonly List<ButtonEdge> Edges = new();
    private static readonly HashSet<KeyCode> Held = new();
    private static readonly HashSet<KeyCode> Down = new();
    private static readonly HashSet<KeyCode> Up = new();
    private static readonly bool[] ButtonHeld = new bool[3];
    private static readonly bool[] ButtonDown = new bool[3];
    private static readonly bool[] ButtonUp = new bool[3];
    private static readonly System.Text.StringBuilder Typed = new();

    /// Pointer position in screen pixels, y up from the bottom-left corner.
    public static Vector3 MousePosition { get; private set; }

    /// Scroll of this frame (y: wheel).
    public static Vector2 MouseScrollDelta { get; private set; }

    /// Characters typed this frame.
    public static string InputString { get; private set; } = "";

    public static bool AnyKey => Held.Count > 0 || ButtonHeld[0] || ButtonHeld[1] || ButtonHeld[2];
    public static bool AnyKeyDown => Down.Count > 0 || ButtonDown[0] || ButtonDown[1] || ButtonDown[2];

    public static bool GetKey(KeyCode key) => Held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => Down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => Up.Contains(key);

    public static bool GetMouseButton(int button) => (uint)button < 3 && ButtonHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && ButtonDown[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && ButtonUp[button];

    /// This frame's presses and releases of the mouse buttons, in the order they happened.
    internal static IReadOnlyList<ButtonEdge> ButtonEdges => Edges;

    /// Host side: forget this frame's edges and typed text.
    public static void BeginFrame()
    {
        Edges.Clear();
        Down.Clear();
        Up.Clear();
        Array.Clear(ButtonDown);
        Array.Clear(ButtonUp);
        MouseScrollDelta = Vector2.Zero;
        if (Typed.Length > 0) Typed.Clear();
        if (InputString.Length > 0) InputString = "";
    }

    public static void SetKey(KeyCode key, bool pressed)
    {
        if (pressed)
        {
            if (Held.Add(key)) Down.Add(key);
        }
        else if (Held.Remove(key))
        {
            Up.Add(key);
        }
    }

    public static void SetMouseButton(int button, bool pressed) =>
        SetMouseButton(button, pressed, new Vector2(MousePosition.X, MousePosition.Y));

    /// A press or release that happened with the pointer at <paramref name="position"/>.
    public static void SetMouseButton(int button, bool pressed, Vector2 position)
    {
        if ((uint)button >= 3 || ButtonHeld[button] == pressed) return;
        ButtonHeld[button] = pressed;
        if (pressed) ButtonDown[button] = true;
        else ButtonUp[button] = true;
        Edges.Add(new ButtonEdge(button, pressed, position));
    }

    public static void SetMousePosition(Vector2 position) => MousePosition = new Vector3(position, 0);

    public static void AddScroll(Vector2 delta) => MouseScrollDelta += delta;

    public static void AddTyped(char c)
    {
        Typed.Append(c);
        InputString = Typed.ToString();
    }

    public static void Reset()
    {
        Held.Clear();
        BeginFrame();
        Array.Clear(ButtonHeld);
        MousePosition = Vector3.Zero;
    }
}
