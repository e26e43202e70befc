/*
 * Starts a local file server over a temporary folder and checks which addresses it serves and
 * which it refuses. Files can be asked for by a plain address, or by a signed one whose path lies
 * under an assets directory. The server and the signing helper share one fixed time, so expiry
 * depends only on the clock a test sets. Requests with unusual paths go through RawHttp, because
 * HttpClient would tidy them before sending.
 */
using System.Net;
using System.Text;
using GameHost.LocalServices.Cdn;
using GameHost.LocalServices.Tests.Support;

namespace GameHost.LocalServices.Tests.Cdn;

public sealed class CdnServerTests : IAsyncLifetime
{
    private const string Key = "cdn-secret";
    private const string VersionFile = "DefaultPackage/DefaultPackage.version";
    private static readonly DateTimeOffset Noon = new(2026, 12, 27, 12, 0, 0, TimeSpan.Zero);

    private readonly TempFolder _folder = new();
    private readonly CdnServer _cdn;
    private readonly HttpClient _http = new();

    public CdnServerTests()
    {
        _folder.Write("cdn/" + VersionFile, "2026.12.27");
        _folder.Write("cdn/DataPackage/资源.bundle", "bundle");
        _folder.Write("secret.txt", "outside the root");
        string root = Path.Combine(_folder.Path, "cdn");
        // Two links lead out of the root, one as a file and one as a directory, and must not be
        // served. The third points to a file inside the root and must work.
        File.CreateSymbolicLink(Path.Combine(root, "DefaultPackage", "out.txt"), Path.Combine(_folder.Path, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root, "outdir"), _folder.Path);
        File.CreateSymbolicLink(Path.Combine(root, "DefaultPackage", "alias.version"), Path.Combine(root, VersionFile));
        _cdn = new CdnServer(root) { SecretKey = Key, Clock = () => Noon };
    }

    /// <summary>
    /// The port is read when an address is built, so the server has to be running before a test
    /// signs one.
    /// </summary>
    public Task InitializeAsync() => _cdn.StartAsync();

