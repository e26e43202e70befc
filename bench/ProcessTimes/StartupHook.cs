using System.Diagnostics;
using System.Globalization;

/// Loaded into a measured program through DOTNET_STARTUP_HOOKS. When the process exits it writes
/// one line to standard error with the process's own times, read from the kernel: the wall time
/// since the process started, the CPU of the whole process (every thread, those already ended
/// included), the CPU of its main thread, and its peak resident memory; then the CPU of its
/// threads by name (sampled while they live, so a thread that ended counts up to its last sample).
internal static class StartupHook
{
    public const string Prefix = "bench: process times ";

    // Threads by id: their name and the most CPU seen, in clock ticks.
    private static readonly Dictionary<int, (string Name, long Ticks)> Threads = new();
    private static readonly Lock Gate = new();

    public static void Initialize()
    {
        var sampler = new Thread(static () =>
        {
            while (true)
            {
                Sample();
                Thread.Sleep(1000);
            }
        }) { IsBackground = true, Name = "bench times" };
        sampler.Start();
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Report();
        CounterProbe.Start();
        GameHost.Benchmarks.ProcessTimes.PeakSampler.Start();
    }

    // The sampler reads every thread's stat line each second into this one buffer: reading them
    // as text would allocate half a megabyte a second, which the measured program's managed heap
    // would carry until its next collection and its peak memory would show.
    private static readonly byte[] StatLine = new byte[1024];

    private static void Sample()
    {
        string[] tasks;
        try
        {
            tasks = Directory.GetDirectories("/proc/self/task");
        }
        catch (IOException)
        {
            return;
        }
        lock (Gate)
        {
            foreach (var task in tasks)
            {
                if (!int.TryParse(Path.GetFileName(task.AsSpan()), out var tid) || ReadStat(Path.Combine(task, "stat")) is not { } ticks) continue;
                if (!Threads.TryGetValue(tid, out var seen))
                    Threads[tid] = (Read(Path.Combine(task, "stat")) is { } stat ? Parse(stat).Name : "", ticks);
                else if (seen.Ticks <= ticks) Threads[tid] = (seen.Name, ticks);
            }
        }
    }

    /// A thread's user plus system CPU in clock ticks, read without making text of its stat line.
    private static long? ReadStat(string path)
    {
        int length;
        try
        {
            using var handle = File.OpenHandle(path);
            length = RandomAccess.Read(handle, StatLine, 0);
        }
        catch (IOException)
        {
            return null;
        }
        var line = StatLine.AsSpan(0, length);
        var close = line.LastIndexOf((byte)')');
        if (close < 0 || close + 2 >= line.Length) return null;
        var rest = line[(close + 2)..];
        // after the name: state, ppid, pgrp, session, tty, tpgid, flags, minflt, cminflt, majflt, cmajflt, utime, stime
        long ticks = 0;
        for (var field = 0; field <= 12 && rest.Length > 0; field++)
        {
            var end = rest.IndexOf((byte)' ');
            var value = end < 0 ? rest : rest[..end];
            if (field >= 11)
            {
                if (!System.Buffers.Text.Utf8Parser.TryParse(value, out long part, out _)) return null;
                ticks += part;
            }
            rest = end < 0 ? default : rest[(end + 1)..];
        }
        return ticks;
    }

    private static void Report()
    {
        Sample();
        var pid = Environment.ProcessId;
        var whole = Read("/proc/self/stat") is { } s ? Parse(s).Ticks : -1;
        var main = Read($"/proc/self/task/{pid}/stat") is { } m ? Parse(m).Ticks : -1;
        var peak = GameHost.Benchmarks.ProcessTimes.ProcessMemory.PeakResidentKb();
        var wall = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        string byName;
        lock (Gate)
        {
            byName = string.Join(' ', Threads
                .Where(t => t.Key != pid)
                .GroupBy(t => Generic(t.Value.Name))
                .Select(g => (Name: g.Key, Ms: g.Sum(t => t.Value.Ticks) * TickMs))
                .Where(g => g.Ms > 0)
                .OrderByDescending(g => g.Ms)
                .Select(g => g.Name.Replace(' ', '_') + "=" + g.Ms.ToString("0", CultureInfo.InvariantCulture)));
        }
        Console.Error.WriteLine(Prefix + string.Create(CultureInfo.InvariantCulture,
            $"wall_ms={wall:0} cpu_ms={whole * TickMs:0} main_ms={main * TickMs:0} peak_kb={peak} threads: {byName}"));
        Console.Error.Flush();
    }

    // Thread names with a number (pool workers, rasteriser threads) are counted together.
    private static string Generic(string name) => name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', '-', ':', '#', ' ');

    // The kernel's clock ticks are 100 a second on Linux.
    private const double TickMs = 10;

    /// A thread's name and its user plus system CPU, in clock ticks, from its stat line (the name
    /// stands in parentheses and may hold spaces, so the fields are counted from its end).
    private static (string Name, long Ticks) Parse(string stat)
    {
        var open = stat.IndexOf('(');
        var close = stat.LastIndexOf(')');
        var fields = stat[(close + 2)..].Split(' ');
        // after the name: state, ppid, pgrp, session, tty, tpgid, flags, minflt, cminflt, majflt, cmajflt, utime, stime
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (stat[(open + 1)..close], ticks);
    }

    private static string? Read(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
