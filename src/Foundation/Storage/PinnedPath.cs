using System.Runtime.InteropServices;

namespace GameHost.Foundation.Storage;

/// A path the sandbox resolved, held open so that what is used is what was checked, whatever
/// happens to the path in between: its folder is opened first and checked where it really is,
/// then the entry is opened inside that very folder without following a link, and the caller
/// uses it through the process's own descriptor ("/proc/self/fd/N", which names the opened
/// file or folder itself). Linux only; elsewhere <see cref="Supported"/> is false and callers
/// use the resolved path.
public sealed class PinnedPath : IDisposable
{
    private const int ORdOnly = 0, OWrOnly = 1, ORdWr = 2, OCreat = 0x40, OCloExec = 0x80000, OPath = 0x200000;

    private static readonly (int NoFollow, int Directory)? ArchFlags = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => (0x20000, 0x10000),
        Architecture.Arm64 or Architecture.Arm => (0x8000, 0x4000),
        _ => null,
    };

    private readonly List<int> _descriptors = new(2);

    private PinnedPath(string path) => Path = path;

    public static bool Supported { get; } = OperatingSystem.IsLinux() && ArchFlags is not null && Directory.Exists("/proc/self/fd");

    /// The path to hand on: the opened file, or the entry inside the opened folder.
    public string Path { get; private set; }

    /// Opens the file at the real path <paramref name="real"/> for a library open in
    /// <paramref name="mode"/> (a C fopen mode: "r", "w", "a", with "+" and "b"); the file is
    /// made when the mode writes, never truncated here (the library's own open does that).
    /// Null with the system's error number when it cannot be opened, or with
    /// <see cref="Outside"/> when it now lies outside the sandbox.
    public static PinnedPath? OpenFile(FileSandbox sandbox, string real, string mode, FileSandboxAccess access, out int errno)
    {
        var pinned = OpenFolder(sandbox, real, access, out var folder, out var name, out errno);
        if (pinned is null) return null;
        var flags = mode.Contains('+') ? ORdWr : mode[0] == 'r' ? ORdOnly : OWrOnly;
        if (mode[0] != 'r') flags |= OCreat;
        var fd = openat(folder, name, flags | ArchFlags!.Value.NoFollow | OCloExec, Convert.ToInt32("666", 8));
        if (fd < 0)
        {
            errno = Marshal.GetLastPInvokeError();
            pinned.Dispose();
            return null;
        }
        pinned._descriptors.Add(fd);
        pinned.Path = "/proc/self/fd/" + fd.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return pinned;
    }

    /// The entry at the real path <paramref name="real"/> inside its opened folder, for removing
    /// or renaming it.
    public static PinnedPath? OpenEntry(FileSandbox sandbox, string real, out int errno) =>
        OpenFolder(sandbox, real, FileSandboxAccess.Entry, out _, out _, out errno);

    private static PinnedPath? OpenFolder(FileSandbox sandbox, string real, FileSandboxAccess access, out int folder, out string name, out int errno)
    {
        folder = -1;
        name = System.IO.Path.GetFileName(real);
        var parent = System.IO.Path.GetDirectoryName(real);
        errno = 0;
        if (parent is null || name.Length == 0 || name is "." or "..")
        {
            errno = Enoent;
            return null;
        }
        folder = open(parent, OPath | ArchFlags!.Value.Directory | OCloExec, 0);
        if (folder < 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return null;
        }
        var pinned = new PinnedPath("");
        pinned._descriptors.Add(folder);
        var self = "/proc/self/fd/" + folder.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // where the opened folder really is, whatever its path became since the check
        var where = new FileInfo(self).LinkTarget;
        if (where is null || !sandbox.Contains(System.IO.Path.Join(where, name), access))
        {
            pinned.Dispose();
            errno = Outside;
            return null;
        }
        pinned.Path = self + "/" + name;
        return pinned;
    }

    /// The system's text for an error number, as strerror gives it.
    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    /// The error number of a path found outside the sandbox once opened.
    public const int Outside = -1;

    private const int Enoent = 2;

    public void Dispose()
    {
        foreach (var fd in _descriptors) close(fd);
        _descriptors.Clear();
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int openat(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc")]
    private static extern int close(int fd);
}
