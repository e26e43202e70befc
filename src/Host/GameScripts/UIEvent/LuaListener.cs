using GameHost.Engine;
using GameHost.Foundation.Logging;
using GameHost.Lua;

namespace GameHost.Host;

/// What the control listeners share: their own references to the Lua function and the context
/// table, the sound played before each call, and the rule that a cleared listener stays silent.
/// A failing sound or Lua function is logged and ends only this call.
public abstract class LuaListener : ILuaListener
{
    /// The listener's own reference to the Lua function (nil once disposed).
    public LuaFunction? func;
    /// The listener's own reference to the context table, passed first when present (nil once disposed, or when none was given).
    public LuaTable? data;
    /// The interface sound played before each call; empty or nil plays none.
    public string? audioNo;

    private bool _cleared;

    protected LuaListener(Component ui, LuaFunction func, LuaTable? data, string? audio)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(func);
        this.ui = ui;
        this.func = func.Retain();
        this.data = data?.Retain();
        audioNo = audio;
    }

    /// The control the listener serves.
    public Component ui { get; }

    /// Whether this listener calls the very function <paramref name="func"/> and, when <paramref name="data"/> is given, with that very table.
    public bool EqualsListener(LuaFunction? func, LuaTable? data) =>
        this.func is not null && this.func.RawEquals(func) && (data is null || this.data is not null && this.data.RawEquals(data));

    /// Replaces the context table (nil: calls without one).
    public void SetData(LuaTable? data) => LuaSlot.Hold(ref this.data, data);

    /// Replaces the sound played before each call (empty or nil: none).
    public void SetAudio(string? audio) => audioNo = audio;

    public abstract void Invoke(object? value);

    /// Unhooks the listener from its event; calls still under way in this event skip it.
    public void Clear()
    {
        Unhook();
        _cleared = true;
    }

    /// Takes the listener's callback off the event it was hooked on.
    protected abstract void Unhook();

    /// Lets go of the references to the function and the table.
    public void Dispose()
    {
        func?.Dispose();
        func = null;
        data?.Dispose();
        data = null;
    }

    /// Plays the sound and answers the function to call, or null when the listener is silent now.
    private LuaFunction? BeginCall()
    {
        if (_cleared || func is not { IsUsable: true } f) return null;
        if (!string.IsNullOrEmpty(audioNo))
        {
            try
            {
                UIEventManager.PlayUISound(audioNo);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"sound {audioNo} of {ui.Name}");
            }
        }
        return f;
    }

    /// Runs one call of the listener: the sound, then <paramref name="call"/> with the function;
    /// a failing call is logged and ends only itself.
    protected void Fire<TState>(TState state, Action<LuaFunction, TState> call)
    {
        if (BeginCall() is not { } f) return;
        try
        {
            call(f, state);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"Lua listener of {ui.Name}");
        }
    }
}
