using System.Globalization;
using GameHost.Engine;
using GameHost.Engine.Timing;
using GameHost.Engine.UI.Events;
using GameHost.Foundation.Logging;
using GameHost.Lua;

namespace GameHost.Host;

/// One Lua handler per pointer-event type on its object, called with (event data, object). Pointer
/// downs closer together than the click interval (real time, so the interface works while the
/// game is paused) are dropped.
[ScriptBound]
public sealed class EventTriggerBehaviour : Behaviour
{
    /// One installed handler: its type, the trigger entry made for it and its function.
    public struct TriggerFunction
    {
        public EventTriggerType eventID;
        public EventTrigger.Entry eventEntry;
        public LuaFunction? luaf;

        public TriggerFunction(EventTriggerType eventID, EventTrigger.Entry eventEntry, LuaFunction? luaf)
        {
            this.eventID = eventID;
            this.eventEntry = eventEntry;
            this.luaf = luaf;
        }
    }

    /// The object's trigger component, which the handlers' entries are on (added when the object had none).
    public EventTrigger? trigger;

    /// Real time of the last pointer down passed on.
    public float lastTriggerTime = -100f;

    /// The installed handlers by type.
    public Dictionary<EventTriggerType, TriggerFunction> TriggerHandlers { get; } = new();

    protected override void Awake() => trigger = GetComponent<EventTrigger>() ?? SceneObject.AddComponent<EventTrigger>();

    /// Installs the handler of the type, replacing (and releasing) the one before.
    public void AddEventTriggerHandler(EventTriggerType type, LuaFunction? func)
    {
        if (TriggerHandlers.ContainsKey(type)) RemoveEventTriggerHandler(type);
        if (trigger is not { IsAlive: true }) return;
        var own = func?.Retain();
        var entry = new EventTrigger.Entry { EventID = type };
        entry.Callback.AddListener(data => Run(own, data, type));
        trigger.Triggers.Add(entry);
        TriggerHandlers[type] = new TriggerFunction(type, entry, own);
    }

    /// Removes the handler of the type and releases its function at once.
    public void RemoveEventTriggerHandler(EventTriggerType type)
    {
        if (!TriggerHandlers.Remove(type, out var record)) return;
        Release(record);
    }

    private void Release(TriggerFunction record)
    {
        record.eventEntry.Callback.RemoveAllListeners();
        trigger?.Triggers.Remove(record.eventEntry);
        record.luaf?.Dispose();
    }

    private void Run(LuaFunction? func, BaseEventData data, EventTriggerType type)
    {
        if (type == EventTriggerType.PointerDown)
        {
            MyLog.Log("lastTriggerTime:" + lastTriggerTime.ToString(CultureInfo.InvariantCulture));
            var now = Time.UnscaledTime;
            if (now - lastTriggerTime < AppConst.clickInterval) return;
            lastTriggerTime = now;
        }
        if (func is not { IsUsable: true }) return;
        try
        {
            func.Invoke(data, SceneObject);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"Lua trigger handler of {SceneObject.Name}");
        }
    }

    // Only this component's own entries leave the trigger; other registrations on it stay.
    protected override void OnDestroy()
    {
        foreach (var record in TriggerHandlers.Values) Release(record);
        TriggerHandlers.Clear();
        trigger = null;
    }
}
