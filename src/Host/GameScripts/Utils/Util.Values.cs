using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace GameHost.Host;

/// The scripts' toolbox: value conversions, random numbers, identifiers, time stamps, random
/// letters, gzip and Base64 text, MessagePack to JSON, file existence and text.
public static partial class Util
{
    private const string Letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// A number by value (a fraction rounds to the nearest, a half to the even neighbour), a text
    /// holding an integer, a boolean as 1 or 0, nothing as 0; anything else fails.
    public static int Int(object? o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// The value as a 64-bit integer, by the same rules as <c>Int</c>.
    public static long Long(object? o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// The value as a single-precision number rounded to two decimals (halves to the even
    /// neighbour, as the widened binary value has them).
    public static float Float(object? o) =>
        (float)Math.Round((double)Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// An integer in [min, max); min when the two are equal.
    public static int Random(int min, int max) => min == max ? min : Helper.random.Next(min, max);

    /// A number in [min, max], both ends included.
    public static float Random(float min, float max)
    {
        var value = (float)(min + (max - (double)min) * Helper.random.NextDouble());
        return Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
    }

    /// The text after the last "_"; the whole text when it has none.
    public static string Uid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        return uid[(uid.LastIndexOf('_') + 1)..];
    }

    /// The current Unix time in whole milliseconds.
    public static long GetTime() => (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// The milliseconds from 1970-01-01 00:00:00 to the date and time, whole, with no zone
    /// conversion: the date and time count as UTC whatever zone they were made in.
    public static long GetDateTime(DateTime dateTime) => (long)(dateTime - DateTime.UnixEpoch).TotalMilliseconds;

    /// The current time as whole milliseconds since 1970-01-01 00:00:00 UTC.
    public static long GetMillisecondsTimestamp => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// The current time as whole seconds since 1970-01-01 00:00:00 UTC.
    public static long GetTimestamp => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// min(count, 52) random letters of "a" to "z" and "A" to "Z"; letters may repeat.
    public static string CreateRandomString(int count)
    {
        var n = Math.Min(count, Letters.Length);
        if (n <= 0) return "";
        var sb = new StringBuilder(n);
        for (var i = 0; i < n; i++) sb.Append(Letters[Helper.random.Next(0, Letters.Length)]);
        return sb.ToString();
    }

    /// Base64 of the gzip of the text's UTF-8 bytes; "" for no text.
    public static string GZipCompressString(string? rawString) =>
        string.IsNullOrEmpty(rawString) ? "" : Convert.ToBase64String(Compress(Encoding.UTF8.GetBytes(rawString)));

    /// The text of a Base64 gzip text; "" for no text.
    public static string GZipDecompressString(string? zippedString) =>
        string.IsNullOrEmpty(zippedString) ? "" : Encoding.UTF8.GetString(Decompress(Convert.FromBase64String(zippedString)));

    /// The bytes of a gzip stream, inflated.
    public static byte[] Decompress(byte[] zippedData)
    {
        ArgumentNullException.ThrowIfNull(zippedData);
        using var gzip = new GZipStream(new MemoryStream(zippedData, writable: false), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[1024];
        int n;
        while ((n = gzip.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
        return output.ToArray();
    }

    /// A gzip stream of the bytes at the default compression level (host code only).
    internal static byte[] Compress(byte[] rawData)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(rawData);
        return output.ToArray();
    }

    /// The JSON text of one MessagePack value, as the network replies are converted.
    public static string GetJsonFromMsgpackBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return MessagePackJson.ToJson(bytes);
    }

    /// Whether a file the scripts may read exists at the path; never fails.
    public static bool Exists(string? path)
    {
        try
        {
            return File.Exists(ScriptFiles.Read(path));
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or ArgumentException)
        {
            return false;
        }
    }

    /// The whole text of a file the scripts may read (UTF-8, or as its byte-order mark says).
    public static string GetFileText(string path) => File.ReadAllText(ScriptFiles.Read(path));
}
