using System.Numerics;

namespace GameHost.Engine.Platform;

/// One engine's keyboard and pointer state of the current frame (what <see cref="Input"/> shows
/// the game). The host feeds it before each frame (<see cref="BeginFrame"/> then the Set calls, in
/// the order things happened since the last frame). A key or button pressed and let go between
/// two frames is both down and up in the frame that follows, and every press and release keeps
/// where the pointer was. While a text field has the keyboard, the keys and typed text go to it
/// alone: the game's own key handling sees none of them, in that frame and in the one the field
/// lets go of it.
public sealed class InputState
{
    /// A press or release of a mouse button, where the pointer was at that moment.
    internal readonly record struct ButtonEdge(int Button, bool Pressed, Vector2 Position);

    private readonly List<ButtonEdge> _edges = new();
    private object? _keyboardOwner;
    private bool _keyboardTaken;
    private string _typed = "";
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly bool[] _buttonHeld = new bool[3];
    private readonly bool[] _buttonDown = new bool[3];
    private readonly bool[] _buttonUp = new bool[3];
    private readonly System.Text.StringBuilder _typedText = new();

    /// Pointer position in screen pixels, y up from the bottom-left corner.
    public Vector3 MousePosition { get; private set; }

    /// Scroll of this frame (y: wheel).
    public Vector2 MouseScrollDelta { get; private set; }

    /// Characters typed this frame.
    public string InputString => _keyboardTaken ? "" : _typed;

    public bool AnyKey => (!_keyboardTaken && _held.Count > 0) || _buttonHeld[0] || _buttonHeld[1] || _buttonHeld[2];
    public bool AnyKeyDown => (!_keyboardTaken && _down.Count > 0) || _buttonDown[0] || _buttonDown[1] || _buttonDown[2];

    public bool GetKey(KeyCode key) => !_keyboardTaken && _held.Contains(key);
    public bool GetKeyDown(KeyCode key) => !_keyboardTaken && _down.Contains(key);
    public bool GetKeyUp(KeyCode key) => !_keyboardTaken && _up.Contains(key);

    // What the text field that has the keyboard reads.
    internal bool FieldKey(KeyCode key) => _held.Contains(key);
    internal bool FieldKeyDown(KeyCode key) => _down.Contains(key);
    internal string FieldInputString => _typed;

    /// A text field takes the keyboard from the game until it gives it back.
    internal void TakeKeyboard(object owner)
    {
        _keyboardOwner = owner;
        _keyboardTaken = true;
    }

    internal void ReleaseKeyboard(object owner)
    {
        if (ReferenceEquals(_keyboardOwner, owner)) _keyboardOwner = null;
    }

    public bool GetMouseButton(int button) => (uint)button < 3 && _buttonHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _buttonDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _buttonUp[button];

    /// This frame's presses and releases of the mouse buttons, in the order they happened.
    internal IReadOnlyList<ButtonEdge> ButtonEdges => _edges;

    /// Host side: forget this frame's edges and typed text.
    public void BeginFrame()
    {
        _edges.Clear();
        _down.Clear();
        _up.Clear();
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        MouseScrollDelta = Vector2.Zero;
        if (_typedText.Length > 0) _typedText.Clear();
        if (_typed.Length > 0) _typed = "";
        _keyboardTaken = _keyboardOwner is not null;
    }

    public void SetKey(KeyCode key, bool pressed)
    {
        if (pressed)
        {
            if (_held.Add(key)) _down.Add(key);
        }
        else if (_held.Remove(key))
        {
            _up.Add(key);
        }
    }

    public void SetMouseButton(int button, bool pressed) =>
        SetMouseButton(button, pressed, new Vector2(MousePosition.X, MousePosition.Y));

    /// A press or release that happened with the pointer at <paramref name="position"/>.
    public void SetMouseButton(int button, bool pressed, Vector2 position)
    {
        if ((uint)button >= 3 || _buttonHeld[button] == pressed) return;
        _buttonHeld[button] = pressed;
        if (pressed) _buttonDown[button] = true;
        else _buttonUp[button] = true;
        _edges.Add(new ButtonEdge(button, pressed, position));
    }

    /// Host side: a button as something other than the window has it (a scripted pointer): held
    /// or not since the last frame, and now. The window's own edges of it this frame are dropped.
    internal void ReplaceButton(int button, bool wasHeld, bool held, Vector2 position)
    {
        if ((uint)button >= 3) return;
        _edges.RemoveAll(e => e.Button == button);
        _buttonDown[button] = _buttonUp[button] = false;
        _buttonHeld[button] = wasHeld;
        SetMouseButton(button, held, position);
    }

    public void SetMousePosition(Vector2 position) => MousePosition = new Vector3(position, 0);

    public void AddScroll(Vector2 delta) => MouseScrollDelta += delta;

    public void AddTyped(char c)
    {
        _typedText.Append(c);
        _typed = _typedText.ToString();
    }

    public void Reset()
    {
        _keyboardOwner = null;
        _held.Clear();
        BeginFrame();
        Array.Clear(_buttonHeld);
        MousePosition = Vector3.Zero;
    }
}
