using System.Diagnostics;
using System.Text;

namespace GameHost.EndToEnd.Tests.Harness;

/// The built program started as its own process and left running, for a test that acts on it
/// while it runs (presses keys in its window) and then waits for its end.
public sealed class RunningProgram : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _log = new();
    private readonly StringBuilder _out = new();

    public RunningProgram(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(GameHostProcess.ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env) start.Environment[k] = v;
        _process = new Process { StartInfo = start };
        _process.ErrorDataReceived += (_, e) => { lock (_log) if (e.Data is not null) _log.Append(e.Data).Append('\n'); };
        _process.OutputDataReceived += (_, e) => { lock (_out) if (e.Data is not null) _out.Append(e.Data).Append('\n'); };
        _process.Start();
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public string Log
    {
        get { lock (_log) return _log.ToString(); }
    }

    /// Waits until the log holds <paramref name="fragment"/>; fails the test when the program
    /// ends or the time runs out first.
    public void WaitForLog(string fragment, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(60));
        while (!Log.Contains(fragment, StringComparison.Ordinal))
        {
            if (_process.HasExited) Assert.Fail($"the program ended before logging \"{fragment}\":\n{Log}");
            if (DateTime.UtcNow > deadline) Assert.Fail($"the program did not log \"{fragment}\" in time:\n{Log}");
            Thread.Sleep(50);
        }
    }

    /// Waits for the program's end; one that does not end in time is killed and fails the test.
    public RunResult WaitForExit(TimeSpan? timeout = null)
    {
        if (!_process.WaitForExit(timeout ?? TimeSpan.FromSeconds(30)))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            Assert.Fail("the program did not end:\n" + Log);
        }
        _process.WaitForExit();
        string output;
        lock (_out) output = _out.ToString();
        return new RunResult(_process.ExitCode, output, Log);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
