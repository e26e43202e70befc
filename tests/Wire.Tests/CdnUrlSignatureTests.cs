/*
 * Pins down signed CDN addresses of the form domain, signature, hexadecimal time, then path and
 * suffix. Sign is compared with fixed signatures, while SignAt and TryVerify are run against each
 * other: one makes a link, the other takes it apart and gives back its path or a reason for
 * refusal. The current time is passed in as an argument there, so expiry can be tested to the
 * second. Refusals builds one good link and derives its bad rows from it for the refusal theory.
 */
namespace GameHost.Wire.Tests;

public sealed class CdnUrlSignatureTests
{
    private const string VersionPath = "/assets/demo/DefaultPackage/DefaultPackage.version";
    /// <summary>
    /// A whole second on purpose: tests add 999 ms or exact seconds to it and expect the borders to
    /// fall at Noon + 100 s.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 27, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The time is written in upper-case hex with at least two digits, so 10 gives "0A" and 4096
    /// gives "1000"; -1 gives its 64-bit two's complement, sixteen F's. A null key must sign
    /// exactly as an empty one, hence the same signature in the last two rows.
    /// </summary>
    [Theory]
    [InlineData("k", 10, "0A", "d22c70584633d643d081b70a3c1bc8c0")]
    [InlineData("k", 255, "FF", "ae8acdd5a26755bc6dc7d46769ee54ce")]
    [InlineData("k", 4096, "1000", "5bfce5adc1a5ce3f6ec49e3a7698a74c")]
    [InlineData("k", -1, "FFFFFFFFFFFFFFFF", "52c3cf07e0499541bb050164728551e9")]
    [InlineData("", 10, "0A", "02165828e90ea1a2baae4f69c86fc490")]
    [InlineData(null, 10, "0A", "02165828e90ea1a2baae4f69c86fc490")]
    public void Signed_address_is_domain_signature_time_path_suffix(string? key, long time, string timeText, string signature)
    {
        string url = CdnUrlSignature.Sign("cdn.example", VersionPath, "?v=0.5", key, time);

        Assert.Equal("cdn.example/" + signature + "/" + timeText + VersionPath + "?v=0.5", url);
    }

    [Fact]
    public void Domain_and_suffix_are_not_signed_but_key_path_and_time_are()
    {
        // Cuts the domain off by its length, so the rest begins with "/" and element 1 of the
        // split is the signature. A null domain counts as length 0, since the address then starts
        // with the slash itself.
        static string Sig(string? domain, string path, string? suffix, string key, long time) =>
            CdnUrlSignature.Sign(domain, path, suffix, key, time)[(domain?.Length ?? 0)..].Split('/')[1];

        string reference = Sig("a", VersionPath, "", "k", 100);
        Assert.Equal(reference, Sig("other.domain", VersionPath, "?v=9", "k", 100));
        Assert.Equal(reference, Sig(null, VersionPath, null, "k", 100));
        Assert.NotEqual(reference, Sig("a", VersionPath, "", "k2", 100));
        Assert.NotEqual(reference, Sig("a", VersionPath + "x", "", "k", 100));
        Assert.NotEqual(reference, Sig("a", VersionPath, "", "k", 101));
    }

    [Fact]
    public void Timestamp_zero_signs_for_now_plus_100_seconds_truncated()
    {
        // The 999 ms must be dropped, not rounded up: the link has to equal the one made at Noon
        // exactly, and differ from the one made a full second later.
        DateTimeOffset now = Noon.AddMilliseconds(999);
        long expected = Noon.ToUnixTimeSeconds() + 100;

        string url = CdnUrlSignature.SignAt("d", VersionPath, "", "k", 0, now);

        Assert.Equal(CdnUrlSignature.SignAt("d", VersionPath, "", "k", expected, now), url);
        Assert.Equal(expected.ToString("X2", System.Globalization.CultureInfo.InvariantCulture), url.Split('/')[2]);
        Assert.Equal(url, CdnUrlSignature.SignAt("d", VersionPath, "", "k", 0, Noon));
        Assert.NotEqual(url, CdnUrlSignature.SignAt("d", VersionPath, "", "k", 0, Noon.AddSeconds(1)));
    }

