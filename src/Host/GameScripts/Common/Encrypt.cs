using System.Security.Cryptography;

namespace GameHost.Host;

/// MD5 digests as lower-case hexadecimal text, and file sizes. Files are opened read-only.
[ScriptBound]
public static class Encrypt
{
    /// The MD5 digest of the bytes, as 32 lower-case hexadecimal digits.
    public static string md5file(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return Convert.ToHexStringLower(MD5.HashData(buffer));
    }

    /// The bytes as lower-case hexadecimal text, two digits a byte ("0aff").
    public static string BytesToString(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    /// The digest of the file's content and its size; "" with a log line when it cannot be read
    /// (the size then stays 0 unless the file was opened).
    public static string md5andSize(string file, out long size)
    {
        size = 0;
        return Util.md5andSize(file, ref size);
    }

    /// The file's exact size in bytes; a failure reaches the caller.
    public static double fileSize(string file)
    {
        using var stream = ScriptFiles.OpenRead(file);
        return stream.Length;
    }
}
