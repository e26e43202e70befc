namespace GameHost.Lua.Tests.Hostile;

/// The hostile-script corpus (Hostile/corpus.lua), every case in a child process: none crashes
/// the process, none reaches what it must not, and each ends as it should (an ordinary error, its
/// results, or for a loop no hook can stop, the program's orderly end).
public sealed class HostileScriptTests
{
    private static readonly Lazy<List<CaseResult>> Results = new(() => ChildRun.Run(ChildRun.CorpusPath));

    [Fact]
    public void Every_case_of_the_corpus_ends_without_a_crash_or_an_escape()
    {
        var cases = CaseRunner.ReadCorpus(ChildRun.CorpusPath);
        var results = Results.Value;
        Assert.Equal(cases.Count, results.Count);
        var wrong = results
            .Where(r => cases[r.Index].Ends ? r.Status != "ended" : r.Status != "ok")
            .Select(r => $"{r.Name}: {r.Status}: {r.Outcome}")
            .ToList();
        var crashes = results.Count(r => r.Status.StartsWith("crash", StringComparison.Ordinal));
        var escapes = results.Count(r => r.Status.StartsWith("escape", StringComparison.Ordinal));
        Assert.True(wrong.Count == 0, $"{results.Count} cases, {crashes} crashes, {escapes} escapes:\n" + string.Join("\n", wrong));
    }
}
