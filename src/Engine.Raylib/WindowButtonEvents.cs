using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace GameHost.Engine.Raylib;

/// Every press and release of a mouse button in the window, in order, each where the pointer was
/// when it happened. The window library reads the buttons' state once a frame, so a click shorter
/// than a frame would be lost and a release would count where the pointer is a frame later; its
/// windowing layer does deliver each button event, through a callback the library keeps for
/// itself and does not export. On Linux the callback's setter is found in the library's symbol
/// table and a callback of ours is put before the library's own, which still runs after it.
/// Where that cannot be done, <see cref="Installed"/> stays false and the host reads the state.
internal static unsafe partial class WindowButtonEvents
{
    private const string Setter = "glfwSetMouseButtonCallback";

    private static readonly List<(int Button, bool Pressed, Vector2 Position)> Pending = new();
    // the library stays loaded for the process: its setter is looked up once
    private static readonly Lazy<nint?> SetterAddress = new(FindSetter);
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _libraryCallback;

    /// Whether the window's button events reach <see cref="Take"/>.
    public static bool Installed { get; private set; }

    /// Puts our callback on the window just opened; answers whether it could.
    public static bool Install()
    {
        Installed = false;
        Pending.Clear();
        var window = (nint)GetWindowHandle();
        if (window == 0 || SetterAddress.Value is not { } setter) return false;
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
        _libraryCallback = set(window, &OnButton);
        Installed = true;
        return true;
    }

    /// The presses and releases read since the last call, in window pixels from the top left.
    public static List<(int Button, bool Pressed, Vector2 Position)> Take(List<(int Button, bool Pressed, Vector2 Position)> into)
    {
        into.Clear();
        into.AddRange(Pending);
        Pending.Clear();
        return into;
    }

    // Runs inside the window library's event polling, on the main thread, before the library's
    // own callback updates its button state; the pointer position is the one of the last move read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if ((uint)button < 3 && action is 0 or 1 && Pending.Count < 256) Pending.Add((button, action == 1, GetMousePosition()));
        if (_libraryCallback != null) _libraryCallback(window, button, action, mods);
    }

    /// The address of the windowing layer's callback setter inside the loaded library, or null.
    private static nint? FindSetter()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)) return null;
            var initWindow = NativeLibrary.GetExport(library, "InitWindow");
            var closeWindow = NativeLibrary.GetExport(library, "CloseWindow");
            if (!TryGetFileName(initWindow, out var file)) return null;
            var symbols = ElfSymbols.ReadFunctions(file, "InitWindow", "CloseWindow", Setter);
            if (symbols.Count != 3) return null;
            // the library's load address, checked against a second exported function
            var bias = initWindow - (nint)symbols["InitWindow"];
            if (bias + (nint)symbols["CloseWindow"] != closeWindow) return null;
            return bias + (nint)symbols[Setter];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException
                                     or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName, FileBase, SymbolName, SymbolAddress;
    }

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int DlAddr(nint address, out DlInfo info);

    private static bool TryGetFileName(nint address, out string file)
    {
        file = "";
        if (DlAddr(address, out var info) == 0 || info.FileName == 0) return false;
        file = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        return file.Length > 0 && File.Exists(file);
    }
}
