using System.Numerics;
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
    /// A press or release of a mouse button, where the pointer was at that moment.
    internal readonly record struct ButtonEdge(int Button, bool Pressed, Vector2 Position);

    private static readonly List<ButtonEdge> Edges = new();
    private static object? _keyboardOwner;
    private static bool _keyboardTaken;
    private static string _typed = "";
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
    public static string InputString => _keyboardTaken ? "" : _typed;

    /// Whether any key or mouse button is held down (keys typed into a focused text field do not count).
    public static bool AnyKey => (!_keyboardTaken && Held.Count > 0) || ButtonHeld[0] || ButtonHeld[1] || ButtonHeld[2];
    /// Whether any key or mouse button went down in this frame (keys typed into a focused text field do not count).
    public static bool AnyKeyDown => (!_keyboardTaken && Down.Count > 0) || ButtonDown[0] || ButtonDown[1] || ButtonDown[2];

    /// Whether the key is held down (false while a text field has the keyboard).
    public static bool GetKey(KeyCode key) => !_keyboardTaken && Held.Contains(key);
    /// Whether the key went down in this frame (false while a text field has the keyboard).
    public static bool GetKeyDown(KeyCode key) => !_keyboardTaken && Down.Contains(key);
    /// Whether the key was let go in this frame (false while a text field has the keyboard).
    public static bool GetKeyUp(KeyCode key) => !_keyboardTaken && Up.Contains(key);

    // What the text field that has the keyboard reads.
    internal static bool FieldKey(KeyCode key) => Held.Contains(key);
    internal static bool FieldKeyDown(KeyCode key) => Down.Contains(key);
    internal static string FieldInputString => _typed;

    /// A text field takes the keyboard from the game until it gives it back.
    internal static void TakeKeyboard(object owner)
    {
        _keyboardOwner = owner;
        _keyboardTaken = true;
    }

    internal static void ReleaseKeyboard(object owner)
    {
        if (ReferenceEquals(_keyboardOwner, owner)) _keyboardOwner = null;
    }

    /// Whether the mouse button (0 left, 1 right, 2 middle) is held down.
    public static bool GetMouseButton(int button) => (uint)button < 3 && ButtonHeld[button];
    /// Whether the mouse button (0 left, 1 right, 2 middle) went down in this frame.
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && ButtonDown[button];
    /// Whether the mouse button (0 left, 1 right, 2 middle) was let go in this frame.
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && ButtonUp[button];

    /// This frame's presses and releases of the mouse buttons, in the order they happened.
    internal static IReadOnlyList<ButtonEdge> ButtonEdges => Edges;

    /// Host side: forget this frame's edges and typed text.
    [HostOnly]
    public static void BeginFrame()
    {
        Edges.Clear();
        Down.Clear();
        Up.Clear();
        Array.Clear(ButtonDown);
        Array.Clear(ButtonUp);
        MouseScrollDelta = Vector2.Zero;
        if (Typed.Length > 0) Typed.Clear();
        if (_typed.Length > 0) _typed = "";
        _keyboardTaken = _keyboardOwner is not null;
    }

    [HostOnly]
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

    [HostOnly]
    public static void SetMouseButton(int button, bool pressed) =>
        SetMouseButton(button, pressed, new Vector2(MousePosition.X, MousePosition.Y));

    /// A press or release that happened with the pointer at <paramref name="position"/>.
    [HostOnly]
    public static void SetMouseButton(int button, bool pressed, Vector2 position)
    {
        if ((uint)button >= 3 || ButtonHeld[button] == pressed) return;
        ButtonHeld[button] = pressed;
        if (pressed) ButtonDown[button] = true;
        else ButtonUp[button] = true;
        Edges.Add(new ButtonEdge(button, pressed, position));
    }

    /// Host side: a button as something other than the window has it (a scripted pointer): held
    /// or not since the last frame, and now. The window's own edges of it this frame are dropped.
    internal static void ReplaceButton(int button, bool wasHeld, bool held, Vector2 position)
    {
        if ((uint)button >= 3) return;
        Edges.RemoveAll(e => e.Button == button);
        ButtonDown[button] = ButtonUp[button] = false;
        ButtonHeld[button] = wasHeld;
        SetMouseButton(button, held, position);
    }

    [HostOnly]
    public static void SetMousePosition(Vector2 position) => MousePosition = new Vector3(position, 0);

    [HostOnly]
    public static void AddScroll(Vector2 delta) => MouseScrollDelta += delta;

    [HostOnly]
    public static void AddTyped(char c)
    {
        Typed.Append(c);
        _typed = Typed.ToString();
    }

    [HostOnly]
    public static void Reset()
    {
        _keyboardOwner = null;
        Held.Clear();
        BeginFrame();
        Array.Clear(ButtonHeld);
        MousePosition = Vector3.Zero;
    }
}
