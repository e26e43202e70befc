using GameHost.Foundation.Storage;

namespace GameHost.Host;

/// The file toolboxes' side of the scripts' sandbox: every path they take goes through the same
/// rule as the scripts' own io library (<see cref="FileSandbox"/>), and what they open is the
/// resolved path. Listings never walk through a link to a folder.
internal static class ScriptFiles
{
    public static string Read(string? path) => ScriptSandbox.ForScripts().Resolve(path, FileSandboxAccess.Read);

    public static string Write(string? path) => ScriptSandbox.ForScripts().Resolve(path, FileSandboxAccess.Write);

    /// The path as an entry of its folder: a link there is the entry itself.
    public static string Entry(string? path) => ScriptSandbox.ForScripts().Resolve(path, FileSandboxAccess.Entry);

    /// Opens a file the scripts may read, for reading only.
    public static FileStream OpenRead(string? path) =>
        new(Read(path), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);

    public static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    /// The files below <paramref name="given"/> (its sandboxed real path is <paramref name="real"/>)
    /// that match the pattern, each named through the given path, a folder's own files before those
    /// of its sub-folders, in name order; sub-folders only when <paramref name="recursive"/>.
    public static List<string> Files(string given, string real, string pattern, bool recursive)
    {
        var found = new List<string>();
        Walk(given, real, recursive, (g, r) =>
        {
            foreach (var file in Sorted(Directory.GetFiles(r, pattern))) found.Add(Path.Combine(g, Path.GetFileName(file)));
        });
        return found;
    }

    /// The folders below the path at any depth, parents before children.
    public static List<string> Dirs(string given, string real)
    {
        var found = new List<string>();
        Walk(given, real, true, (g, _) =>
        {
            if (!ReferenceEquals(g, given)) found.Add(g);
        });
        return found;
    }

    private static void Walk(string given, string real, bool recursive, Action<string, string> visit)
    {
        visit(given, real);
        if (!recursive) return;
        foreach (var dir in Sorted(Directory.GetDirectories(real)))
        {
            if (IsLink(dir)) continue;
            Walk(Path.Combine(given, Path.GetFileName(dir)), dir, true, visit);
        }
    }

    private static string[] Sorted(string[] paths)
    {
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }

    /// Deletes a folder and everything in it; links inside (and the folder itself, when it is a
    /// link) are removed as links, never followed. Read-only files go too.
    public static void DeleteTree(string real)
    {
        if (IsLink(real))
        {
            DeleteLink(real);
            return;
        }
        foreach (var file in Directory.GetFiles(real))
        {
            if (IsLink(file))
            {
                DeleteLink(file);
                continue;
            }
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        foreach (var dir in Directory.GetDirectories(real)) DeleteTree(dir);
        Directory.Delete(real);
    }

    public static void DeleteLink(string path)
    {
        if (OperatingSystem.IsWindows() && Directory.Exists(path)) Directory.Delete(path);
        else File.Delete(path);
    }
}
