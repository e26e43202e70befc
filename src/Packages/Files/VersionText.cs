/*
 * Converts a version to and from its file's bytes; only reading validates, and refusals throw
 * PackageFileException.
 */
using System.Text;

namespace GameHost.Packages.Files;

/// The one-line version file: reading refuses anything but a valid version text.
public static class VersionText
{
    public static string Parse(ReadOnlySpan<byte> content, string what)
    {
        if (content.Length > PackageFileNames.MaxLength + 8)
            throw new PackageFileException($"{what}: version file too long");
        string text;
        // The throwing decoder rejects malformed bytes instead of substituting U+FFFD.
        try { text = new UTF8Encoding(false, true).GetString(content); }
        catch (DecoderFallbackException) { throw new PackageFileException($"{what}: version file is not UTF-8 text"); }
        // GetString keeps a byte order mark and Trim alone would not remove it; Trim drops the
        // newline ToBytes appends.
        text = text.TrimStart('\uFEFF').Trim();
        if (!PackageFileNames.IsValidVersion(text))
            throw new PackageFileException($"{what}: version text refused: \"{PackageFileNames.Printable(text)}\"");
        return text;
    }

    public static byte[] ToBytes(string version) => Encoding.UTF8.GetBytes(version + "\n");
}
