using GameHost.Engine.UI.Controls;
using GameHost.Lua;

namespace GameHost.Host;

/// A button's click bound to a Lua function, called with (data, button) or (button) after the
/// button's sound.
[ScriptBound]
public sealed class ClickListener : LuaListener
{
    /// The sound a button's listener plays until the button is given another ("common_u_000_001-1").
    public const string DefaultSound = "common_u_000_001-1";

    /// The callback hooked onto the click; nil until <c>SetEvent</c> and after <c>Clear</c>.
    public Action? action;
    /// The click event the listener is hooked on; nil until <c>SetEvent</c> and after <c>Clear</c>.
    public UIEvent? uEvent;

    /// A listener of the button that calls the function with (<paramref name="data"/>, button) or (button); hook it with <c>SetEvent(button.OnClick)</c>.
    public ClickListener(Button ui, LuaFunction func, LuaTable? data = null) : base(ui, func, data, DefaultSound)
    {
    }

    /// Hooks the listener onto the event.
    public void SetEvent(UIEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        action ??= () => Invoke(null);
        uEvent = e;
        e.AddListener(action);
    }

    /// Runs the listener once as a click would: the sound, then the function (the value is not used).
    public override void Invoke(object? value) =>
        Fire(this, static (f, l) =>
        {
            if (l.data is { } d) f.Invoke(d, (Button)l.ui);
            else f.Invoke((Button)l.ui);
        });

    protected override void Unhook()
    {
        if (uEvent is not null && action is not null) uEvent.RemoveListener(action);
        uEvent = null;
        action = null;
    }
}
