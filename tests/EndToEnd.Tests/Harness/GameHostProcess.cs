using System.Diagnostics;

namespace GameHost.EndToEnd.Tests.Harness;

/// The built program run as its own process, as a user would: `dotnet GameHost.dll ARGS`.
public static class GameHostProcess
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "GameHost.dll");

    /// Runs the program and waits for it; a run that does not end in time is killed and fails
    /// the test.
    public static RunResult Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env) start.Environment[k] = v;

        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail("the program did not end:\n" + stderr.Result);
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// A headless run of <paramref name="frames"/> frames (30 a second) over a data folder.
    public static RunResult Headless(string dataDir, int frames, params string[] more) =>
        Run(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir, .. more]);
}

/// What a run left: its exit code, its output and its log (the engine log goes to stderr).
public sealed record RunResult(int Code, string Out, string Log)
{
    public IReadOnlyList<string> Lines => Log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// Lines the demo game wrote, without their "demo: " prefix.
    public IReadOnlyList<string> DemoLines => Lines
        .Select(l => l.IndexOf("demo: ", StringComparison.Ordinal) is var i and >= 0 ? l[(i + 6)..] : null)
        .OfType<string>()
        .ToList();

    public void AssertSucceeded() => Assert.True(Code == 0, $"exit code {Code}\n{Log}");

    /// The run stopped in its start-up and ended with a failure status and one line saying so.
    public void AssertStartupFailed()
    {
        Assert.True(Code == 1, $"exit code {Code}\n{Log}");
        Assert.Single(Lines, l => l.StartsWith("GameHost: the start-up failed: ", StringComparison.Ordinal));
    }
}
