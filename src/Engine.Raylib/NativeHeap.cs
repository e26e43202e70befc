using System.Runtime.InteropServices;

namespace GameHost.Engine.Raylib;

/// Gives the C heap back to the system once the window has let go of enough of it. The textures
/// the window unloads (and the glyph pages it drops) are freed into the C library's heap, which
/// keeps freed pages that are not at its top: without a trim, memory a battle used stays
/// resident after it is over. On Linux with the GNU C library only; elsewhere nothing happens.
internal static partial class NativeHeap
{
    /// Bytes freed between two trims.
    public const long TrimAfter = 32L * 1024 * 1024;

    private static long _freed;
    private static bool _unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// Counts bytes the window freed; past <see cref="TrimAfter"/> the heap is trimmed.
    public static void Freed(long bytes)
    {
        _freed += bytes;
        if (_freed < TrimAfter || _unavailable) return;
        _freed = 0;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: it keeps its own ways
            _unavailable = true;
        }
    }
}
