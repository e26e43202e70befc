namespace GameHost.App;

/// The program's data folder: where it is unless the command line names one, and the lock that
/// keeps a second running copy of the program off it.
public static class DataFolder
{
    /// The file in the data folder that a running copy holds locked for the whole run.
    public const string LockFileName = "gamehost.lock";

    /// "GameHost" in the user's local data folder ($XDG_DATA_HOME, or ~/.local/share, on Linux),
    /// which is made, readable only by its owner, when the user has none yet; null when the user
    /// has no home folder to hold one.
    public static string? Default()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root)) return null;
        if (!Directory.Exists(root))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(root);
            else Directory.CreateDirectory(root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return Path.Combine(root, "GameHost");
    }

    /// Takes the data folder for this run: the lock file, held open and locked until the returned
    /// stream is disposed (or the process ends, however it ends). Null when another running copy
    /// holds it. The file stays in the folder: removing it would let a third copy lock a new
    /// file while a second still holds the old one.
    public static FileStream? TryLock(string dataDir)
    {
        try
        {
            var stream = new FileStream(Path.Combine(dataDir, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
            return stream;
        }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
        {
            return null;
        }
    }

    // the lock is taken by another process: EWOULDBLOCK on Unix, a sharing violation on Windows
    private const int WouldBlock = 11;
    private const int SharingViolation = unchecked((int)0x80070020);
}
