using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using GameHost.Packages.Building;

namespace GameHost.App.DefaultRun;

/// What a content folder's files are, told without reading them: one line per file with its
/// path below the folder, its size and modification time and, on Linux, its inode and change
/// time. Equal listings mean content that has not changed since the packages were built from
/// it, so a start need not hash every byte again.
///
/// The limit of such a listing: a file rewritten with the same size whose modification time is
/// then set back looks unchanged where the platform gives no change time. On Linux the change
/// time closes that gap (no program can set it back; it moves on every write, and on a change
/// of mode or owner, which costs one hashing of the content and no build), and the inode sees
/// a file replaced by another. A file written in the moments before the listing is taken could
/// be written again within the same tick of the file system's clock, so such a listing is not
/// trusted: the next start hashes the content again.
internal static class ContentStamp
{
    /// A listing with a file written this close to it, or later, is not trusted.
    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(2);

    /// The first line of every listing: a listing of another form never matches one of this.
    private const string Header = "files 1\n";

    /// The listing of a folder with a file too recent to trust; it matches no later listing.
    public const string Unsettled = "unsettled\n";

    /// The folders below the content folder whose files the packages are built from.
    private static readonly string[] Folders = [ContentLayout.ScriptsFolder, ContentLayout.DataFolder, ContentLayout.AssetsFolder];

    /// Every file of those folders, by full path and by its path below the content folder with
    /// "/" ("assets/ui/a.png"), in ordinal order of the latter.
    public static IEnumerable<(string Full, string Relative)> Files(string contentDir)
    {
        foreach (var folder in Folders)
        {
            var root = Path.Combine(contentDir, folder);
            if (!Directory.Exists(root)) continue;
            var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => (Full: f, Relative: folder + "/" + Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/')))
                .OrderBy(f => f.Relative, StringComparer.Ordinal);
            foreach (var file in files) yield return file;
        }
    }

    /// The listing of <paramref name="contentDir"/> as it is now, or <see cref="Unsettled"/>.
    public static string Take(string contentDir)
    {
        var now = DateTime.UtcNow;
        var text = new StringBuilder(Header);
        var status = new byte[StatusLength];
        foreach (var (full, relative) in Files(contentDir))
        {
            var entry = Describe(full, status);
            if (entry.Written > now - SettleTime) return Unsettled;
            Append(text.Append(Uri.EscapeDataString(relative)).Append('\t'), entry).Append('\n');
        }
        return text.ToString();
    }

    /// One file as the listing gives it, without its name (its size and modification time and,
    /// on Linux, its inode and change time); null when there is no such file, or it was written
    /// too recently to be trusted.
    public static string? TakeFile(string path)
    {
        if (!File.Exists(path)) return null;
        var entry = Describe(path, new byte[StatusLength]);
        return entry.Written > DateTime.UtcNow - SettleTime ? null : Append(new StringBuilder(), entry).ToString();
    }

    private static StringBuilder Append(StringBuilder text, Entry entry)
    {
        text.Append(entry.Size.ToString(CultureInfo.InvariantCulture)).Append('\t')
            .Append(entry.Written.Ticks.ToString(CultureInfo.InvariantCulture));
        if (entry.Identity is { } identity) text.Append('\t').Append(identity);
        return text;
    }

    private readonly record struct Entry(long Size, DateTime Written, string? Identity);

    private static Entry Describe(string path, byte[] status)
    {
        if (Statx is { } statx && statx(AtCurrentDirectory, path, 0, MaskBasic, status) == 0)
        {
            var span = status.AsSpan();
            var mask = MemoryMarshal.Read<uint>(span);
            const uint needed = MaskSize | MaskMtime;
            if ((mask & needed) == needed)
            {
                var size = (long)MemoryMarshal.Read<ulong>(span[40..]);
                var written = DateTime.UnixEpoch.AddTicks(Ticks(span[MtimeOffset..]));
                string? identity = null;
                if ((mask & (MaskIno | MaskCtime)) == (MaskIno | MaskCtime))
                {
                    var inode = MemoryMarshal.Read<ulong>(span[32..]);
                    identity = inode.ToString(CultureInfo.InvariantCulture) + "\t"
                        + MemoryMarshal.Read<long>(span[CtimeOffset..]).ToString(CultureInfo.InvariantCulture) + "."
                        + MemoryMarshal.Read<uint>(span[(CtimeOffset + 8)..]).ToString("D9", CultureInfo.InvariantCulture);
                }
                return new Entry(size, written, identity);
            }
        }
        var info = new FileInfo(path);
        return new Entry(info.Length, info.LastWriteTimeUtc, null);
    }

    // A statx_timestamp (seconds, nanoseconds) as ticks since 1970.
    private static long Ticks(ReadOnlySpan<byte> timestamp) =>
        MemoryMarshal.Read<long>(timestamp) * TimeSpan.TicksPerSecond + MemoryMarshal.Read<uint>(timestamp[8..]) / 100;

    // Linux's statx: its record has the same layout on every architecture.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int StatxFunction(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] status);

    private const int AtCurrentDirectory = -100;
    private const uint MaskMtime = 0x40, MaskCtime = 0x80, MaskIno = 0x100, MaskSize = 0x200, MaskBasic = 0x7ff;
    private const int StatusLength = 256, CtimeOffset = 96, MtimeOffset = 112;

    private static readonly StatxFunction? Statx = LoadStatx();

    private static StatxFunction? LoadStatx()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var name in new[] { "libc.so.6", "libc" })
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "statx", out var function))
                return Marshal.GetDelegateForFunctionPointer<StatxFunction>(function);
        }
        return null;
    }
}
