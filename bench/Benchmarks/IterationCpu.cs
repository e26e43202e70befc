using System.Diagnostics;

namespace GameHost.Benchmarks;

/// The process CPU of a benchmark's iterations, where threads share the work and the wall time
/// alone does not tell its cost: started when an iteration's set-up is done, ended in its
/// clean-up, and written at the end as one comment line of the benchmark's output.
internal sealed class IterationCpu
{
    private TimeSpan _atStart;
    private TimeSpan _total;
    private int _iterations;

    /// The process's CPU time so far, every thread's.
    public static TimeSpan Now()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    public void Start() => _atStart = Now();

    public void End()
    {
        _total += Now() - _atStart;
        _iterations++;
    }

    /// "// WHAT CPU CASE: N ms of process CPU a WHAT, over N iterations".
    public void Write(string what, string benchmark)
    {
        if (_iterations > 0)
            Console.WriteLine(FormattableString.Invariant($"// {what} CPU {benchmark}: {_total.TotalMilliseconds / _iterations:0.0} ms of process CPU a {what}, over {_iterations} iterations"));
    }
}
