using System.Globalization;

namespace GameHost.Benchmarks.ProcessTimes;

/// The swing of memory inside frames, for any measured program loaded with the process-times
/// hook: when GAMEHOST_BENCH_SAMPLE names a window after the start in milliseconds ("9000,12000"),
/// a thread reads the C heap's figures and the resident memory many times a millisecond through
/// it and writes, at its end, the least and the most of each seen, and the peak resident memory so far: what a frame's drawing holds
/// only while it draws shows as the span between them. A third figure ("0,14000,1000") cuts the
/// window into periods of that length, each written apart. The sampler allocates nothing while it
/// samples.
internal static class PeakSampler
{
    public const string Variable = "GAMEHOST_BENCH_SAMPLE";
    private const string Prefix = "bench sample: ";

    public static void Start()
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } window) return;
        var at = window.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        if (at.Length is not (2 or 3)) return;
        var period = at.Length == 3 ? at[2] : at[1] - at[0];
        new Thread(() =>
        {
            var start = Environment.TickCount64;
            for (var from = at[0]; from < at[1]; from += period) Run(start, from, Math.Min(at[1], from + period));
        }) { IsBackground = true, Name = "bench sample" }.Start();
    }

    private static readonly byte[] Statm = new byte[256];

    private static void Run(long start, int fromMs, int toMs)
    {
        var wait = start + fromMs - Environment.TickCount64;
        if (wait > 0) Thread.Sleep((int)wait);
        var statm = Statm;
        long heapMin = long.MaxValue, heapMax = 0, arenaMax = 0, rssMin = long.MaxValue, rssMax = 0, anonMin = long.MaxValue, anonMax = 0;
        long managedMin = long.MaxValue, managedMax = 0;
        var samples = 0;
        var page = Environment.SystemPageSize / 1024;
        using var handle = File.OpenHandle("/proc/self/statm");
        while (Environment.TickCount64 - start < toMs)
        {
            var c = ProcessMemory.CHeapNow();
            var inUse = (long)(c.UordBlks + c.HBlkHd);
            heapMin = Math.Min(heapMin, inUse);
            heapMax = Math.Max(heapMax, inUse);
            arenaMax = Math.Max(arenaMax, (long)(c.Arena + c.HBlkHd));
            if (ReadStatm(handle, statm, out var resident, out var shared))
            {
                rssMin = Math.Min(rssMin, resident * page);
                rssMax = Math.Max(rssMax, resident * page);
                anonMin = Math.Min(anonMin, (resident - shared) * page);
                anonMax = Math.Max(anonMax, (resident - shared) * page);
            }
            var managed = GC.GetTotalMemory(false);
            managedMin = Math.Min(managedMin, managed);
            managedMax = Math.Max(managedMax, managed);
            samples++;
            Thread.Sleep(0);
            Thread.SpinWait(2000);
        }
        var hwm = ProcessMemory.PeakResidentKb();
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Prefix}{fromMs}-{toMs} ms, {samples} samples: C heap in use {heapMin / 1048576.0:0.0}-{heapMax / 1048576.0:0.0} MB (swing {(heapMax - heapMin) / 1048576.0:0.0}), C heap size at most {arenaMax / 1048576.0:0.0} MB; resident {rssMin / 1024.0:0.0}-{rssMax / 1024.0:0.0} MB, of it not shared {anonMin / 1024.0:0.0}-{anonMax / 1024.0:0.0} MB; managed heap {managedMin / 1048576.0:0.0}-{managedMax / 1048576.0:0.0} MB; peak so far {hwm / 1024.0:0.0} MB"));
    }

    /// The resident and shared pages of /proc/self/statm (its second and third fields).
    private static bool ReadStatm(Microsoft.Win32.SafeHandles.SafeFileHandle handle, byte[] buffer, out long resident, out long shared)
    {
        resident = shared = 0;
        int length;
        try
        {
            length = RandomAccess.Read(handle, buffer, 0);
        }
        catch (IOException)
        {
            return false;
        }
        var line = buffer.AsSpan(0, length);
        Span<long> fields = stackalloc long[3];
        for (var f = 0; f < 3; f++)
        {
            var end = line.IndexOf((byte)' ');
            if (end < 0 || !System.Buffers.Text.Utf8Parser.TryParse(line[..end], out long value, out _)) return false;
            fields[f] = value;
            line = line[(end + 1)..];
        }
        resident = fields[1];
        shared = fields[2];
        return true;
    }
}
