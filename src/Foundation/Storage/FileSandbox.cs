namespace GameHost.Foundation.Storage;

/// What a path is opened for: reading, writing, or as an entry of its folder (deleted or
/// renamed: a link there is the entry itself and is not followed).
public enum FileSandboxAccess
{
    Read,
    Write,
    Entry,
}

/// The one rule for the paths the scripts name, as a phone's app sandbox keeps them: a relative
/// path lies in the data folder; every link on the way is resolved, and the real path must lie
/// inside the data folder (to read, also inside one of the read-only folders). The caller then
/// opens the resolved path, never the one it was given, so what was checked is what is used.
public sealed class FileSandbox
{
    private const int MaxLinkHops = 40;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public FileSandbox(string dataFolder, IEnumerable<string?>? readOnlyFolders = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        DataFolder = Path.GetFullPath(dataFolder);
        ReadOnlyFolders = (readOnlyFolders ?? []).Where(static f => !string.IsNullOrEmpty(f)).Select(static f => Path.GetFullPath(f!)).ToArray();
    }

    public string DataFolder { get; }

    public IReadOnlyList<string> ReadOnlyFolders { get; }

    /// The real path of <paramref name="path"/> for the access; a path that resolves outside the
    /// sandbox is an <see cref="UnauthorizedAccessException"/> naming the path as given.
    public string Resolve(string? path, FileSandboxAccess access) =>
        TryResolve(path, access, out var resolved, out var error) ? resolved : throw new UnauthorizedAccessException(error);

    public bool TryResolve(string? path, FileSandboxAccess access, out string resolved, out string error)
    {
        resolved = "";
        if (string.IsNullOrEmpty(path))
        {
            error = "no path given";
            return false;
        }
        if (path.Contains('\0'))
        {
            error = $"path \"{path.Replace("\0", "\\0")}\" holds a NUL character";
            return false;
        }
        string real;
        try
        {
            var full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(DataFolder, path));
            real = RealPath(full, followLast: access != FileSandboxAccess.Entry);
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException or UnauthorizedAccessException)
        {
            error = $"path \"{path}\" cannot be resolved ({e.Message})";
            return false;
        }
        if (!Contains(real, access))
        {
            error = OutsideMessage(path, access);
            return false;
        }
        resolved = real;
        error = "";
        return true;
    }

    /// The refusal of a path that resolves where the access may not reach.
    public static string OutsideMessage(string path, FileSandboxAccess access) =>
        access == FileSandboxAccess.Read
            ? $"path \"{path}\" is outside the data, content and built-in folders"
            : $"path \"{path}\" is outside the data folder";

    /// Whether a real path (every link on it resolved) lies where the access may reach.
    public bool Contains(string real, FileSandboxAccess access)
    {
        var data = RealPath(DataFolder, followLast: true);
        return access switch
        {
            FileSandboxAccess.Entry => IsBelow(real, data),
            FileSandboxAccess.Write => IsWithin(real, data),
            _ => IsWithin(real, data) || ReadOnlyFolders.Any(f => IsWithin(real, RealPath(f, followLast: true))),
        };
    }

    private static bool IsWithin(string path, string folder) => path.Equals(folder, PathComparison) || IsBelow(path, folder);

    private static bool IsBelow(string path, string folder)
    {
        var prefix = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        return path.Length > prefix.Length && path.StartsWith(prefix, PathComparison);
    }

    /// The absolute path with every link on it replaced by its target, component by component
    /// (the last one only when <paramref name="followLast"/>); parts that do not exist yet stay
    /// as they are written.
    internal static string RealPath(string fullPath, bool followLast)
    {
        var root = Path.GetPathRoot(fullPath) ?? "";
        var pending = new List<string>(Split(fullPath[root.Length..]));
        var current = root;
        var hops = 0;
        var missing = false;
        while (pending.Count > 0)
        {
            var part = pending[0];
            pending.RemoveAt(0);
            var candidate = Path.Combine(current, part);
            var last = pending.Count == 0;
            if (!missing && (!last || followLast) && new FileInfo(candidate).LinkTarget is { } target)
            {
                if (++hops > MaxLinkHops) throw new IOException("too many levels of links");
                var targetFull = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
                root = Path.GetPathRoot(targetFull) ?? "";
                pending.InsertRange(0, Split(targetFull[root.Length..]));
                current = root;
                continue;
            }
            if (!missing && !Path.Exists(candidate)) missing = true;
            current = candidate;
        }
        return current;
    }

    private static string[] Split(string relative) =>
        relative.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
