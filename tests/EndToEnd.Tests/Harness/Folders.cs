/*
 * Copies a folder tree for the tests and locates the demo content.
 */
namespace GameHost.EndToEnd.Tests.Harness;

public static class Folders
{
    public static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Throws if the target exists, so the destination must not hold these files yet. Empty
            // folders are not copied.
            File.Copy(file, target);
        }
    }

    /// The demo game copied beside the program.
    public static string DemoContent => Path.Combine(AppContext.BaseDirectory, "content", "demo");
}
