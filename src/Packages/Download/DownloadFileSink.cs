namespace GameHost.Packages.Download;

/// Where the downloader writes a file's bytes and how it makes them durable. The default goes
/// through the file system; a test can hand the package manager its own to see the order in
/// which files are made durable and the version record is written.
public class DownloadFileSink
{
    /// Writes real files and flushes them to the disk.
    public static DownloadFileSink FileSystem { get; } = new();

    /// A new file at <paramref name="path"/> for <paramref name="size"/> bytes, replacing one
    /// that is there, open for writing. The default gathers the writes in memory, so a file of
    /// up to 64 KiB reaches the disk in one write.
    public virtual Stream Create(string path, long size) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize);

    private const int BufferSize = 64 * 1024;

    /// Returns once everything written to <paramref name="file"/> is on the disk, not only handed
    /// to the operating system.
    public virtual void FlushToDisk(Stream file, string path)
    {
        if (file is FileStream fs) fs.Flush(flushToDisk: true);
        else file.Flush();
    }
}
