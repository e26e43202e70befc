namespace GameHost.App.DefaultRun;

/// Finds the content folder of the default run: the one named on the command line, else the
/// demo game copied beside the program (content/demo).
public static class DemoContent
{
    public const string DefaultRelativePath = "content/demo";

    /// The folder, full path; a folder that does not exist or holds no scripts/ folder is a
    /// <see cref="DirectoryNotFoundException"/> naming it.
    public static string Locate(string? contentOption)
    {
        var dir = Path.GetFullPath(contentOption ?? Path.Combine(AppContext.BaseDirectory, DefaultRelativePath));
        if (!Directory.Exists(dir))
            throw new DirectoryNotFoundException($"content folder {dir} not found");
        if (!Directory.Exists(Path.Combine(dir, "scripts")))
            throw new DirectoryNotFoundException($"content folder {dir} has no scripts/ folder");
        return dir;
    }
}
