/*
 * Holds the docs pages to the files they quote. One test walks the top-level Markdown pages, takes
 * out the fenced json and lua examples and compares each with the file named by a link in the
 * paragraph above it. The other puts the first-game assets into a UI world and instantiates the
 * template files found under the docs' assets folders. Both start from DocsFolder.Path, so they
 * read the source tree.
 */
using System.Text.RegularExpressions;
using GameHost.Host.Tests.UI;
using GameHost.Packages;
using GameHost.Packages.Importers;

namespace GameHost.Host.Tests.Docs;

/// The examples of docs/ are files the tests load: a JSON or Lua example in a page is the file
/// its paragraph links to, word for word, and every template among those files builds.
public sealed partial class DocsExamplesTests
{
    /// <summary>
    /// Group 2 runs up to the closing fence and keeps its last newline, so a linked file must end
    /// with one too.
    /// </summary>
    [GeneratedRegex(@"^```(json|lua)\n(.*?)^```$", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex Example();

    [GeneratedRegex(@"\]\(([^)#]+)\)")]
    private static partial Regex Link();

    [Fact]
    public void Every_example_in_docs_is_the_file_its_paragraph_links_to()
    {
        var examples = 0;
        foreach (var page in Directory.EnumerateFiles(DocsFolder.Path(), "*.md"))
        {
            // The pattern and the blank-line search below know only \n; a page checked out with
            // \r\n would otherwise show no examples.
            var text = File.ReadAllText(page).ReplaceLineEndings("\n");
            foreach (Match m in Example().Matches(text))
            {
                examples++;
                var before = text[..m.Index].TrimEnd('\n');
                // Without a blank line LastIndexOf gives -1, and the +1 makes the paragraph start
                // at 0.
                var paragraph = before[(before.LastIndexOf("\n\n", StringComparison.Ordinal) + 1)..];
                var link = Link().Matches(paragraph).LastOrDefault();
                var where = $"{Path.GetFileName(page)}, the {m.Groups[1].Value} example at \"{m.Groups[2].Value.Split('\n')[0]}\"";
                Assert.True(link is not null, $"{where}: its paragraph links to no file");
                var file = Path.Combine(DocsFolder.Path(), link!.Groups[1].Value);
                Assert.True(File.Exists(file), $"{where}: {link.Groups[1].Value} is not a file");
                Assert.True(File.ReadAllText(file).ReplaceLineEndings("\n") == m.Groups[2].Value, $"{where} differs from {link.Groups[1].Value}");
            }
        }
        // Keeps the test from passing on nothing when the pattern or the folder stops matching.
        Assert.True(examples >= 4, $"only {examples} examples found");
    }

    [Fact]
    public void Every_template_in_docs_builds_from_its_content_folder()
    {
        var content = Path.Combine(DocsFolder.Path(), "first-game");
        using var w = new UiWorld(world =>
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(content, "assets"), "*", SearchOption.AllDirectories))
                world.Put(Path.GetRelativePath(content, file).Replace('\\', '/'), File.ReadAllBytes(file));
        });
        var templates = Directory.EnumerateFiles(DocsFolder.Path(), "*.json", SearchOption.AllDirectories)
            .Where(f => f.Replace('\\', '/').Contains("/assets/", StringComparison.Ordinal)).ToList();

        Assert.NotEmpty(templates);
        foreach (var template in templates)
        {
            var handle = PackageManager.DefaultPackage!.LoadAssetSync(Path.GetFileNameWithoutExtension(template));
            var instance = handle.InstantiateSync(w.Root.BottomParent);
            Assert.True(instance is not null, $"{template}: {w.Run.Log}");
        }
    }
}
