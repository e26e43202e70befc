using System.Runtime.InteropServices;

namespace GameHost.Lua.Interop;

/// The C functions of the host functions where they can be built (x64 Linux): one small entry per
/// function number, in pages of native code made once per process. An entry puts its number in a
/// register and jumps to its page's common part, which makes host code the innermost frame of the
/// interpreter's cell as <see cref="StateCell.EnterHost"/> does, leaving whether a finaliser runs
/// to be asked when it can matter (<see cref="StateCell.Unsettled"/>), calls the managed entry
/// with the state and the number, restores the cell and, when the entry answers a negative number,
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
                if (page >= pages.Length) Array.Resize(ref pages, Math.Max(page + 1, pages.Length * 2));
                if (pages[page] == IntPtr.Zero)
                {
                    var built = Build(page, entry);
                    if (built == IntPtr.Zero)
                    {
                        _unavailable = true;
                        return IntPtr.Zero;
                    }
                    pages[page] = built;
                }
                Volatile.Write(ref _pages, pages);
            }
        }
        return pages[page] + FirstSlot + id % PerPage * SlotSize;
    }

    private static IntPtr Build(int page, IntPtr entry)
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
            var common = Common(entry);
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
    //   mov r14d, [r13 + HostUnderFinalizer]; shl r14, 32; mov eax, [r13 + InHost]; or r14, rax
    //   mov dword [r13 + InHost], 1; mov dword [r13 + HostUnderFinalizer], Unsettled
    //   mov esi, edx; call entry
    //   mov [r13 + InHost], r14d; shr r14, 32; mov [r13 + HostUnderFinalizer], r14d
    //   pop r14; pop r13; test eax, eax; js err; pop rbx; ret
    //   err: mov rdi, rbx; pop rbx; jmp lua_error
    private static byte[] Common(IntPtr entry)
    {
        var inHost = (byte)Marshal.OffsetOf<StateCell>(nameof(StateCell.InHost));
        var underFinalizer = (byte)Marshal.OffsetOf<StateCell>(nameof(StateCell.HostUnderFinalizer));
        var c = new List<byte>
        {
            0x53, 0x41, 0x55, 0x41, 0x56,
            0x48, 0x89, 0xFB, 0x4C, 0x8B, 0x6F, 0xF8,
            0x45, 0x8B, 0x75, underFinalizer, 0x49, 0xC1, 0xE6, 0x20, 0x41, 0x8B, 0x45, inHost, 0x49, 0x09, 0xC6,
            0x41, 0xC7, 0x45, inHost, 0x01, 0x00, 0x00, 0x00,
            0x41, 0xC7, 0x45, underFinalizer, StateCell.Unsettled, 0x00, 0x00, 0x00,
            0x89, 0xD6, 0x48, 0xB8,
        };
        c.AddRange(BitConverter.GetBytes((long)entry));
        c.AddRange([0xFF, 0xD0, 0x45, 0x89, 0x75, inHost, 0x49, 0xC1, 0xEE, 0x20, 0x45, 0x89, 0x75, underFinalizer,
            0x41, 0x5E, 0x41, 0x5D, 0x85, 0xC0, 0x78, 0x02, 0x5B, 0xC3,
            0x48, 0x89, 0xDF, 0x5B, 0x48, 0xB8]);
        c.AddRange(BitConverter.GetBytes((long)_luaError));
        c.AddRange([0xFF, 0xE0]);
        if (c.Count > FirstSlot) throw new InvalidOperationException("the common part outgrew its room");
        return c.ToArray();
    }
}
