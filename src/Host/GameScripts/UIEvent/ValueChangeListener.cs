using GameHost.Engine;
using GameHost.Engine.UI.Controls;
using GameHost.Lua;

namespace GameHost.Host;

/// A control's event of one value bound to a Lua function, called with (data, control, value) or
/// (control, value); silent unless a sound is set.
public sealed class ValueChangeListener<T> : LuaListener
{
    public Action<T>? action;
    public UIEvent<T>? uEvent;

    public ValueChangeListener(Component ui, LuaFunction func, LuaTable? data = null) : base(ui, func, data, null)
    {
    }

    /// Hooks the listener onto the event.
    public void SetEvent(UIEvent<T> e)
    {
        ArgumentNullException.ThrowIfNull(e);
        action ??= Raise;
        uEvent = e;
        e.AddListener(action);
    }

    public override void Invoke(object? value) => Raise(value is T t ? t : default!);

    private void Raise(T value) =>
        Fire((Listener: this, Value: value), static (f, s) =>
        {
            if (s.Listener.data is { } d) f.Invoke(d, s.Listener.ui, s.Value);
            else f.Invoke(s.Listener.ui, s.Value);
        });

    protected override void Unhook()
    {
        if (uEvent is not null && action is not null) uEvent.RemoveListener(action);
        uEvent = null;
        action = null;
    }
}
