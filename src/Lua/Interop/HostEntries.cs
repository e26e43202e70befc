using System.Runtime.InteropServices;

namespace GameHost.Lua.Interop;

/// The C functions of the host functions where they can be built (x64 Linux): one small entry per
/// function number, in pages of native code made once per process. An entry puts its number in a
/// register and jumps to its page's common part, which makes host code the innermost frame of the
/// interpreter's cell as <see cref="StateCell.EnterHost"/> does, leaving whether a finaliser runs
/// to be asked when it can matter (<see cref="StateCell.Unsettled"/>), calls the function's managed
/// entry (the page's table holds one for each number: the shared one, or a typed one that a
/// function took, see <see cref="Retarget"/>) with the state and the number, restores the cell
/// and, when the entry answers a negative number,
/// tail-calls lua_error, so the longjmp starts from a native frame after the managed one has
/// returned (as <see cref="ErrorStub"/> does). A call so finds its function with no read of the
/// Lua stack, and keeps the cell's account without a call into native code.
internal static unsafe class HostEntries
{
    private const int PageSize = 4096;
    private const int FirstSlot = 256;
    private const int SlotSize = 16;
    private const int PerPage = (PageSize - FirstSlot) / SlotSize;

    private static readonly object Gate = new();
    private static IntPtr[] _pages = [];
    // each page's managed entries, one per number (native memory, read by the page's code)
    private static IntPtr[] _tables = [];
    private static IntPtr _sharedEntry;
    private static IntPtr _luaError;
    private static bool _unavailable;

    /// The C function of the host function numbered <paramref name="id"/>, entering
    /// <paramref name="entry"/>; zero where none can be built.
    public static IntPtr For(int id, IntPtr entry)
    {
        var page = id / PerPage;
        var pages = Volatile.Read(ref _pages);
        if (page >= pages.Length || pages[page] == IntPtr.Zero)
        {
            lock (Gate)
            {
                if (_unavailable) return IntPtr.Zero;
                pages = _pages;
                if (page >= pages.Length)
                {
                    Array.Resize(ref pages, Math.Max(page + 1, pages.Length * 2));
                    Array.Resize(ref _tables, pages.Length);
                }
                if (pages[page] == IntPtr.Zero)
                {
                    var table = (IntPtr*)NativeMemory.Alloc((nuint)(PerPage * sizeof(IntPtr)));
                    for (var i = 0; i < PerPage; i++) table[i] = entry;
                    var built = Build(page, table);
                    if (built == IntPtr.Zero)
                    {
                        NativeMemory.Free(table);
                        _unavailable = true;
                        return IntPtr.Zero;
                    }
                    _sharedEntry = entry;
                    _tables[page] = (IntPtr)table;
                    pages[page] = built;
                }
                Volatile.Write(ref _pages, pages);
            }
        }
        return pages[page] + FirstSlot + id % PerPage * SlotSize;
    }

    /// Makes the entry of the function numbered <paramref name="id"/> a typed one of its own (an
    /// unmanaged-callers-only method taking the state and the number, answering as the shared
    /// entry does), or the shared one again for zero. Nothing where the number has no entry built.
    public static void Retarget(int id, IntPtr entry)
    {
        lock (Gate)
        {
            var page = id / PerPage;
            if (page >= _tables.Length || _tables[page] == IntPtr.Zero) return;
            Volatile.Write(ref ((IntPtr*)_tables[page])[id % PerPage], entry != IntPtr.Zero ? entry : _sharedEntry);
        }
    }

    /// The managed entry the function numbered <paramref name="id"/> is entered through; zero where
    /// it has no native entry of its own.
    internal static IntPtr EntryOf(int id)
    {
        lock (Gate)
        {
            var page = id / PerPage;
            return page < _tables.Length && _tables[page] != IntPtr.Zero ? ((IntPtr*)_tables[page])[id % PerPage] : IntPtr.Zero;
        }
    }

    private static IntPtr Build(int page, IntPtr* table)
    {
        try
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return IntPtr.Zero;
            if (_luaError == IntPtr.Zero)
            {
                if (!NativeLibrary.TryLoad("lua54", typeof(HostEntries).Assembly, null, out var lib)
                    || !NativeLibrary.TryGetExport(lib, "lua_error", out _luaError)) return IntPtr.Zero;
            }
            var code = new byte[PageSize];
            Array.Fill(code, (byte)0xCC);
            var common = Common(page * PerPage, table);
            common.CopyTo(code, 0);
            for (var i = 0; i < PerPage; i++)
            {
                var at = FirstSlot + i * SlotSize;
                // mov edx, id; jmp common
                code[at] = 0xBA;
                BitConverter.GetBytes(page * PerPage + i).CopyTo(code, at + 1);
                code[at + 5] = 0xE9;
                BitConverter.GetBytes(-(at + 10)).CopyTo(code, at + 6);
            }
            return ErrorStub.Emit(code);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    // System V: L in rdi, the number in edx. The cell's address is in front of L (see
    // StateCell.Of); every state that can call a host function is an interpreter's, with a cell.
    //   push rbx; push r13; push r14 (the stack aligned for the call)
    //   mov rbx, rdi; mov r13, [rdi - 8]
    //   mov r14, [r13 + InHost] (InHost and HostUnderFinalizer, side by side)
    //   mov dword [r13 + InHost], 1; mov dword [r13 + HostUnderFinalizer], Unsettled
    //   mov esi, edx; mov eax, edx; sub eax, first; mov r11, table; call [r11 + rax * 8]
    //   mov [r13 + InHost], r14
    //   pop r14; pop r13; test eax, eax; js err; pop rbx; ret
    //   err: mov rdi, rbx; pop rbx; jmp lua_error
    private static byte[] Common(int first, IntPtr* table)
    {
        var inHost = (byte)Marshal.OffsetOf<StateCell>(nameof(StateCell.InHost));
        var underFinalizer = (byte)Marshal.OffsetOf<StateCell>(nameof(StateCell.HostUnderFinalizer));
        // the two flags are saved and restored as one quadword
        if (underFinalizer != inHost + 4 || inHost % 8 != 0) throw new InvalidOperationException("the cell's host flags moved apart");
        var c = new List<byte>
        {
            0x53, 0x41, 0x55, 0x41, 0x56,
            0x48, 0x89, 0xFB, 0x4C, 0x8B, 0x6F, 0xF8,
            0x4D, 0x8B, 0x75, inHost,
            0x41, 0xC7, 0x45, inHost, 0x01, 0x00, 0x00, 0x00,
            0x41, 0xC7, 0x45, underFinalizer, StateCell.Unsettled, 0x00, 0x00, 0x00,
            0x89, 0xD6, 0x89, 0xD0, 0x2D,
        };
        c.AddRange(BitConverter.GetBytes(first));
        c.AddRange([0x49, 0xBB]);
        c.AddRange(BitConverter.GetBytes((long)table));
        c.AddRange([0x41, 0xFF, 0x14, 0xC3, 0x4D, 0x89, 0x75, inHost,
            0x41, 0x5E, 0x41, 0x5D, 0x85, 0xC0, 0x78, 0x02, 0x5B, 0xC3,
            0x48, 0x89, 0xDF, 0x5B, 0x48, 0xB8]);
        c.AddRange(BitConverter.GetBytes((long)_luaError));
        c.AddRange([0xFF, 0xE0]);
        if (c.Count > FirstSlot) throw new InvalidOperationException("the common part outgrew its room");
        return c.ToArray();
    }
}
