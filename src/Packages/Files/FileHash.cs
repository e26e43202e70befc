/*
 * Computes digests from bytes in memory or from a file read as a stream, and checks and compares
 * their text form.
 */
using System.Security.Cryptography;

namespace GameHost.Packages.Files;

/// SHA-256 digests as lower-case hexadecimal text, the form the manifest carries.
public static class FileHash
{
    public static string Of(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static string OfFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>
    /// Upper-case digits fail here although Matches accepts them, so a manifest's hashes have a
    /// single spelling.
    /// </summary>
    public static bool IsValidHex(string? hash) =>
        hash is { Length: 64 } && hash.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public static bool Matches(string expected, string actual) =>
        string.Equals(expected, actual, StringComparison.OrdinalIgnoreCase);
}
