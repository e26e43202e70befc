using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.UI.Controls;
using GameHost.Engine.UI.Events;
using GameHost.Lua;

namespace GameHost.Host;

/// The scripts' registry of control listeners: it hooks a Lua function onto a control's event,
/// plays the control's interface sound before each call, removes listeners one by one, per
/// control or all at once, and releases the removed ones' Lua references at the end of the frame.
/// One function has at most one listener per control; registering it again replaces its table.
[ScriptBound]
public sealed class UIEventManager : ComponentSingleton<UIEventManager>
{
    /// The listeners of each control, in the order they were registered.
    public readonly Dictionary<Component, List<ILuaListener>> luaListenerDict = new(ReferenceEqualityComparer.Instance);
    /// The listeners removed in this frame, whose Lua references are let go at the end of the frame.
    public readonly List<ILuaListener> clearList = new();
    /// The sound <c>SetUISound</c> gave each control.
    public readonly Dictionary<Component, string> audioDict = new(ReferenceEqualityComparer.Instance);

    /// Plays an interface sound as a one-shot effect.
    internal static void PlayUISound(string audio) => SoundManager.Instance.PlayEffectSound(audio, 0);

    public void AddEventListener(Button button, LuaFunction? func, LuaTable? data = null) =>
        Register(button, func, data, static (c, f, d) =>
        {
            var l = new ClickListener((Button)c, f, d);
            l.SetEvent(((Button)c).OnClick);
            return l;
        });

    public void AddEventListener(Slider slider, LuaFunction? func, LuaTable? data = null) =>
        SetValueChangeListener(slider, slider?.OnValueChanged, func, data);

    public void AddEventListener(Scrollbar scrollbar, LuaFunction? func, LuaTable? data = null) =>
        SetValueChangeListener(scrollbar, scrollbar?.OnValueChanged, func, data);

    public void AddEventListener(ScrollRect scrollRect, LuaFunction? func, LuaTable? data = null) =>
        SetValueChangeListener<Vector2>(scrollRect, scrollRect?.OnValueChanged, func, data);

    public void AddEventListener(Toggle toggle, LuaFunction? func, LuaTable? data = null) =>
        SetValueChangeListener(toggle, toggle?.OnValueChanged, func, data);

    public void AddEventListener(Dropdown dropdown, LuaFunction? func, LuaTable? data = null) =>
        SetValueChangeListener(dropdown, dropdown?.OnValueChanged, func, data);

    /// A text field's end of editing.
    public void AddEventListener(InputField input, LuaFunction? func, LuaTable? data = null) =>
        SetValueChangeListener(input, input?.OnEndEdit, func, data);

    /// A text field's every edit.
    public void AddInputListener(InputField input, LuaFunction? func, LuaTable? data = null) =>
        SetValueChangeListener(input, input?.OnValueChanged, func, data);

    internal void SetValueChangeListener<T>(Component? control, UIEvent<T>? e, LuaFunction? func, LuaTable? data) =>
        Register(control, func, data, (c, f, d) =>
        {
            var l = new ValueChangeListener<T>(c, f, d);
            l.SetEvent(e!);
            return l;
        });

    private void Register(Component? control, LuaFunction? func, LuaTable? data, Func<Component, LuaFunction, LuaTable?, ILuaListener> make)
    {
        ArgumentNullException.ThrowIfNull(control, "control");
        if (func is null) throw new ArgumentException($"a listener of {control.Name} needs a Lua function", nameof(func));
        if (!luaListenerDict.TryGetValue(control, out var list)) luaListenerDict[control] = list = new List<ILuaListener>();
        foreach (var existing in list)
        {
            if (!existing.EqualsListener(func, null)) continue;
            existing.SetData(data);
            return;
        }
        var listener = make(control, func, data);
        if (audioDict.TryGetValue(control, out var audio)) listener.SetAudio(audio);
        list.Add(listener);
    }

    /// Removes the function's listener of the control, or all of them when no function is given.
    public void RemoveEventListener(Component? control, LuaFunction? func = null)
    {
        if (control is null || !luaListenerDict.TryGetValue(control, out var list)) return;
        if (func is null)
        {
            foreach (var l in list) Queue(l);
            list.Clear();
            luaListenerDict.Remove(control);
            return;
        }
        var at = list.FindIndex(l => l.EqualsListener(func, null));
        if (at < 0) return;
        Queue(list[at]);
        list.RemoveAt(at);
        if (list.Count == 0) luaListenerDict.Remove(control);
    }

    /// Stores the control's sound and gives it to its listeners; later listeners take it too.
    public void SetUISound(Component control, string? audio)
    {
        ArgumentNullException.ThrowIfNull(control);
        audioDict[control] = audio ?? "";
        if (luaListenerDict.TryGetValue(control, out var list))
            foreach (var l in list) l.SetAudio(audio);
    }

    /// Whether the control has a listener of the very function and, when <paramref name="data"/> is given, of that very table.
    public bool HasEventListener(Component? control, LuaFunction? func, LuaTable? data = null) => TryGetListener(control, func, data) is not null;

    internal ILuaListener? TryGetListener(Component? control, LuaFunction? func, LuaTable? data)
    {
        if (control is null || !luaListenerDict.TryGetValue(control, out var list)) return null;
        foreach (var l in list)
            if (l.EqualsListener(func, data)) return l;
        return null;
    }

    /// Removes every listener of every control; the stored sounds stay.
    public void RemoveAllListener()
    {
        foreach (var list in luaListenerDict.Values)
        {
            foreach (var l in list) Queue(l);
            list.Clear();
        }
        luaListenerDict.Clear();
    }

    private void Queue(ILuaListener listener)
    {
        listener.Clear();
        clearList.Add(listener);
    }

    // The end-of-frame pass: the references of the listeners removed this frame are released.
    protected override void LateUpdate()
    {
        if (clearList.Count == 0) return;
        foreach (var l in clearList) l.Dispose();
        clearList.Clear();
    }

    // ---------------------------------------------------------------- pointer-event triggers

    public void AddEventTriggerListener(SceneObject? obj, EventTriggerType type, LuaFunction? func, LuaTable? data = null) =>
        UITriggerEvent.Instance.AddListener(obj, type, func, data);

    public void AddEventTriggerListener(EventTrigger? trigger, EventTriggerType type, LuaFunction? func, LuaTable? data = null) =>
        UITriggerEvent.Instance.AddListener(trigger, type, func, data);

    public void RemoveEventTriggerListener(SceneObject? obj, EventTriggerType type, LuaFunction? func = null) =>
        UITriggerEvent.Instance.RemoveListener(obj, type, func);

    public void RemoveEventTriggerListener(EventTrigger? trigger, EventTriggerType type, LuaFunction? func = null) =>
        UITriggerEvent.Instance.RemoveListener(trigger, type, func);
}
