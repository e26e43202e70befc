namespace GameHost.Benchmarks;

/// The process CPU of a benchmark's iterations, where threads share the work and the wall time
/// alone does not tell its cost: started when an iteration's set-up is done, ended in its
/// clean-up, and written at the end as one comment line of the benchmark's output. Given the
/// job's warm-up count, it leaves the warm-up iterations out of the figure and writes beside it
/// the calling thread's share (the benchmark's own thread) and the process's first iteration,
/// which runs while the code is still being compiled.
internal sealed class IterationCpu(int warmups = 0)
{
    private (TimeSpan Process, TimeSpan Thread) _atStart;
    private (TimeSpan Process, TimeSpan Thread) _total, _first;
    private int _iterations;

    /// The process's CPU time so far, every thread's (those ended too).
    public static TimeSpan Now() => Environment.CpuUsage.TotalTime;

    /// The calling thread's CPU time so far, from the kernel's scheduler statistics (Linux);
    /// zero where they are not to be had.
    public static TimeSpan ThreadNow()
    {
        try
        {
            var ns = long.Parse(File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            return TimeSpan.FromTicks(ns / 100);
        }
        catch (IOException)
        {
            return TimeSpan.Zero;
        }
    }

    public void Start() => _atStart = (Now(), ThreadNow());

    public void End()
    {
        var used = (Now() - _atStart.Process, ThreadNow() - _atStart.Thread);
        if (_iterations == 0) _first = used;
        // the warm-up iterations come first
        if (_iterations >= warmups) _total = (_total.Process + used.Item1, _total.Thread + used.Item2);
        _iterations++;
    }

    /// "// WHAT CPU CASE: N ms of process CPU a WHAT, over N iterations", with warm-ups left out
    /// "... (the benchmark's thread N ms), over N iterations after N; the first N ms (...)".
    public void Write(string what, string benchmark)
    {
        var measured = _iterations - warmups;
        if (measured <= 0) return;
        var mean = _total.Process.TotalMilliseconds / measured;
        if (warmups == 0)
        {
            Console.WriteLine(FormattableString.Invariant($"// {what} CPU {benchmark}: {mean:0.0} ms of process CPU a {what}, over {measured} iterations"));
            return;
        }
        Console.WriteLine(FormattableString.Invariant(
            $"// {what} CPU {benchmark}: {mean:0.0} ms of process CPU a {what} (the benchmark's thread {_total.Thread.TotalMilliseconds / measured:0.0} ms), over {measured} iterations after {warmups}; the process's first {what} {_first.Process.TotalMilliseconds:0} ms (the benchmark's thread {_first.Thread.TotalMilliseconds:0} ms)"));
    }
}
