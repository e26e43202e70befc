using System.Runtime.CompilerServices;

namespace GameHost.Host.Tests.Docs;

/// The repository's docs/ folder, and the check that a generated page there is current.
internal static class DocsFolder
{
    public static string Path([CallerFilePath] string source = "") =>
        System.IO.Path.GetFullPath(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(source)!, "..", "..", "..", "docs"));

    /// Fails when the committed <paramref name="page"/> differs from <paramref name="generated"/>,
    /// saying how to regenerate it; writes it instead when <paramref name="updateVariable"/> is 1.
    public static void AssertCurrent(string page, string generated, string updateVariable, string testFilter)
    {
        var path = System.IO.Path.Combine(Path(), page);
        if (Environment.GetEnvironmentVariable(updateVariable) == "1")
        {
            File.WriteAllText(path, generated);
            return;
        }
        var committed = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";
        Assert.True(committed == generated,
            $"{path} is stale. Regenerate it with {updateVariable}=1 dotnet test tests/Host.Tests --filter {testFilter}");
    }
}
