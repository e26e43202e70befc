/*
 * Checks how a manifest's JSON becomes typed values and how the process-wide current manifest is
 * swapped. ManifestMetaData.Parse turns text into a key table or throws FormatException, and
 * ApplicationManifest keeps one table in static state that LoadManifest replaces and UseBuiltIn
 * resets. Because that state outlives a test, the test that loads files must put the built-in
 * manifest back whatever happens.
 */
using GameHost.Device.Manifest;

namespace GameHost.Device.Tests;

public sealed class ManifestTests
{
    private static readonly string[] ManifestKeys =
    [
        "apptype", "platform", "enableLog", "updateClose", "reporterEnable", "buglyEnabled", "buglyDebugMode",
        "bugly_app_id", "tapdb", "web", "address", "CDNRoot", "QCloudCdnAuthenticate", "QCloudCdnDomain",
        "QCloudCdnDir", "QCloudCdnSecretKey", "BlankBuildin", "confusion", "ko", "game.notice", "test_beta_ver",
        "betaAddress", "betaCdn",
    ];

    [Fact]
    public void The_built_in_manifest_holds_every_key_the_host_reads()
    {
        var meta = ApplicationManifest.BuiltIn;

        // The key is also the failure message, so a missing entry is named in the test output.
        Assert.All(ManifestKeys, k => Assert.True(meta.ContainsKey(k), k));
        Assert.Equal(1, meta.GetInt("enableLog"));
        Assert.Equal("", meta.GetString("QCloudCdnSecretKey"));
    }

    [Fact]
    public void Values_read_as_the_phone_reads_them()
    {
        // No conversion happens between kinds: the text "5" reads as 0 through GetInt, and the
        // number 12 reads as null through GetString, the same answers an absent key gives.
        var meta = ManifestMetaData.Parse("""{ "n": 12, "neg": -3, "s": "text", "sn": "5" }""");

        Assert.Equal(12, meta.GetInt("n"));
        Assert.Equal(-3, meta.GetInt("neg"));
        Assert.Equal("text", meta.GetString("s"));
        Assert.Equal(0, meta.GetInt("sn"));
        Assert.Null(meta.GetString("n"));
        Assert.Equal(0, meta.GetInt("absent"));
        Assert.Null(meta.GetString("absent"));
    }

    /// <summary>
    /// Only whole numbers that fit an int, and strings, are accepted as values. 4294967296 is 2 to
    /// the power 32, too large for an int, so it is refused rather than wrapped to 0.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "must be a JSON object")]
    [InlineData("{ \"a\": 1.5 }", "\"a\"")]
    [InlineData("{ \"a\": true }", "\"a\"")]
    [InlineData("{ \"a\": 4294967296 }", "\"a\"")]
    [InlineData("{ \"a\": null }", "\"a\"")]
    [InlineData("{ \"a\": 1, \"a\": 2 }", "twice")]
    [InlineData("{ \"a\": ", "not valid JSON")]
    public void A_malformed_manifest_is_refused_with_what_was_wrong(string json, string fragment)
    {
        var e = Assert.Throws<FormatException>(() => ManifestMetaData.Parse(json, "test manifest"));
        Assert.Contains(fragment, e.Message);
        // The second argument of Parse labels the source, and the message has to open with it so
        // that a reader knows which manifest failed.
        Assert.StartsWith("test manifest", e.Message);
    }

    [Fact]
    public void A_manifest_file_replaces_the_built_in_one_and_a_bad_file_changes_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("manifest");
        try
        {
            var good = Path.Combine(dir.FullName, "good.json");
            File.WriteAllText(good, """{ "apptype": 299, "address": "http://127.0.0.1:1" }""");
            var bad = Path.Combine(dir.FullName, "bad.json");
            File.WriteAllText(bad, "{ oops");
            var noGateway = Path.Combine(dir.FullName, "nogateway.json");
            File.WriteAllText(noGateway, """{ "apptype": 7, "address": " " }""");

            // A good file goes first so that the failures below have a non-default value to
            // preserve. If 299 is still there afterwards, the new table was parsed and checked
            // before the current one was replaced.
            ApplicationManifest.LoadManifest(good);
            Assert.Equal(299, ApplicationManifest.MetaData.GetInt("apptype"));

            Assert.Throws<FormatException>(() => ApplicationManifest.LoadManifest(bad));
            Assert.Throws<FormatException>(() => ApplicationManifest.LoadManifest(Path.Combine(dir.FullName, "missing.json")));
            // A blank address is valid JSON, so this refusal comes from a check made beyond the
            // parsing, and it names the key.
            Assert.Contains("\"address\"", Assert.Throws<FormatException>(() => ApplicationManifest.LoadManifest(noGateway)).Message);
            Assert.Equal(299, ApplicationManifest.MetaData.GetInt("apptype"));

            ApplicationManifest.UseBuiltIn();
            Assert.Same(ApplicationManifest.BuiltIn, ApplicationManifest.MetaData);
        }
        finally
        {
            ApplicationManifest.UseBuiltIn();
            dir.Delete(true);
        }
    }
}
