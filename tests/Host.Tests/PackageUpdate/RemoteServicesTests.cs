/*
 * Compares the addresses RemoteServices builds for a package's files with expected text, in the
 * plain form and in the signed form. Each test first opens a HostFixture on one of the two
 * manifests, which decides the CDN root and whether addresses are signed, and then asks for
 * addresses by file name. The forms also differ in the version file's query: the server version
 * when plain, a random fraction when signed.
 */
using System.Text.RegularExpressions;
using GameHost.Wire;

namespace GameHost.Host.Tests.PackageUpdate;

public sealed class RemoteServicesTests
{
    private const string Plain = """{"CDNRoot":"http://cdn.test/root","QCloudCdnAuthenticate":0}""";
    private const string Signed = """{"CDNRoot":"http://cdn.test/root","QCloudCdnAuthenticate":1,"QCloudCdnDomain":"sign.test","QCloudCdnDir":"game","QCloudCdnSecretKey":"k3y"}""";

    /// <summary>
    /// The query depends on an exact, case-sensitive match with the package name:
    /// DefaultPackage.version gets ?10000, while defaultpackage.version gets none. The main and the
    /// fallback address must be equal.
    /// </summary>
    [Theory]
    [InlineData("DefaultPackage_1.0.json", "http://cdn.test/root/DefaultPackage/DefaultPackage_1.0.json")]
    [InlineData("ab12.bundle", "http://cdn.test/root/DefaultPackage/ab12.bundle")]
    [InlineData("DefaultPackage.version", "http://cdn.test/root/DefaultPackage/DefaultPackage.version?10000")]
    [InlineData("defaultpackage.version", "http://cdn.test/root/DefaultPackage/defaultpackage.version")]
    [InlineData("DefaultPackage.release", "http://cdn.test/root/DefaultPackage/DefaultPackage.release?10000")]
    public void Plain_addresses_put_the_file_under_the_package_and_bust_only_the_version_file(string file, string expected)
    {
        using var fx = new HostFixture(Plain);
        var remote = new RemoteServices("DefaultPackage");

        Assert.Equal(expected, remote.GetRemoteMainURL(file));
        Assert.Equal(expected, remote.GetRemoteFallbackURL(file));
    }

    [Fact]
    public void The_plain_version_file_carries_the_gateway_server_version()
    {
        using var fx = new HostFixture(Plain);
        // Set before the address is asked for, this value must come out as the query, ?20231, in
        // place of the 10000 expected above.
        GameData.serverVersion = "20231";

        Assert.EndsWith("/DataPackage/DataPackage.version?20231", new RemoteServices("DataPackage").GetRemoteMainURL("DataPackage.version"));
    }

    [Fact]
    public void Signed_addresses_verify_with_the_key_and_only_the_version_file_gets_a_random_query()
    {
        using var fx = new HostFixture(Signed);
        var remote = new RemoteServices("ScriptPackage");

        var bundle = remote.GetRemoteMainURL("x.raw");
        var v1 = remote.GetRemoteMainURL("ScriptPackage.version");
        var v2 = remote.GetRemoteMainURL("ScriptPackage.version");

        // The query group is optional, so one pattern serves both the bundle, which must have no
        // query, and the version file, which must have one such as ?0.123.
        var shape = new Regex(@"^http://sign\.test/[0-9a-f]{32}/[0-9A-F]+/assets/game/ScriptPackage/(?<file>[^?]+)(?<query>\?0\.\d+)?$");
        Assert.Matches(shape, bundle);
        Assert.False(shape.Match(bundle).Groups["query"].Success);
        Assert.True(shape.Match(v1).Groups["query"].Success);
        Assert.NotEqual(v1, v2);
        var pathAndQuery = new Uri(v1).PathAndQuery;
        Assert.True(CdnUrlSignature.TryVerify(pathAndQuery, "k3y", DateTimeOffset.UtcNow, out var path, out var reason), reason);
        Assert.Equal("/assets/game/ScriptPackage/ScriptPackage.version", path);
        Assert.DoesNotContain("k3y", v1, StringComparison.Ordinal);
    }
}
