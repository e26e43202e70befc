using System.Security.Cryptography;
using System.Text;

namespace GameHost.Host;

/// The scripts' toolbox: signed CDN addresses and MD5 digests of texts and files.
public static partial class Util
{
    /// The type-C signed address "domain/signature/hexTime/path suffix" (no scheme). A
    /// <paramref name="timestamp"/> of 0 signs for the current time plus 100 seconds. The key is
    /// part of the signed text only, never of the address.
    public static string GenerateQCdnAuthenticateUrl(string? domain, string? path, string? suffix, string? secretKey, long timestamp) =>
        CdnUrlSignature.Sign(domain, path, suffix, secretKey, timestamp);

    /// Lower-case hexadecimal MD5 of the text in the default encoding (UTF-8).
    public static string convertToMd5(string sourceStr)
    {
        ArgumentNullException.ThrowIfNull(sourceStr);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(sourceStr)));
    }

    /// Lower-case hexadecimal MD5 of the text's UTF-8 bytes.
    public static string md5(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));
    }

    /// Digest of the file's content, or "md5file() fail, error:" and the reason.
    public static string md5file(string file)
    {
        try
        {
            return md5file(OpenShared(file));
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            return "md5file() fail, error:" + e.Message;
        }
    }

    /// Digest of the stream from its current position to its end; the stream is closed.
    public static string md5file(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using (stream) return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// The file's size in bytes; 0, with a log line, when it cannot be read.
    public static long sizefile(string file)
    {
        try
        {
            using var stream = OpenShared(file);
            return stream.Length;
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            MyLog.Log("> fail, error:" + e.Message);
            return 0;
        }
    }

    /// Digest of the file's content, with its size through <paramref name="size"/>; "" with a
    /// log line when it cannot be read (a file that cannot be opened leaves the size as given).
    public static string md5andSize(string file, ref long size)
    {
        try
        {
            var stream = OpenShared(file);
            size = stream.Length;
            return md5file(stream);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            MyLog.Log("> fail, error:" + e.Message);
            return "";
        }
    }

    // Read-only, and only where the scripts may read.
    private static FileStream OpenShared(string file) => ScriptFiles.OpenRead(file);

    private static bool IsFileFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
