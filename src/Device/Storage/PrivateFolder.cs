using GameHost.Foundation.Logging;


namespace GameHost.Device.Storage;

/// The program's private folder: "DATA.private", beside the data folder DATA rather than inside
/// it, so that nothing confined to the data folder (the scripts' file access) reaches it; only
/// its owner can read it (folders 0700, files 0600). It holds the protected storage and the
/// default run's package-signing key. What an earlier version kept in the data folder is moved
/// here at start-up, and the modes of what is here are checked and mended.
public static class PrivateFolder
{
    public const string Suffix = ".private";

    /// The protected storage's folder inside the private folder (and, before, inside the data folder).
    public const string ProtectedStorageName = "protected";

    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// The private folder of the data folder <paramref name="dataDir"/>.
    public static string For(string dataDir) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir)) + Suffix;

    /// Creates the private folder of <paramref name="dataDir"/> and brings the protected storage
    /// into it; answers the folder.
    public static string Prepare(string dataDir)
    {
        var folder = For(dataDir);
        EnsureOwnerOnlyFolder(folder);
        Adopt(dataDir, ProtectedStorageName);
        return folder;
    }

    /// The private place of <paramref name="name"/> (a file or folder an earlier version kept in
    /// the data folder): what is still in the data folder is moved there (kept aside under a
    /// dated name when the private folder has one already, so nothing is lost), and the modes
    /// of everything there are made owner-only.
    public static string Adopt(string dataDir, string name)
    {
        var folder = For(dataDir);
        EnsureOwnerOnlyFolder(folder);
        var target = Path.Combine(folder, name);
        var old = Path.Combine(Path.GetFullPath(dataDir), name);
        if (Directory.Exists(old) || File.Exists(old))
        {
            var to = Exists(target) ? target + ".old-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) : target;
            if (Directory.Exists(old)) Directory.Move(old, to);
            else File.Move(old, to);
            EngineLog.Info($"private folder: {name} moved out of the data folder into {to}");
        }
        MendTree(target);
        return target;
    }

    /// Creates a folder readable only by its owner, or makes an existing one so.
    public static void EnsureOwnerOnlyFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
            File.SetUnixFileMode(folder, OwnerOnlyFolder);
            return;
        }
        Mend(folder, OwnerOnlyFolder);
    }

    /// Makes a file this program has just written owner-only (0600), without a warning.
    public static void MakeOwnerOnly(string file)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(file)) File.SetUnixFileMode(file, OwnerOnlyFile);
    }

    private static bool Exists(string path) => Directory.Exists(path) || File.Exists(path);

    // Folders 0700 and files 0600 from path down; links are left as they are.
    private static void MendTree(string path)
    {
        if (OperatingSystem.IsWindows() || !Exists(path)) return;
        if (File.Exists(path))
        {
            Mend(path, OwnerOnlyFile);
            return;
        }
        Mend(path, OwnerOnlyFolder);
        foreach (var entry in new DirectoryInfo(path).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget is not null) continue;
            if (entry is DirectoryInfo) MendTree(entry.FullName);
            else Mend(entry.FullName, OwnerOnlyFile);
        }
    }

    private static void Mend(string path, UnixFileMode wanted)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~wanted) == 0 && (mode & UnixFileMode.UserRead) != 0) return;
        File.SetUnixFileMode(path, wanted);
        EngineLog.Warning($"private folder: {path} had mode {Octal(mode)}; made owner-only ({Octal(wanted)})");
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode, 8).PadLeft(4, '0');
}
