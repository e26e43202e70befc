using System.Numerics;
using GameHost.Engine.Platform;

namespace GameHost.Engine.Hosting;

/// A pointer and a keyboard driven by code: each gesture feeds the input of the frames it steps,
/// so the event system sees presses, moves, releases, scrolls, typed text and keys as it would
/// see a person's. Positions are screen pixels, y up from the bottom-left corner (the interface's
/// own space). While it is attached, its pointer takes the place of the window's mouse.
public sealed class ScriptedInput : IDisposable
{
    private readonly IGameHost _host;
    private Vector2 _position = new(-10000, -10000);
    private bool _pressed, _wasPressed;
    private Vector2 _scroll;
    private string _typed = "";
    private KeyCode? _key, _held;

    public ScriptedInput(IGameHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _host.BeforeFrame += Feed;
    }

    public Vector2 Position => _position;

    public bool Pressed => _pressed;

    private void Feed()
    {
        var input = _host.Engine.Input;
        input.SetMousePosition(_position);
        input.ReplaceButton(0, _wasPressed, _pressed, _position);
        _wasPressed = _pressed;
        if (_scroll != Vector2.Zero) input.AddScroll(_scroll);
        _scroll = Vector2.Zero;
        foreach (var c in _typed) input.AddTyped(c);
        _typed = "";
        if (_held is { } held) input.SetKey(held, false);
        if (_key is { } key) input.SetKey(key, true);
        _held = _key;
        _key = null;
    }

    /// Moves there (pressed or not) over one frame.
    public void MoveTo(Vector2 position)
    {
        _position = position;
        _host.Step();
    }

    /// Moves there and presses, in one frame.
    public void Down(Vector2 position)
    {
        _position = position;
        _pressed = true;
        _host.Step();
    }

    /// Moves there and releases, in one frame.
    public void Up(Vector2 position)
    {
        _position = position;
        _pressed = false;
        _host.Step();
    }

    /// A press and a release at one point, one frame each.
    public void Click(Vector2 position)
    {
        Down(position);
        Up(position);
    }

    /// Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/>
    /// frames and releases there.
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        Down(from);
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        Up(to);
    }

    /// Scrolls the wheel over a point for one frame.
    public void Scroll(Vector2 position, Vector2 delta)
    {
        _position = position;
        _scroll = delta;
        _host.Step();
    }

    /// Types the text in one frame.
    public void Type(string text)
    {
        _typed = text ?? "";
        _host.Step();
    }

    /// Presses the key for one frame and lets it go in the next.
    public void Key(KeyCode key)
    {
        _key = key;
        _host.Step();
        _host.Step();
    }

    public void Dispose() => _host.BeforeFrame -= Feed;
}
