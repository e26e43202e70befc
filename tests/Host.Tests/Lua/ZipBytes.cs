/*
 * Builds zip archives in memory; the text overload encodes its contents as UTF-8 and passes them
 * to the byte overload.
 */
using System.IO.Compression;
using System.Text;

namespace GameHost.Host.Tests.Lua;

/// Zip archives made in memory for the tests, entries in the order given.
internal static class ZipBytes
{
    public static byte[] Of(params (string Name, string Content)[] entries) =>
        Of(entries.Select(e => (e.Name, Encoding.UTF8.GetBytes(e.Content))).ToArray());

    public static byte[] Of(params (string Name, byte[] Content)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive must be closed before the buffer is read, because disposing it writes the
        // central directory; leaveOpen keeps the buffer usable afterwards.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Fastest);
                using var stream = entry.Open();
                stream.Write(content);
            }
        }
        return buffer.ToArray();
    }
}
