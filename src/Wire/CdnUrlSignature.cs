using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace GameHost.Wire;

/// Type-C signed CDN addresses: "domain/signature/hexTime/path suffix", where the signature is the
/// lower-case hex MD5 of key + path + hexTime. Only the path and the time are signed; the domain
/// and the query suffix are not. The time is the link's expiry: a CDN refuses it once it is past
/// (plus an optional validity window).
public static class CdnUrlSignature
{
    /// How far ahead of "now" a link signed with timestamp 0 expires.
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromSeconds(100);

    private const int SignatureLength = 32;
    private const int MaxTimeDigits = 16;

    /// Signs <paramref name="path"/> for the current time; see <see cref="SignAt"/>.
    public static string Sign(string? domain, string? path, string? suffix, string? secretKey, long timestamp) =>
        SignAt(domain, path, suffix, secretKey, timestamp, DateTimeOffset.UtcNow);

    /// Builds the signed address. A <paramref name="timestamp"/> of 0 signs for <paramref name="now"/>
    /// plus 100 seconds, truncated to whole seconds; any other value is used as it is. Null texts
    /// count as empty. The result never contains the key.
    public static string SignAt(string? domain, string? path, string? suffix, string? secretKey, long timestamp, DateTimeOffset now)
    {
        long time = timestamp != 0 ? timestamp : ExpiryFor(now);
        string timeText = TimeText(time);
        string signature = Digest((secretKey ?? "") + (path ?? "") + timeText);
        return (domain ?? "") + "/" + signature + "/" + timeText + (path ?? "") + (suffix ?? "");
    }

    /// The signing time a timestamp of 0 stands for at <paramref name="now"/>: seconds since the
    /// Unix epoch plus 100, truncated toward zero.
    public static long ExpiryFor(DateTimeOffset now)
    {
        long ticks = now.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks + DefaultLifetime.Ticks;
        return ticks / TimeSpan.TicksPerSecond;
    }

    /// Upper-case hex with at least two digits; negative times give their 16 two's-complement digits.
    public static string TimeText(long time) => time.ToString("X2", CultureInfo.InvariantCulture);

    /// Lower-case hex MD5 of the UTF-8 bytes of <paramref name="text"/>.
    public static string Digest(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// Checks "/signature/hexTime/path[?query]" with no validity window beyond the signed time.
    public static bool TryVerify(string pathAndQuery, string secretKey, DateTimeOffset now, out string filePath, out string reason) =>
        TryVerify(pathAndQuery, secretKey, now, TimeSpan.Zero, out filePath, out reason);

    /// Checks "/signature/hexTime/path[?query]": the signature must be the digest of key + path +
    /// hexTime (compared in constant time) and <paramref name="now"/> must not be later than the
    /// signed time plus <paramref name="validityWindow"/>. On success <paramref name="filePath"/> is
    /// the signed path (beginning with "/", query removed); on refusal it is "" and
    /// <paramref name="reason"/> says why, without the key or the expected signature.
    public static bool TryVerify(string pathAndQuery, string secretKey, DateTimeOffset now, TimeSpan validityWindow,
        out string filePath, out string reason)
    {
        filePath = "";
        ArgumentNullException.ThrowIfNull(pathAndQuery);
        ArgumentNullException.ThrowIfNull(secretKey);

        int queryStart = pathAndQuery.IndexOf('?');
        string path = queryStart < 0 ? pathAndQuery : pathAndQuery[..queryStart];

        if (path.Length < 1 || path[0] != '/')
            return Refuse("address does not begin with '/'", out reason);
        int sigEnd = path.IndexOf('/', 1);
        if (sigEnd < 0)
            return Refuse("address has no time segment", out reason);
        string signature = path[1..sigEnd];
        if (signature.Length != SignatureLength || !IsHex(signature))
            return Refuse("signature is not 32 hex digits", out reason);
        int timeEnd = path.IndexOf('/', sigEnd + 1);
        if (timeEnd < 0)
            return Refuse("address has no file path", out reason);
        string timeText = path[(sigEnd + 1)..timeEnd];
        if (timeText.Length is 0 or > MaxTimeDigits || !IsHex(timeText))
            return Refuse("time is not hexadecimal", out reason);
        string signedPath = path[timeEnd..];
        if (signedPath.Length < 2)
            return Refuse("address has no file path", out reason);

        if (!SignatureMatches(signature, secretKey + signedPath + timeText))
        {
            // A client may have signed the path before it was percent-encoded on the wire.
            string decoded = signedPath.Contains('%') ? Uri.UnescapeDataString(signedPath) : signedPath;
            if (ReferenceEquals(decoded, signedPath) || !SignatureMatches(signature, secretKey + decoded + timeText))
                return Refuse("signature does not match", out reason);
        }

        long time = unchecked((long)ulong.Parse(timeText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
        long nowSeconds = now.ToUnixTimeSeconds();
        long windowSeconds = (long)Math.Ceiling(validityWindow.TotalSeconds);
        if (windowSeconds < 0)
            windowSeconds = 0;
        if (nowSeconds > SaturatingAdd(time, windowSeconds))
            return Refuse("link expired", out reason);

        filePath = signedPath;
        reason = "";
        return true;
    }

    private static bool SignatureMatches(string received, string signedText)
    {
        Span<byte> expected = stackalloc byte[SignatureLength];
        Span<byte> actual = stackalloc byte[SignatureLength];
        Encoding.ASCII.GetBytes(Digest(signedText), expected);
        for (int i = 0; i < SignatureLength; i++)
            actual[i] = (byte)char.ToLowerInvariant(received[i]);
        return CryptographicOperations.FixedTimeEquals(expected, actual);
    }

    private static long SaturatingAdd(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;

    private static bool IsHex(string text)
    {
        foreach (char c in text)
            if (!char.IsAsciiHexDigit(c))
                return false;
        return true;
    }

    private static bool Refuse(string why, out string reason)
    {
        reason = why;
        return false;
    }
}
