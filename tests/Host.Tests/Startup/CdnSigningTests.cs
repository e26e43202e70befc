/*
 * Covers the Util helpers that sign CDN addresses and compute MD5 digests and file sizes. A signed
 * address is the domain, the signature, the time in hex, then path and suffix, where the signature
 * is the MD5 of key, path and time. Expected signatures are built with Util.md5, which is itself
 * checked against fixed digests, and one address is also passed to the verifier CdnUrlSignature.
 * The file test covers the failure results, which differ from helper to helper.
 */
using GameHost.Foundation.Logging;
using GameHost.Wire;

namespace GameHost.Host.Tests.Startup;

public sealed class CdnSigningTests
{
    private const string Path1 = "/assets/signed/DefaultPackage/DefaultPackage.version";

    /// <summary>
    /// Hex is padded to at least two digits, so 10 becomes 0A, while 1000 stays the three-digit 3E8
    /// in the test below. A negative time is written as its 64-bit two's complement, sixteen digits
    /// for -1.
    /// </summary>
    [Theory]
    [InlineData(10L, "0A")]
    [InlineData(255L, "FF")]
    [InlineData(4096L, "1000")]
    [InlineData(0x5F5E1000L, "5F5E1000")]
    [InlineData(-1L, "FFFFFFFFFFFFFFFF")]
    public void Given_time_is_written_in_upper_case_hex_and_signed_with_key_path_and_time(long time, string hex)
    {
        var url = Util.GenerateQCdnAuthenticateUrl("cdn.example", Path1, "?v=0.5", "k3y", time);

        var signature = Util.md5("k3y" + Path1 + hex);
        Assert.Equal("cdn.example/" + signature + "/" + hex + Path1 + "?v=0.5", url);
        Assert.DoesNotContain("k3y", url, StringComparison.Ordinal);
    }

    [Fact]
    public void Domain_and_suffix_are_not_signed_but_key_path_and_time_are()
    {
        // Cuts the signature out of the address: skip the domain and its slash, then take the 32
        // hex digits of an MD5.
        static string Sig(string domain, string path, string suffix, string key, long t) =>
            Util.GenerateQCdnAuthenticateUrl(domain, path, suffix, key, t)[(domain.Length + 1)..][..32];

        var baseline = Sig("a.example", Path1, "", "key", 1000);
        Assert.Equal(baseline, Sig("b.example", Path1, "?v=1", "key", 1000));
        Assert.NotEqual(baseline, Sig("a.example", Path1, "", "other", 1000));
        Assert.NotEqual(baseline, Sig("a.example", Path1 + "x", "", "key", 1000));
        Assert.NotEqual(baseline, Sig("a.example", Path1, "", "key", 1001));
        Assert.Equal(Util.md5(Path1 + "3E8"), Sig("a.example", Path1, "", "", 1000));
        Assert.Equal(Util.md5(Path1 + "3E8"), Sig("a.example", Path1, "", null!, 1000));
    }

    [Fact]
    public void Time_zero_signs_for_now_plus_a_hundred_seconds_and_the_cdn_accepts_it()
    {
        // The clock may tick during the call, so the expected time is bracketed by a reading
        // before and one after.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 100;
        var url = Util.GenerateQCdnAuthenticateUrl("cdn.example", Path1, "", "key", 0);
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 100;

        // Between slashes come the domain at index 0, the signature at 1 and the time at 2.
        var hex = url.Split('/')[2];
        var time = Convert.ToInt64(hex, 16);
        Assert.InRange(time, before, after);
        // The verifier takes the address without its domain and gives back the path with signature
        // and time removed.
        Assert.True(CdnUrlSignature.TryVerify(url["cdn.example".Length..], "key", DateTimeOffset.UtcNow, out var path, out _));
        Assert.Equal(Path1, path);
    }

    /// <summary>
    /// The last row has characters outside ASCII, so a different text encoding would change its
    /// digest.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("加载", "4793ea431592921524fc31117e9a662e")]
    public void Text_digests_are_lower_case_hex_of_the_utf8_bytes(string text, string digest)
    {
        Assert.Equal(digest, Util.md5(text));
        Assert.Equal(digest, Util.convertToMd5(text));
    }

    [Fact]
    public void Absent_text_is_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => Util.md5(null!));
        Assert.Throws<ArgumentNullException>(() => Util.convertToMd5(null!));
    }

    [Fact]
    public void File_digest_and_size_of_a_file_and_of_a_missing_one()
    {
        var dir = Directory.CreateTempSubdirectory("md5-").FullName;
        // The data path is static and shared with other code, so it is saved here and put back in
        // the finally block.
        var savedData = GameHost.Engine.Platform.Application.PersistentDataPath;
        GameHost.Engine.Platform.Application.PersistentDataPath = dir;
        try
        {
            var file = Path.Combine(dir, "a.bin");
            File.WriteAllText(file, "abc");
            // A value no file can have, so the later 3 must have been written by the call.
            long size = -5;
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(file));
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5andSize(file, ref size));
            Assert.Equal(3, size);
            Assert.Equal(3, Util.sizefile(file));

            // Hashing starts at the stream's current position: from index 2 only abc remains,
            // which gives the same digest as the file. The call also closes the stream, so a
            // caller cannot go on reading it.
            var stream = new MemoryStream("xxabc"u8.ToArray()) { Position = 2 };
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(stream));
            Assert.False(stream.CanRead);

            var missing = Path.Combine(dir, "missing.bin");
            using var log = new LogCapture();
            MyLog.Enabled = true;
            size = 42;
            // A missing file does not throw here: the error text comes back in place of the
            // digest, so callers must tell the two apart.
            Assert.StartsWith("md5file() fail, error:", Util.md5file(missing), StringComparison.Ordinal);
            // This helper reports the same failure with an empty string and leaves the caller's
            // size untouched at 42.
            Assert.Equal("", Util.md5andSize(missing, ref size));
            Assert.Equal(42, size);
            Assert.Equal(0, Util.sizefile(missing));
            // Three calls failed above, but only two entries of this form reach the log.
            Assert.Equal(2, log.Texts.Count(t => t.Contains("> fail, error:", StringComparison.Ordinal)));
        }
        finally
        {
            GameHost.Engine.Platform.Application.PersistentDataPath = savedData;
            Directory.Delete(dir, recursive: true);
        }
    }
}
