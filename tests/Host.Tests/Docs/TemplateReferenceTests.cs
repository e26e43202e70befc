using System.Runtime.CompilerServices;

namespace GameHost.Host.Tests.Docs;

/// The template components' reference in docs/ is what the component registry says today.
public sealed class TemplateReferenceTests
{
    private const string UpdateVariable = "UPDATE_TEMPLATE_REFERENCE";

    private static string ReferencePath([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "..", "docs", "template-components.md"));

    [Fact]
    public void The_template_components_reference_in_docs_is_current()
    {
        var generated = TemplateComponents.Reference();
        var path = ReferencePath();
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            File.WriteAllText(path, generated);
            return;
        }
        var committed = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";
        Assert.True(committed == generated,
            $"{path} is stale: the components changed. Regenerate it with " +
            $"{UpdateVariable}=1 dotnet test tests/Host.Tests --filter TemplateReference");
    }
}
