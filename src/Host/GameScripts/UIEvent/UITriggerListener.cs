using GameHost.Engine.UI.Events;
using GameHost.Foundation.Logging;
using GameHost.Lua;

namespace GameHost.Host;

/// One Lua function on one event kind of a pointer-event trigger, in an entry of its own; called
/// with (data, trigger, type, event data) or (trigger, type, event data).
[ScriptBound]
public sealed class UITriggerListener
{
    public EventTrigger trigger;
    public EventTriggerType triggerType;
    public EventTrigger.Entry entry;
    public LuaFunction? luaFunc;
    public LuaTable? data;
    public Action<BaseEventData>? action;

    private bool _cleared;

    public UITriggerListener(EventTrigger trigger, EventTriggerType type, LuaFunction func, LuaTable? data = null)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(func);
        this.trigger = trigger;
        triggerType = type;
        luaFunc = func.Retain();
        this.data = data?.Retain();
        entry = new EventTrigger.Entry { EventID = type };
        action = Run;
        entry.Callback.AddListener(action);
        trigger.Triggers.Add(entry);
    }

    public bool EqualsListener(EventTrigger? trigger, EventTriggerType type, LuaFunction? func) =>
        ReferenceEquals(this.trigger, trigger) && triggerType == type && (func is null || luaFunc is not null && luaFunc.RawEquals(func));

    public void Clear()
    {
        if (action is not null) entry.Callback.RemoveListener(action);
        trigger.Triggers.Remove(entry);
        _cleared = true;
    }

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
