using GameHost.Engine;
using GameHost.Engine.UI;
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
        action ??= v => Invoke(v);
        uEvent = e;
        e.AddListener(action);
    }

    public override void Invoke(object? value)
    {
        if (BeginCall() is not { } f) return;
        try
        {
            var v = value is T t ? t : default!;
            if (data is { } d) f.Invoke(d, ui, v);
            else f.Invoke(ui, v);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    public override void Clear()
    {
        if (uEvent is not null && action is not null) uEvent.RemoveListener(action);
        uEvent = null;
        action = null;
        MarkCleared();
    }
}
