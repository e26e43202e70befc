namespace GameHost.Packages.Download;

/// Where the downloader writes a file's bytes and how it makes them durable. The default goes
/// through the file system; a test can hand the package manager its own to see the order in
/// which files are made durable and the version record is written.
public class DownloadFileSink
{
    /// Writes real files and flushes them to the disk.
    public static DownloadFileSink FileSystem { get; } = new();

    /// A new file at <paramref name="path"/>, replacing one that is there, open for writing.
    public virtual Stream Create(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true);

    /// Returns once everything written to <paramref name="file"/> is on the disk, not only handed
    /// to the operating system.
    public virtual void FlushToDisk(Stream file, string path)
    {
        if (file is FileStream fs) fs.Flush(flushToDisk: true);
        else file.Flush();
    }
}
