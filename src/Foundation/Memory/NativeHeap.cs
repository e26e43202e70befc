using System.Runtime.InteropServices;

namespace GameHost.Foundation.Memory;

/// Gives the C heap's free pages back to the system. The C library keeps the pages freed in its
/// heap that are not at its top: what the start-up read, or what a battle's textures took in the
/// window, would stay resident after it is over. On Linux with the GNU C library only; elsewhere
/// nothing happens.
public static class NativeHeap
{
    /// Bytes freed between two trims that <see cref="Freed"/> makes.
    public const long TrimAfter = 32L * 1024 * 1024;

    private static long _freed;
    private static bool _unavailable = !OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// Hands the heap's free pages back now.
    public static void Trim()
    {
        if (_unavailable) return;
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

    /// Counts bytes a caller freed (on its own thread: the window's); past
    /// <see cref="TrimAfter"/> the heap is trimmed.
    public static void Freed(long bytes)
    {
        _freed += bytes;
        if (_freed < TrimAfter) return;
        _freed = 0;
        Trim();
    }
}
