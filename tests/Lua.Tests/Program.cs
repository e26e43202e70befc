namespace GameHost.Lua.Tests;

/// The test assembly doubles as the child process of the tests that run hostile scripts: a case
/// that crashes ends that process and fails its test, never the test run.
public static class Program
{
    public static int Main(string[] args) =>
        args is [Hostile.CaseRunner.Option, .. var rest] ? Hostile.CaseRunner.Run(rest) : 0;
}
