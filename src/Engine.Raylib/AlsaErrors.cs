using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace GameHost.Engine.Raylib;

/// The sound library of Linux writes a line to standard error for every step of a failed device
/// search (a machine without a sound card prints dozens before the window's audio gives up).
/// Its error handler is replaced by one that drops them: whether the audio device opened is the
/// program's own one line.
internal static unsafe class AlsaErrors
{
    private static int _silenced;

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _silenced, 1) == 1) return;
        // the audio device loads the same library by this name, and so shares its handler; it
        // stays loaded for the run
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Drop);
    }

    // The handler is variadic in C; the arguments after the format are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
