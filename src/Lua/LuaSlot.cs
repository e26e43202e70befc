namespace GameHost.Lua;

/// A host field that keeps a Lua function or table as a reference of its own: what it is given
/// is retained (so releasing it leaves the same function given elsewhere working, and the other
/// way round), and what it held before is released at once.
public static class LuaSlot
{
    /// Puts a reference of the slot's own to <paramref name="value"/> (none for null) in the
    /// slot, and releases the one it held.
    public static void Hold(ref LuaFunction? slot, LuaFunction? value)
    {
        var old = slot;
        slot = value?.Retain();
        old?.Dispose();
    }

    /// The same for a table.
    public static void Hold(ref LuaTable? slot, LuaTable? value)
    {
        var old = slot;
        slot = value?.Retain();
        old?.Dispose();
    }

    /// Empties the slot and answers what it held, now the caller's to release.
    public static T? Take<T>(ref T? slot) where T : LuaReference
    {
        var held = slot;
        slot = null;
        return held;
    }

    /// Empties the slot and releases what it held.
    public static void Release<T>(ref T? slot) where T : LuaReference => Take(ref slot)?.Dispose();
}
