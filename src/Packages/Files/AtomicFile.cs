/*
 * Puts bytes or text on disk through a uniquely named temporary file, so readers of the target
 * path meet the old content or the new.
 */
namespace GameHost.Packages.Files;

/// Writes that either replace a file whole or leave the old one: temporary file, then rename.
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // The target's own folder keeps the move on one volume, where it is a rename and not a
        // copy.
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                // Without this flush a power loss after the rename could leave the new name on
                // incomplete content.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Swallows I/O and access errors, so a failed cleanup cannot hide the exception being
    /// rethrown.
    /// </summary>
    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
