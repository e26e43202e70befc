using System.Runtime.InteropServices;

namespace GameHost.Engine.Raylib;

/// The part of the screen that windows may take, as the X window manager publishes it (the
/// root window's "_NET_WORKAREA": the desktop without its panels and docks). Null without one:
/// no X display, or no window manager that says.
internal static unsafe class ScreenWorkArea
{
    public readonly record struct Area(int X, int Y, int Width, int Height);

    public static Area? Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var rootOf) || !NativeLibrary.TryGetExport(x11, "XInternAtom", out var intern)
                || !NativeLibrary.TryGetExport(x11, "XGetWindowProperty", out var property) || !NativeLibrary.TryGetExport(x11, "XFree", out var free))
                return null;
            var display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
            if (display == 0) return null;
            try
            {
                var root = ((delegate* unmanaged[Cdecl]<nint, nuint>)rootOf)(display);
                nuint atom;
                fixed (byte* name = "_NET_WORKAREA\0"u8) atom = ((delegate* unmanaged[Cdecl]<nint, byte*, int, nuint>)intern)(display, name, 1);
                if (atom == 0) return null;
                const nuint cardinal = 6;
                nuint actualType, items, after;
                int format;
                byte* data;
                var status = ((delegate* unmanaged[Cdecl]<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)property)(
                    display, root, atom, 0, 4, 0, cardinal, &actualType, &format, &items, &after, &data);
                if (status != 0 || data is null) return null;
                try
                {
                    // 32-bit items come as C longs; the first four are the first desktop's area
                    if (actualType != cardinal || format != 32 || items < 4) return null;
                    var values = (nint*)data;
                    var area = new Area((int)values[0], (int)values[1], (int)values[2], (int)values[3]);
                    return area.Width > 0 && area.Height > 0 ? area : null;
                }
                finally
                {
                    ((delegate* unmanaged[Cdecl]<byte*, int>)free)(data);
                }
            }
            finally
            {
                ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
