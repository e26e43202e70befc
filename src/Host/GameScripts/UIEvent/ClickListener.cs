using GameHost.Engine.UI.Controls;
using GameHost.Lua;

namespace GameHost.Host;

/// A button's click bound to a Lua function, called with (data, button) or (button) after the
/// button's sound.
[ScriptBound]
public sealed class ClickListener : LuaListener
{
    public const string DefaultSound = "common_u_000_001-1";

    public Action? action;
    public UIEvent? uEvent;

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
