using System.Runtime.InteropServices;

namespace GameHost.Engine.Raylib;

/// Whether the X display the window would open on can be opened. The window library goes on
/// after its windowing layer failed to start and crashes in its first drawing call, so the
/// display is tried first, through the same system library the windowing layer loads.
internal static unsafe class X11Display
{
    /// False when the display named by DISPLAY cannot be opened; true when it can, or when the
    /// system's X library cannot be loaded to ask (the window library then decides).
    public static bool CanOpen()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library)) return true;
        try
        {
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close)) return true;
            // a null name is the one DISPLAY gives
            var display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (display == IntPtr.Zero) return false;
            ((delegate* unmanaged<IntPtr, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
