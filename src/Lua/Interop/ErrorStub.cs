using System.Runtime.InteropServices;

namespace GameHost.Lua.Interop;

/// Builds, once per process, a native stub in front of a managed entry: it calls the entry with
/// the arguments it was given (L first, a second one left as it came) and, when the entry answers a
/// negative number, tail-calls lua_error(L), so the longjmp starts from a native frame after the
/// managed one has returned. x64 on Linux and Windows; elsewhere there is none (null) and the
/// callers take paths of their own.
internal static unsafe class ErrorStub
{
    public static IntPtr Build(IntPtr entry)
    {
        try
        {
            if (RuntimeInformation.ProcessArchitecture != Architecture.X64) return IntPtr.Zero;
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return IntPtr.Zero;
            if (!NativeLibrary.TryLoad("lua54", typeof(ErrorStub).Assembly, null, out var lib)) return IntPtr.Zero;
            if (!NativeLibrary.TryGetExport(lib, "lua_error", out var luaError)) return IntPtr.Zero;
            var code = OperatingSystem.IsWindows() ? Win64(entry, luaError) : SysV(entry, luaError);
            return Emit(code);
        }
        catch
        {
            return IntPtr.Zero;
        }
    }

    // push rbx; mov rbx, rdi; mov rax, entry; call rax; test eax, eax; js err; pop rbx; ret
    // err: mov rdi, rbx; pop rbx; mov rax, lua_error; jmp rax
    private static byte[] SysV(IntPtr entry, IntPtr luaError)
    {
        var c = new List<byte> { 0x53, 0x48, 0x89, 0xFB, 0x48, 0xB8 };
        c.AddRange(BitConverter.GetBytes((long)entry));
        c.AddRange([0xFF, 0xD0, 0x85, 0xC0, 0x78, 0x02, 0x5B, 0xC3, 0x48, 0x89, 0xDF, 0x5B, 0x48, 0xB8]);
        c.AddRange(BitConverter.GetBytes((long)luaError));
        c.AddRange([0xFF, 0xE0]);
        return c.ToArray();
    }

    // push rbx; sub rsp, 32; mov rbx, rcx; mov rax, entry; call rax; add rsp, 32; test eax, eax;
    // js err; pop rbx; ret; err: mov rcx, rbx; pop rbx; mov rax, lua_error; jmp rax
    private static byte[] Win64(IntPtr entry, IntPtr luaError)
    {
        var c = new List<byte> { 0x53, 0x48, 0x83, 0xEC, 0x20, 0x48, 0x89, 0xCB, 0x48, 0xB8 };
        c.AddRange(BitConverter.GetBytes((long)entry));
        c.AddRange([0xFF, 0xD0, 0x48, 0x83, 0xC4, 0x20, 0x85, 0xC0, 0x78, 0x02, 0x5B, 0xC3, 0x48, 0x89, 0xD9, 0x5B, 0x48, 0xB8]);
        c.AddRange(BitConverter.GetBytes((long)luaError));
        c.AddRange([0xFF, 0xE0]);
        return c.ToArray();
    }

    /// Copies machine code into a page of its own, made executable; zero where that fails.
    internal static IntPtr Emit(byte[] code)
    {
        const int size = 4096;
        IntPtr mem;
        if (OperatingSystem.IsWindows())
        {
            mem = VirtualAlloc(IntPtr.Zero, size, 0x3000, 0x04); // commit|reserve, read-write
            if (mem == IntPtr.Zero) return IntPtr.Zero;
            Marshal.Copy(code, 0, mem, code.Length);
            return VirtualProtect(mem, size, 0x20, out _) ? mem : IntPtr.Zero; // execute-read
        }
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return IntPtr.Zero;
        var mmap = (delegate* unmanaged<IntPtr, nuint, int, int, int, IntPtr, IntPtr>)NativeLibrary.GetExport(libc, "mmap");
        var mprotect = (delegate* unmanaged<IntPtr, nuint, int, int>)NativeLibrary.GetExport(libc, "mprotect");
        mem = mmap(IntPtr.Zero, size, 0x1 | 0x2, 0x02 | 0x20, -1, IntPtr.Zero); // read|write, private|anonymous
        if (mem == IntPtr.Zero || mem == new IntPtr(-1)) return IntPtr.Zero;
        Marshal.Copy(code, 0, mem, code.Length);
        return mprotect(mem, size, 0x1 | 0x4) == 0 ? mem : IntPtr.Zero; // read|exec
    }

    [DllImport("kernel32", SetLastError = true)]
    private static extern IntPtr VirtualAlloc(IntPtr address, nuint size, uint allocationType, uint protect);

    [DllImport("kernel32", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool VirtualProtect(IntPtr address, nuint size, uint newProtect, out uint oldProtect);
}
