/*
 * Checks the settings that AppConst reads from a JSON manifest, along with the version comparison
 * in BuildUtils and the channel ids in EnumManager. The text given to HostFixture acts as the
 * manifest, and AppConst logs a GetMetaValue line per read. Counting those lines therefore shows
 * whether a value was cached or read again. AppConst holds static state such as socketType and
 * betaVer, so tests set what they need after the fixture is made.
 */
using GameHost.Engine.Platform;

namespace GameHost.Host.Tests;

public sealed class ConfigurationTests
{
    /// <summary>
    /// The rows sit on both sides of the range edges: 4 is out and 5 is in, 1001 is in and 1002 is
    /// out, 2000 is out and 2001 is in, 2999 is out and 3000 is in, 4000 is in and 4001 is out.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(1001, true)]
    [InlineData(1002, false)]
    [InlineData(2000, false)]
    [InlineData(2001, true)]
    [InlineData(2999, false)]
    [InlineData(3000, true)]
    [InlineData(4000, true)]
    [InlineData(4001, false)]
    public void isVk_covers_its_channel_ranges(int channel, bool expected)
    {
        using var f = new HostFixture();
        AppConst.socketType = channel;
        Assert.Equal(expected, AppConst.isVk());
    }

    [Fact]
    public void A_switch_reads_its_key_once_present_or_absent()
    {
        using var f = new HostFixture("""{ "buglyEnabled": 1 }""");

        for (var i = 0; i < 3; i++)
        {
            Assert.True(AppConst.BuglyEnabled);
            Assert.False(AppConst.confusion);
        }

        // Three rounds leave one line per key, so the answer is cached even when the key is absent
        // and reads as 0. The log form is the key, two underscores, then the value.
        Assert.Equal(["GetMetaValue:buglyEnabled__1", "GetMetaValue:confusion__0"], f.Log.Texts);
    }

    [Fact]
    public void Texts_are_read_again_while_missing_and_a_set_text_wins()
    {
        using var f = new HostFixture("""{ "QCloudCdnDir": "", "web": "http://web.test", "address": "" }""");

        Assert.Null(AppConst.QCloudCdnDomain);
        Assert.Null(AppConst.QCloudCdnDomain);
        Assert.Equal("", AppConst.QCloudCdnDir);
        Assert.Equal("", AppConst.QCloudCdnDir);
        Assert.Equal("", AppConst.HttpAddress);
        Assert.Equal("", AppConst.HttpAddress);
        Assert.Equal("http://web.test", AppConst.WebUrl);
        Assert.Equal("http://web.test", AppConst.WebUrl);
        AppConst.HttpAddress = "http://gateway.test";
        Assert.Equal("http://gateway.test", AppConst.HttpAddress);

        // What counts as missing differs by property. The absent domain is null and is read on
        // both calls, while the empty QCloudCdnDir is a found value and is read once. HttpAddress
        // treats empty as missing, so it is read twice; the third call returns the set text
        // without a read.
        Assert.Equal(2, f.Count("GetMetaValue:QCloudCdnDomain"));
        Assert.Equal(1, f.Count("GetMetaValue:QCloudCdnDir"));
        Assert.Equal(2, f.Count("GetMetaValue:address"));
        Assert.Equal(1, f.Count("GetMetaValue:web"));
    }

