using GameHost.Engine.UI.Events;
using GameHost.Foundation.Logging;
using GameHost.Lua;

namespace GameHost.Host;

/// One Lua function on one event kind of a pointer-event trigger, in an entry of its own; called
/// with (data, trigger, type, event data) or (trigger, type, event data).
[ScriptBound]
public sealed class UITriggerListener
{
    /// The trigger component the listener is on.
    public EventTrigger trigger;
    /// The kind of pointer event it listens to.
    public EventTriggerType triggerType;
    /// The trigger entry of its own that carries its callback.
    public EventTrigger.Entry entry;
    /// The listener's own reference to the Lua function (nil once disposed).
    public LuaFunction? luaFunc;
    /// The listener's own reference to the context table, passed first when present (nil once disposed, or when none was given).
    public LuaTable? data;
    /// The callback on the entry, which calls the Lua function.
    public Action<BaseEventData>? action;

    private bool _cleared;

    /// Hooks the function at once onto a new entry of the trigger for the type: it is called with (<paramref name="data"/>, trigger, type, event data) or (trigger, type, event data).
    public UITriggerListener(EventTrigger trigger, EventTriggerType type, LuaFunction func, LuaTable? data = null)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(func);
        this.trigger = trigger;
        triggerType = type;
        luaFunc = func.Retain();
        this.data = data?.Retain();
        entry = new EventTrigger.Entry { EventID = type };
        // Kept in a field so that Clear hands RemoveListener the same delegate that was added.
        action = Run;
        entry.Callback.AddListener(action);
        trigger.Triggers.Add(entry);
    }

    /// Whether this listener is on that very trigger for the type and calls the very function (any function when nil).
    public bool EqualsListener(EventTrigger? trigger, EventTriggerType type, LuaFunction? func) =>
        ReferenceEquals(this.trigger, trigger) && triggerType == type && (func is null || luaFunc is not null && luaFunc.RawEquals(func));

    /// Takes the listener's entry off the trigger; it is not called again.
    public void Clear()
    {
        if (action is not null) entry.Callback.RemoveListener(action);
        trigger.Triggers.Remove(entry);
        // Run checks this flag, so a call that still arrives after the unhooking does nothing.
        _cleared = true;
    }

    /// Lets go of the references to the function and the table.
    public void Dispose()
    {
        luaFunc?.Dispose();
        luaFunc = null;
        data?.Dispose();
        data = null;
    }

    private void Run(BaseEventData eventData)
    {
        if (_cleared || luaFunc is not { IsUsable: true } f) return;
        try
        {
            if (data is { } d) f.Invoke(d, trigger, triggerType, eventData);
            else f.Invoke(trigger, triggerType, eventData);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"Lua trigger listener of {trigger.Name}");
        }
    }
}
