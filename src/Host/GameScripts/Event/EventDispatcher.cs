using System.Globalization;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// A string-keyed event bus for the scripts: handlers per event name, called in registration
/// order with the dispatched argument array.
[ScriptBound]
public sealed class EventDispatcher : Singleton<EventDispatcher>
{
    private const string szErrorMessage = "DispatchEvent Error, Event:{0}, Error:{1}, {2}";
    private readonly Dictionary<string, List<MyEventHandler>> listeners = new(StringComparer.Ordinal);

    /// Adds the handler at the end of the event's list; an absent name or handler does nothing.
    public void Regist(string evt, MyEventHandler handler)
    {
        if (evt is null || handler is null) return;
        if (!listeners.TryGetValue(evt, out var list)) listeners[evt] = list = new List<MyEventHandler>();
        list.Add(handler);
    }

    /// Removes the last registration of an equal handler; an emptied entry goes away.
    public void UnRegist(string evt, MyEventHandler handler)
    {
        if (evt is null || handler is null || !listeners.TryGetValue(evt, out var list)) return;
        var at = list.LastIndexOf(handler);
        if (at < 0) return;
        list.RemoveAt(at);
        if (list.Count == 0) listeners.Remove(evt);
    }

    /// Calls the event's handlers, as registered when the dispatch begins, with the same array.
    /// A failing handler ends this dispatch and is logged; the caller never sees the failure.
    public void DispatchEvent(string evt, object?[] objs)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (!listeners.TryGetValue(evt, out var list) || list.Count == 0) return;
        foreach (var handler in list.ToArray())
        {
            try
            {
                handler(objs);
            }
            catch (Exception e)
            {
                var trace = e is Lua.LuaScriptException lua ? lua.LuaTraceback : e.StackTrace;
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, szErrorMessage, evt, e.Message, trace));
                return;
            }
        }
    }

    /// Removes the event's entry with all its handlers.
    public void ClearEvents(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        listeners.Remove(key);
    }
}
