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

    private static readonly delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr> FastPath = BuildFastPath();

    /// The allocation function to give the interpreter: a native fast path in front of
    /// <see cref="Allocate"/> where one can be built (and <paramref name="managed"/> does not ask
    /// for the managed one, the way of the platforms without it), else the managed one.
    public static delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr> Allocator(bool managed) => managed ? &Allocate : FastPath;

    /// The allocator's common case in machine code (x64, System V): it keeps the account and calls
    /// the C library's realloc and free itself, and leaves only a growth past the ceiling to the
    /// managed decision. Allocations are the interpreter's most frequent call into the host, and
    /// a managed entry for each would cost scripts that make many values about a sixth more.
    ///   held = ptr ? osize : 0; growth = nsize - held
    ///   if nsize == 0: cell.Used -= held; free(ptr); return 0
    ///   if growth > 0 and cell.Used + growth > cell.Ceiling: return Allocate(ud, ptr, osize, nsize)
    ///   p = realloc(ptr, nsize); if p: cell.Used += growth; return p
    private static delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr> BuildFastPath()
    {
        delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr> managed = &Allocate;
        try
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return managed;
            if (!NativeLibrary.TryLoad("libc.so.6", out var libc)
                || !NativeLibrary.TryGetExport(libc, "realloc", out var realloc)
                || !NativeLibrary.TryGetExport(libc, "free", out var free)) return managed;
            var c = new List<byte>(128);
            c.AddRange([
                0x48, 0x85, 0xF6, 0x48, 0x0F, 0x44, 0xD6, 0x48, 0x89, 0xC8, 0x48, 0x29, 0xD0, // test rsi; cmovz rdx, rsi; rax = rcx - rdx
                0x48, 0x85, 0xC9, 0x74, 0x42,                                                 // nsize == 0: free
                0x48, 0x85, 0xC0, 0x7E, 0x0D,                                                 // growth <= 0: realloc
                0x4C, 0x8B, 0x47, 0x08, 0x49, 0x01, 0xC0, 0x4C, 0x3B, 0x47, 0x10, 0x7F, 0x48, // used + growth > ceiling: slow
                0x53, 0x41, 0x54, 0x48, 0x83, 0xEC, 0x08, 0x48, 0x89, 0xFB, 0x49, 0x89, 0xC4, // realloc: keep cell, growth
                0x48, 0x89, 0xF7, 0x48, 0x89, 0xCE, 0x48, 0xB8]);
            c.AddRange(BitConverter.GetBytes((long)realloc));
            c.AddRange([
                0xFF, 0xD0, 0x48, 0x85, 0xC0, 0x74, 0x04, 0x4C, 0x01, 0x63, 0x08,             // call; if p: used += growth
                0x48, 0x83, 0xC4, 0x08, 0x41, 0x5C, 0x5B, 0xC3,                               // return p
                0x48, 0x29, 0x57, 0x08, 0x53, 0x48, 0x89, 0xF7, 0x48, 0xB8]);                 // free: used -= held
            c.AddRange(BitConverter.GetBytes((long)free));
            c.AddRange([0xFF, 0xD0, 0x5B, 0x31, 0xC0, 0xC3, 0x48, 0xB8]);                    // return 0; slow:
            c.AddRange(BitConverter.GetBytes((long)managed));
            c.AddRange([0xFF, 0xE0]);
            var code = ErrorStub.Emit(c.ToArray());
            return code == IntPtr.Zero ? managed : (delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr>)code;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return managed;
        }
    }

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
    /// the innermost host frame (known not to have been entered under one: an unsettled frame is
    /// refused nothing).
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
