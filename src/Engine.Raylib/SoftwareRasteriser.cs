using System.Runtime.InteropServices;

namespace GameHost.Engine.Raylib;

/// What the window needs to know of a GL that rasterises on the CPU. Such a renderer bins every
/// triangle drawn (each with its edges and interpolation set-up, some 200 bytes) until it next
/// rasterises, which is at the end of the frame unless it is asked to finish sooner; a frame of
/// tens of thousands of triangles holds megabytes of bins at its peak. A GPU needs none of this.
internal static partial class SoftwareRasteriser
{
    private const int GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GlGetString(int name);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    /// Whether the current context rasterises on the CPU (false when that cannot be told).
    public static bool IsCurrent()
    {
        try
        {
            var name = Marshal.PtrToStringUTF8(GlGetString(GlRenderer)) ?? "";
            return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// Rasterises everything drawn so far, and gives its bins back.
    public static void Finish() => GlFinish();
}
