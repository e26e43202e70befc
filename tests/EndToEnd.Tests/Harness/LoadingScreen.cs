namespace GameHost.EndToEnd.Tests.Harness;

public static class LoadingScreen
{
    /// The last text the loading screen showed in a run (echoed to the log).
    public static string LastText(RunResult run)
    {
        const string prefix = "loading screen: ";
        var line = run.Lines.LastOrDefault(l => l.Contains(prefix, StringComparison.Ordinal));
        Assert.True(line is not null, "the loading screen never showed a text\n" + run.Log);
        return line[(line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..];
    }
}
