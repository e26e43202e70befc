using System.Runtime.InteropServices;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Interop;

/// The interpreter's allocator: it counts what the interpreter holds and, past the ceiling,
/// refuses memory to script code, which then fails with "not enough memory" at its innermost
/// protected call. Host code is never refused (see <see cref="StateCell"/>): what a host
/// function makes in one go (a text, a decoded table) is checked beforehand by
/// <see cref="Check"/> instead.
internal static unsafe class MemoryCeiling
{
    public const string Message = "not enough memory";

    public static delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr> Allocator => &Allocate;

    [UnmanagedCallersOnly]
    private static IntPtr Allocate(IntPtr ud, IntPtr block, nuint oldSize, nuint newSize)
    {
        var cell = (StateCell*)ud;
        // without a block, the old size is the kind of object to make
        var held = block == IntPtr.Zero ? 0 : (long)oldSize;
        if (newSize == 0)
        {
            NativeMemory.Free((void*)block);
            cell->Used -= held;
            return IntPtr.Zero;
        }
        var growth = (long)newSize - held;
        if (growth > 0 && cell->Used + growth > cell->Ceiling && Refuses(cell)) return IntPtr.Zero;
        var grown = (IntPtr)NativeMemory.Realloc((void*)block, newSize);
        if (grown == IntPtr.Zero) return IntPtr.Zero;
        cell->Used += growth;
        return grown;
    }

    /// Whether a refusal unwinds to a protected call without crossing host frames: script code
    /// is the innermost frame, or a finaliser (which the collector runs protected) started after
    /// the innermost host frame.
    private static bool Refuses(StateCell* cell)
    {
        if (cell->InHost == 0) return true;
        return cell->HostUnderFinalizer == 0 && cell->MainState != IntPtr.Zero
            && lua_gc_state(cell->MainState, LUA_GCISRUNNING, 0) < 0;
    }

    /// Fails a host function that is about to make <paramref name="bytes"/> more of the
    /// interpreter's memory when that would pass the ceiling.
    public static void Check(IntPtr L, long bytes)
    {
        var cell = StateCell.Of(L);
        if (cell != null && cell->Used + bytes > cell->Ceiling) throw new LuaRaise(Message, false);
    }

    /// Whether the interpreter of <paramref name="L"/> holds more than its ceiling.
    public static bool IsOver(IntPtr L)
    {
        var cell = StateCell.Of(L);
        return cell != null && cell->Used > cell->Ceiling;
    }
}
