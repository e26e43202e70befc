using System.Diagnostics;
using GameHost.Lua.Interop;

namespace GameHost.Lua.Tests.Hostile;

/// What became of one case of the corpus: "ok", "unexpected" (not the outcome the case expects),
/// "escape ...", "crash ..." (the child process died in it) or "ended" (the program ended on
/// purpose, as a call no hook can stop makes it).
public sealed record CaseResult(int Index, string Name, string Status, string Outcome);

/// Runs cases of the corpus in child processes (this test assembly, see <see cref="Program"/>),
/// one after the other; after a child died, the next starts at the case after the one it died in.
public static class ChildRun
{
    public static string CorpusPath => Path.Combine(AppContext.BaseDirectory, "Hostile", "corpus.lua");

    public static List<CaseResult> Run(string corpus)
    {
        var cases = CaseRunner.ReadCorpus(corpus);
        var root = Directory.CreateTempSubdirectory("hostile").FullName;
        var results = new List<CaseResult>();
        try
        {
            var from = 0;
            while (from < cases.Count)
            {
                var (lines, code, log) = RunChild(corpus, from, root);
                var current = -1;
                var done = false;
                foreach (var line in lines)
                {
                    if (line == "done") done = true;
                    else if (line.StartsWith("case ", StringComparison.Ordinal)) current = int.Parse(line.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
                    else if (line.StartsWith("result ", StringComparison.Ordinal))
                    {
                        var tab = line.IndexOf('\t');
                        var head = line[..tab].Split(' ', 3);
                        var index = int.Parse(head[1], System.Globalization.CultureInfo.InvariantCulture);
                        results.Add(new CaseResult(index, cases[index].Name, head[2], line[(tab + 1)..]));
                        current = -1;
                    }
                }
                if (done) break;
                if (current < 0) throw new InvalidOperationException($"the child process failed outside any case (exit code {code}):\n{log}");
                var ended = code == Watchdog.UnresponsiveExitCode && log.Contains("where it cannot be stopped", StringComparison.Ordinal);
                results.Add(new CaseResult(current, cases[current].Name, ended ? "ended" : $"crash (exit code {code})", LastLines(log)));
                from = current + 1;
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        return results;
    }

    private static (List<string> Lines, int Code, string Log) RunChild(string corpus, int from, string root)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(ChildRun).Assembly.Location);
        start.ArgumentList.Add(CaseRunner.Option);
        start.ArgumentList.Add(corpus);
        start.ArgumentList.Add(from.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add(root);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        var stdout = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line) lock (lines) lines.Add(line);
        });
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        stdout.Wait();
        return (lines, p.ExitCode, stderr.Result);
    }

    private static string LastLines(string log) =>
        string.Join(" | ", log.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3));
}
