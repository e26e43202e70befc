using System.Diagnostics;
using System.Globalization;

namespace GameHost.Benchmarks.ServerMemory;

/// The program as a user runs it, `dotnet GameHost.dll --headless` on a manifest and a data
/// folder, in a child process whose peak resident memory (VmHWM of /proc/PID/status) is read
/// while it runs; its log lines (standard error) are kept for the benchmark to wait on.
public sealed class ProgramRun : IDisposable
{
    private static readonly TimeSpan PollEvery = TimeSpan.FromMilliseconds(20);

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly Thread _poller;
    private volatile bool _stopped;
    private long _peakKb;

    private ProgramRun(Process process)
    {
        _process = process;
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        Started = Stopwatch.StartNew();
        // The high-water mark only grows while the process lives; polled so that a run that
        // ends on its own still leaves its last reading.
        _poller = new Thread(() =>
        {
            while (!_stopped && !_process.HasExited)
            {
                ReadPeak();
                Thread.Sleep(PollEvery);
            }
        }) { IsBackground = true, Name = "VmHWM poller" };
        _poller.Start();
    }

    public static ProgramRun Start(string manifestPath, string dataDir)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameHost.dll"));
        // far more frames than any case takes: the benchmark ends the run once it has its figure
        foreach (var a in new[] { "--headless", "--frames", "1000000", "--data-dir", dataDir, "--manifest", manifestPath })
            start.ArgumentList.Add(a);
        return new ProgramRun(Process.Start(start)!);
    }

    public Stopwatch Started { get; }

    /// The highest resident memory the process has had so far, in KiB.
    public long PeakKb
    {
        get
        {
            ReadPeak();
            return Interlocked.Read(ref _peakKb);
        }
    }

    /// The CPU the process has used so far (every thread, user and system), in milliseconds, at
    /// the kernel's clock tick of 10 ms.
    public double CpuMs
    {
        get
        {
            var stat = File.ReadAllText($"/proc/{_process.Id.ToString(CultureInfo.InvariantCulture)}/stat");
            // after the name, which stands in parentheses: state, ppid, ..., utime (12th), stime (13th)
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
        }
    }

    /// Lines of the log that match.
    public int Count(Func<string, bool> match)
    {
        lock (_lines) return _lines.Count(match);
    }

    /// Waits for a log line that matches and returns it; fails with the end of the log when none
    /// comes in time or the program ends first.
    public string WaitFor(Func<string, bool> match, TimeSpan timeout, string what)
    {
        var deadline = Stopwatch.StartNew();
        var seen = 0;
        lock (_lines)
        {
            while (true)
            {
                for (; seen < _lines.Count; seen++)
                    if (match(_lines[seen])) return _lines[seen];
                if (_process.HasExited || deadline.Elapsed > timeout)
                    throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                        "the program {0} before {1}; its log ended with:\n{2}", _process.HasExited ? "ended" : "ran on", what,
                        string.Join('\n', _lines.TakeLast(20).Select(l => l.Length > 300 ? l[..300] + "..." : l))));
                Monitor.Wait(_lines, TimeSpan.FromMilliseconds(200));
            }
        }
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_lines)
        {
            _lines.Add(line);
            Monitor.PulseAll(_lines);
        }
    }

    private void ReadPeak()
    {
        long kb;
        try
        {
            kb = ReadStatusKb(_process.Id, "VmHWM:");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return; // gone meanwhile: the last reading stands
        }
        long seen;
        while ((seen = Interlocked.Read(ref _peakKb)) < kb && Interlocked.CompareExchange(ref _peakKb, kb, seen) != seen)
        {
        }
    }

    /// A "Name:   N kB" figure of /proc/PID/status.
    internal static long ReadStatusKb(int pid, string name)
    {
        foreach (var line in File.ReadLines($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/status"))
            if (line.StartsWith(name, StringComparison.Ordinal))
                return long.Parse(line.AsSpan(name.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"/proc/{pid}/status has no {name}");
    }

    public void Dispose()
    {
        _stopped = true;
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _poller.Join();
        _process.Dispose();
    }
}