    [Fact]
    public void The_signing_key_is_read_but_its_value_never_reaches_the_log()
    {
        const string secret = "k3y-that-must-stay-hidden";
        using var f = new HostFixture($$"""{ "QCloudCdnSecretKey": "{{secret}}" }""");

        Assert.Equal(secret, AppConst.QCloudCdnSecretKey);
        Assert.Equal(secret, AppConst.GetMetaValueString("QCloudCdnSecretKey"));
        Assert.Equal(0, AppConst.GetMetaValueInt("QCloudCdnSecretKey"));
        AppConst.QCloudCdnSecretKey = "verified";
        Assert.Equal("verified", AppConst.QCloudCdnSecretKey);

        // The three reads are the property and the two direct readers. The getter after the
        // assignment adds none. The reads are still logged, but without the value.
        Assert.Equal(3, f.Count("GetMetaValue:QCloudCdnSecretKey"));
        Assert.DoesNotContain(f.Log.Texts, t => t.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// Neither reader converts: the text "7" gives 0 as a number, and the number 3 gives null as
    /// text. An absent text key is logged with nothing after the underscores.
    /// </summary>
    [Fact]
    public void Readers_answer_neutral_values_for_absent_keys_and_the_other_kind()
    {
        using var f = new HostFixture("""{ "apptype": "7", "platform": 3 }""");

        Assert.Equal(0, AppConst.GetMetaValueInt("apptype"));
        Assert.Null(AppConst.GetMetaValueString("platform"));
        Assert.Equal(0, AppConst.GetMetaValueInt("nothing"));
        Assert.Null(AppConst.GetMetaValueString("nothing"));
        Assert.Contains("GetMetaValue:nothing__", f.Log.Texts);
    }

    [Fact]
    public void Package_addresses_read_the_manifest_root_every_time()
    {
        using var f = new HostFixture("""{ "CDNRoot": "http://cdn.test/root" }""");
        // Setting the property must not influence the package addresses, which go to the manifest
        // on both calls, hence two logged reads.
        AppConst.CDNRoot = "http://elsewhere.test";

        Assert.Equal("http://cdn.test/root/ScriptPackage", AppConst.GetRemotePackageURL(AppConst.ScriptPackageName));
        Assert.Equal("http://cdn.test/root", AppConst.GetRemoteAssetsRoot());
        Assert.Equal(2, f.Count("GetMetaValue:CDNRoot"));
    }

    /// <summary>
    /// Equal versions are needed for a true answer, and a null beta version matches nothing. On
    /// channel 5 the confusion switch must also be 1. Channel 500 passes both checks without that
    /// switch, whereas equal versions on 300 and 1000 with the switch at 0 pass neither.
    /// </summary>
    [Theory]
    [InlineData(5, "1.0.0", "1.0.0", 1, false, true)]
    [InlineData(5, "1.0.0", "1.0.0", null, false, false)]
    [InlineData(5, "1.0.0", "0.9.0", 1, false, false)]
    [InlineData(500, "1.0.0", "1.0.0", null, true, true)]
    [InlineData(500, "1.0.0", null, 1, false, false)]
    [InlineData(300, "1.0.0", "1.0.0", 0, false, false)]
    [InlineData(1000, "1.0.0", "1.0.0", 0, false, false)]
    public void Beta_tests_compare_the_application_version_with_the_beta_version(
        int channel, string appVersion, string? betaVersion, int? confusionValue, bool iosBeta, bool forConfusion)
    {
        using var f = new HostFixture(confusionValue is null ? "{}" : $$"""{ "confusion": {{confusionValue}} }""");
        AppConst.socketType = channel;
        Application.Version = appVersion;
        AppConst.betaVer = betaVersion;

        Assert.Equal(iosBeta, AppConst.IsvelKarIOSBeta());
        Assert.Equal(forConfusion, AppConst.IsBetaForConfusion());
    }

    /// <summary>
    /// True means the target is newer. Parts compare as numbers from the left, so 1.10.0 is newer
    /// than 1.9.9 because 10 exceeds 9, though as text it would sort lower. The first differing
    /// part decides: 1.2.9 against 1.3.0 is settled by 2 and 3. A fourth part is ignored, and a
    /// null source, a source with two parts or an empty part gives false.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.10", true)]
    [InlineData("1.10.0", "1.9.9", false)]
    [InlineData("1.2", "1.3.0", false)]
    [InlineData("1.2.3.9", "1.2.3", false)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2.3", "2.0.0", true)]
    [InlineData("2.0.0", "1.9.9", false)]
    [InlineData("1.2.9", "1.3.0", true)]
    [InlineData("1.2.3", "1.2.3.1", false)]
    [InlineData("1..3", "1.2.3", false)]
    [InlineData(null, "1.2.3", false)]
    public void CheckIsNewVersion_compares_the_first_three_numbers(string? source, string target, bool expected)
    {
        using var f = new HostFixture();
        Assert.Equal(expected, BuildUtils.CheckIsNewVersion(source, target));
    }

    [Fact]
    public void CheckIsNewVersion_logs_a_part_that_is_not_a_number()
    {
        using var f = new HostFixture();

        Assert.False(BuildUtils.CheckIsNewVersion("a.2.3", "1.2.4"));

        var line = Assert.Single(f.Log.Lines);
        Assert.Equal(Foundation.Logging.LogLevel.Error, line.Level);
        Assert.StartsWith("parse version error. clientversion: a.2.3 serverversion: 1.2.4\n ", line.Text);
    }

    /// <summary>
    /// Matching is case-sensitive, and unknown, empty or null names fall back to 1. That is also
    /// the id of "Official", so a result of 1 does not prove that the name was recognised.
    /// </summary>
    [Theory]
    [InlineData("Vietnam", 299)]
    [InlineData("Desktop", 5001)]
    [InlineData("Official", 1)]
    [InlineData("vietnam", 1)]
    [InlineData("", 1)]
    [InlineData(null, 1)]
    public void Channel_names_map_to_their_ids_exactly(string? name, int id) =>
        Assert.Equal(id, EnumManager.GetPlatformFromString(name));
}