    /// <summary>
    /// The server stops before its folder is deleted, so no request can be reading a file that is
    /// being removed.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _cdn.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// The host and port are part of what is passed for signing, without the scheme, which is put
    /// in front afterwards. The signing time is Noon, whatever the server's clock says later.
    /// </summary>
    private string Signed(string path, string suffix = "", string key = Key, long time = 0) =>
        "http://" + CdnUrlSignature.SignAt("127.0.0.1:" + _cdn.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), path, suffix, key, time, Noon);

    [Fact]
    public async Task A_plain_address_serves_the_file_whatever_its_query()
    {
        string text = await _http.GetStringAsync(_cdn.PlainUrl(VersionFile) + "?10000");

        Assert.Equal("2026.12.27", text);
        // Requests are counted by path alone, so the query doesn't make a separate entry.
        Assert.Equal(1, _cdn.Http.RequestCount("/" + VersionFile));
    }

    /// <summary>
    /// The part after /assets/demo/ is looked up under the root, so the first address reads
    /// DefaultPackage/DefaultPackage.version there.
    /// </summary>
    [Theory]
    [InlineData("/assets/demo/DefaultPackage/DefaultPackage.version", "?0.4711", "2026.12.27")]
    [InlineData("/assets/demo/DataPackage/资源.bundle", "", "bundle")]
    [InlineData("/assets/demo/DefaultPackage/alias.version", "", "2026.12.27")]
    public async Task A_signed_address_serves_the_file_under_its_assets_directory(string path, string suffix, string content)
    {
        Assert.Equal(content, await _http.GetStringAsync(Signed(path, suffix)));
    }

    /// <summary>
    /// A signature that can't be accepted gives 403, while a correctly signed address that leads to
    /// no file gives 404.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> SignedRefusals() => new()
    {
        { "wrong key", HttpStatusCode.Forbidden },
        { "expired", HttpStatusCode.Forbidden },
        { "no key set", HttpStatusCode.Forbidden },
        { "other directory", HttpStatusCode.NotFound },
        { "missing file", HttpStatusCode.NotFound },
        { "not under assets", HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(SignedRefusals))]
    public async Task Signed_addresses_that_fail_a_check_are_refused(string why, HttpStatusCode expected)
    {
        // The address is signed before the switch, so the cases that change the server's clock,
        // key or directory meet a link made under the old settings.
        string url = Signed("/assets/demo/" + VersionFile);
        switch (why)
        {
            case "wrong key": url = Signed("/assets/demo/" + VersionFile, key: "guess"); break;
            case "expired": _cdn.Clock = () => Noon.AddSeconds(101); break;
            case "no key set": _cdn.SecretKey = null; break;
            case "other directory": _cdn.AssetsDirectory = "live"; break;
            case "missing file": url = Signed("/assets/demo/DefaultPackage/none.version"); break;
            case "not under assets": url = Signed("/" + VersionFile); break;
        }

        using HttpResponseMessage response = await _http.GetAsync(url);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task A_validity_window_keeps_a_past_link_usable_and_plain_can_be_switched_off()
    {
        string url = Signed("/assets/demo/" + VersionFile);
        // The link is older here than the 101 seconds refused as expired above, so it is the
        // 30-second window that lets it through.
        _cdn.Clock = () => Noon.AddSeconds(130);
        _cdn.ValidityWindow = TimeSpan.FromSeconds(30);
        _cdn.AllowPlain = false;

        using HttpResponseMessage signed = await _http.GetAsync(url);
        using HttpResponseMessage plain = await _http.GetAsync(_cdn.PlainUrl(VersionFile));

        Assert.Equal(HttpStatusCode.OK, signed.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, plain.StatusCode);
        // The reason tells this 403 apart from one caused by a bad signature.
        Assert.Equal("plain addresses are not served", _cdn.LastRefusal);
    }

    /// <summary>
    /// A path that is malformed or climbs upwards gets 400, whether its dots and slashes are plain
    /// or percent-encoded: %2e%2e%2f reads as ../ once decoded. A well-formed path gets 404 if it
    /// names a directory, nothing, or a link that leaves the root.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt", 400)]
    [InlineData("/DefaultPackage/../../secret.txt", 400)]
    [InlineData("/./DefaultPackage/DefaultPackage.version", 400)]
    [InlineData("/%2e%2e/secret.txt", 400)]
    [InlineData("/%2E%2E%2Fsecret.txt", 400)]
    [InlineData("/DefaultPackage%2f..%2f..%2fsecret.txt", 400)]
    [InlineData("/%252e%252e/secret.txt", 400)]
    [InlineData("/..%5csecret.txt", 400)]
    [InlineData("/DefaultPackage\\..\\..\\secret.txt", 400)]
    [InlineData("//etc/passwd", 400)]
    [InlineData("/C:/Windows/win.ini", 400)]
    [InlineData("/DefaultPackage/%00.version", 400)]
    [InlineData("/DefaultPackage/%ZZ", 400)]
    [InlineData("/DefaultPackage/%C0%AE%C0%AE", 400)]
    [InlineData("/DefaultPackage/out.txt", 404)]
    [InlineData("/outdir/secret.txt", 404)]
    [InlineData("/DefaultPackage", 404)]
    [InlineData("/nothing.txt", 404)]
    public async Task Paths_that_leave_the_root_or_name_no_file_are_refused(string target, int expected)
    {
        // The request is written by hand because a Uri resolves dot segments, and the server would
        // then never see the path under test.
        RawHttp.Reply reply = await RawHttp.SendAsync(_cdn.Port, "GET " + target + " HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

        Assert.Equal(expected, reply.Status);
        Assert.DoesNotContain("outside the root", Encoding.UTF8.GetString(reply.Body));
    }

    [Fact]
    public async Task A_signed_address_cannot_smuggle_a_traversal_past_the_signature()
    {
        // The key is the right one and the signature covers this very path, so the 400 shows that
        // a valid signature does not replace the path check.
        string url = Signed("/assets/demo/../../secret.txt");
        string target = url[url.IndexOf('/', "http://".Length)..];   // sent as signed, not normalised

        RawHttp.Reply reply = await RawHttp.SendAsync(_cdn.Port, "GET " + target + " HTTP/1.1\r\nHost: x\r\n\r\n");

        Assert.Equal(400, reply.Status);
    }
}
