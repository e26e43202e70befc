using GameHost.Engine;
using GameHost.Engine.UI.Events;
using GameHost.Lua;

namespace GameHost.Host;

/// The scripts' registry of pointer-event listeners: (trigger, event type, Lua function, table)
/// registrations without duplicates, removed one at a time; the removed ones' Lua references are
/// released at the end of the frame.
[ScriptBound]
public sealed class UITriggerEvent : ComponentSingleton<UITriggerEvent>
{
    /// The registered listeners, in the order they were registered.
    public readonly List<UITriggerListener> triggerListenerList = new();
    /// The listeners removed in this frame, whose Lua references are let go at the end of the frame.
    public readonly List<UITriggerListener> clearList = new();

    /// Registers on the object's trigger component, adding one when it has none.
    public void AddListener(SceneObject? obj, EventTriggerType type, LuaFunction? func, LuaTable? data = null)
    {
        if (obj is not { IsAlive: true })
        {
            MyLog.LogError("监听事件失败，信息不完整");
            return;
        }
        AddListener(obj.GetComponent<EventTrigger>() ?? obj.AddComponent<EventTrigger>(), type, func, data);
    }

    public void AddListener(EventTrigger? trigger, EventTriggerType type, LuaFunction? func, LuaTable? data = null)
    {
        if (func is null || trigger is not { IsAlive: true })
        {
            MyLog.LogError("监听事件失败，信息不完整");
            return;
        }
        if (HasListener(trigger, type, func))
        {
            MyLog.LogWarning("重复监听事件：" + trigger.SceneObject.Name);
            return;
        }
        triggerListenerList.Add(new UITriggerListener(trigger, type, func, data));
    }

    /// Removes the first matching listener of the object's trigger component (never adding one).
    public void RemoveListener(SceneObject? obj, EventTriggerType type, LuaFunction? func = null)
    {
        if (obj is not { IsAlive: true })
        {
            MyLog.LogError("移除监听事件失败，对象为NULL");
            return;
        }
        RemoveListener(obj.GetComponent<EventTrigger>(), type, func);
    }

    /// Removes the first listener of the trigger component for the type and the function (any function when nil); no trigger is logged as an error.
    public void RemoveListener(EventTrigger? trigger, EventTriggerType type, LuaFunction? func = null)
    {
        if (trigger is not { IsAlive: true })
        {
            MyLog.LogError("移除监听事件失败，trigger组件为NULL");
            return;
        }
        var at = triggerListenerList.FindIndex(l => l.EqualsListener(trigger, type, func));
        if (at < 0) return;
        var listener = triggerListenerList[at];
        listener.Clear();
        triggerListenerList.RemoveAt(at);
        clearList.Add(listener);
    }

    /// Whether the object's trigger component has a listener for the type and the function (any function when nil); no object or no trigger component answers false with an error line.
    public bool HasListener(SceneObject? obj, EventTriggerType type, LuaFunction? func = null) =>
        obj is { IsAlive: true } ? HasListener(obj.GetComponent<EventTrigger>(), type, func) : Incomplete();

    /// Whether the trigger component has a listener for the type and the function (any function when nil); no trigger answers false with an error line.
    public bool HasListener(EventTrigger? trigger, EventTriggerType type, LuaFunction? func = null)
    {
        if (trigger is not { IsAlive: true }) return Incomplete();
        foreach (var l in triggerListenerList)
            if (l.EqualsListener(trigger, type, func)) return true;
        return false;
    }

    private static bool Incomplete()
    {
        MyLog.LogError("EventTrigger对象为NULL，信息不完整");
        return false;
    }

    // The end-of-frame pass: the references of the listeners removed this frame are released.
    protected override void LateUpdate()
    {
        if (clearList.Count == 0) return;
        foreach (var l in clearList) l.Dispose();
        clearList.Clear();
    }
}