    [Fact]
    public void A_fresh_link_verifies_and_yields_its_path()
    {
        string url = CdnUrlSignature.SignAt("", VersionPath, "?0.123", "secret", 0, Noon);

        // Checked at the last second the link is valid, with a suffix present, which must not end
        // up in the returned path.
        bool ok = CdnUrlSignature.TryVerify(url, "secret", Noon.AddSeconds(100), out string path, out string reason);

        Assert.True(ok, reason);
        Assert.Equal(VersionPath, path);
    }

    public static TheoryData<string, string, int, string> Refusals()
    {
        long t = Noon.ToUnixTimeSeconds() + 100;
        string good = CdnUrlSignature.SignAt("", VersionPath, "", "secret", t, Noon);
        string[] parts = good.Split('/');
        string sig = parts[1], time = parts[2];
        // Rows differ in what is spoilt: the key, the path, the time under an old signature, the
        // moment of checking, or the shape. The link expires at Noon + 100 s, so 101 is the first
        // second refused. Seventeen F's are hexadecimal digits but one more than 64 bits can hold,
        // and sig[..31] is one digit short.
        return new()
        {
            { good, "wrong", 0, "signature does not match" },
            { good.Replace("DefaultPackage.version", "DataPackage.version"), "secret", 0, "signature does not match" },
            { "/" + sig + "/" + (t + 1000).ToString("X2", System.Globalization.CultureInfo.InvariantCulture) + VersionPath, "secret", 0, "signature does not match" },
            { good, "secret", 101, "link expired" },
            { "/" + sig, "secret", 0, "address has no time segment" },
            { "/" + sig + "/" + time, "secret", 0, "address has no file path" },
            { "/" + sig + "/" + time + "/", "secret", 0, "address has no file path" },
            { "/" + sig + "/XYZ" + VersionPath, "secret", 0, "time is not hexadecimal" },
            { "/" + sig + "/" + new string('F', 17) + VersionPath, "secret", 0, "time is not hexadecimal" },
            { "/" + sig[..31] + "/" + time + VersionPath, "secret", 0, "signature is not 32 hex digits" },
            { "relative/" + sig + "/" + time + VersionPath, "secret", 0, "address does not begin with '/'" },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Tampered_malformed_or_expired_links_are_refused(string address, string key, int secondsAfterNoon, string expectedReason)
    {
        bool ok = CdnUrlSignature.TryVerify(address, key, Noon.AddSeconds(secondsAfterNoon), out string path, out string reason);

        Assert.False(ok);
        Assert.Equal("", path);
        Assert.Equal(expectedReason, reason);
    }

    [Fact]
    public void The_signed_time_is_the_expiry_unless_a_validity_window_extends_it()
    {
        string url = CdnUrlSignature.SignAt("", VersionPath, "", "k", 0, Noon); // expires at noon + 100 s

        Assert.True(CdnUrlSignature.TryVerify(url, "k", Noon.AddSeconds(100), out _, out _));
        Assert.False(CdnUrlSignature.TryVerify(url, "k", Noon.AddSeconds(101), out _, out _));
        // The window is added to the signed time: 100 s + 60 s makes 160 the last good second and
        // 161 the first refused.
        Assert.True(CdnUrlSignature.TryVerify(url, "k", Noon.AddSeconds(160), TimeSpan.FromMinutes(1), out _, out _));
        Assert.False(CdnUrlSignature.TryVerify(url, "k", Noon.AddSeconds(161), TimeSpan.FromMinutes(1), out _, out _));
    }

    [Fact]
    public void A_path_signed_before_percent_encoding_still_verifies()
    {
        const string path = "/assets/demo/DefaultPackage/资源.bundle";
        string url = CdnUrlSignature.SignAt("", path, "", "k", 0, Noon);
        // Uri percent-encodes the Chinese characters, so the address that arrives differs from the
        // one signed. Verification has to accept it all the same, and the path it returns stays in
        // the encoded form, as the last assertion shows.
        string onTheWire = new Uri("http://h" + url).PathAndQuery;
        Assert.NotEqual(url, onTheWire);

        Assert.True(CdnUrlSignature.TryVerify(onTheWire, "k", Noon, out string verified, out string reason), reason);
        Assert.Equal(Uri.EscapeDataString("资源.bundle"), verified.Split('/')[^1]);
    }
}
