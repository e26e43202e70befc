using System.Runtime.InteropServices;
using System.Text;
using GameHost.Foundation.Logging;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Interop;

/// What the interpreter says outside any call: its warnings (off until a script writes "@on",
/// as in the stock interpreter; they go to the engine log) and the last words of a panic.
internal static unsafe class StateMessages
{
    public static void Install(IntPtr L, StateCell* cell)
    {
        lua_atpanic(L, &Panic);
        lua_setwarnf(L, &Warn, (IntPtr)cell);
    }

    [UnmanagedCallersOnly]
    private static int Panic(IntPtr L)
    {
        var message = lua_type(L, -1) == LUA_TSTRING ? StringAt(L, -1) : "error object is not a string";
        EngineLog.Error($"PANIC: unprotected error in call to Lua API ({message})");
        return 0;
    }

    [ThreadStatic] private static StringBuilder? _pending;

    [UnmanagedCallersOnly]
    private static void Warn(IntPtr ud, byte* message, int toContinue)
    {
        var cell = (StateCell*)ud;
        var text = Marshal.PtrToStringUTF8((IntPtr)message) ?? "";
        var pending = _pending ??= new StringBuilder();
        if (pending.Length == 0 && toContinue == 0 && text.StartsWith('@'))
        {
            if (text == "@on") cell->WarningsOn = 1;
            else if (text == "@off") cell->WarningsOn = 0;
            return;
        }
        pending.Append(text);
        if (toContinue != 0) return;
        if (cell->WarningsOn != 0) EngineLog.Warning("Lua warning: " + pending);
        pending.Clear();
    }
}
