using GameHost.Lua;

namespace GameHost.Host;

/// A Lua function (with an optional context table) hooked onto one event of an interface control.
public interface ILuaListener
{
    /// Whether this listener wraps <paramref name="func"/> and, when given, the table <paramref name="data"/>.
    bool EqualsListener(LuaFunction? func, LuaTable? data);

    /// Replaces the context table (also by none).
    void SetData(LuaTable? data);

    /// Runs the listener for one firing of its event.
    void Invoke(object? value);

    /// Replaces the sound played before the call (empty or none: silent).
    void SetAudio(string? audio);

    /// Unhooks the listener from its event; it is never called again.
    void Clear();

    /// Releases the Lua references.
    void Dispose();
}
