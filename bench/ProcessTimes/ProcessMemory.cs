using System.Globalization;
using System.Runtime.InteropServices;

namespace GameHost.Benchmarks.ProcessTimes;

/// The measured process's own memory figures, read the same way by every probe: the C heap's
/// counters, the resident memory by kind and by mapped file.
public static class ProcessMemory
{
    /// The C heap's own figures (glibc's struct mallinfo2, every arena summed).
    [StructLayout(LayoutKind.Sequential)]
    public readonly struct CHeap
    {
#pragma warning disable CS0649 // written by the C library
        public readonly nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
#pragma warning restore CS0649
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern CHeap MallInfo2();

    public static CHeap CHeapNow() => MallInfo2();

    /// The process's peak resident memory so far (VmHWM of /proc/self/status), in KB, or -1. It
    /// allocates nothing, so a sampler may call it while it measures.
    public static long PeakResidentKb()
    {
        Span<byte> status = stackalloc byte[8192];
        int length;
        try
        {
            using var handle = File.OpenHandle("/proc/self/status");
            length = RandomAccess.Read(handle, status, 0);
        }
        catch (IOException)
        {
            return -1;
        }
        var text = status[..length];
        var at = text.IndexOf("VmHWM:"u8);
        if (at < 0) return -1;
        var rest = text[(at + 6)..].TrimStart(" \t"u8);
        return System.Buffers.Text.Utf8Parser.TryParse(rest, out long kb, out _) ? kb : -1;
    }

    /// "Kind value" of the named fields of /proc/self/smaps_rollup, in the file's order.
    public static IEnumerable<string> Rollup(params string[] kinds) =>
        File.ReadAllLines("/proc/self/smaps_rollup").Skip(1).Select(l => l.Split(':', 2))
            .Where(p => p.Length == 2 && kinds.Contains(p[0])).Select(p => p[0] + " " + p[1].Trim());

    /// Resident kilobytes by mapped file (its file name; "[anon]" for anonymous memory, the
    /// kernel's own name such as "[heap]" otherwise).
    public static Dictionary<string, long> ResidentByMapping()
    {
        var byFile = new Dictionary<string, long>();
        var current = "[anon]";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var space = line.IndexOf(' ');
            if (space > 0 && line[..space].Contains('-'))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                current = parts.Length >= 6 && Path.GetFileName(parts[5].Trim()) is { Length: > 0 } n ? n : "[anon]";
                continue;
            }
            if (line.StartsWith("Rss:", StringComparison.Ordinal))
                byFile[current] = byFile.GetValueOrDefault(current) + long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        return byFile;
    }
}
