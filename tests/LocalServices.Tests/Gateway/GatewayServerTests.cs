/*
 * Runs a GatewayServer and queries its status address over HTTP, as a client does at start-up. The
 * server answers with MessagePack, which the helpers turn into JSON so that tests can look up
 * members by name. Replies are set as JSON text, either as the default or for one channel,
 * directly or from a folder; the channel is the "cc" value of the query. Faults set for the status
 * path replace the reply for a while.
 */
using System.Net;
using System.Text.Json;
using GameHost.LocalServices.Gateway;
using GameHost.LocalServices.Http;
using GameHost.LocalServices.Tests.Support;
using MessagePack;

namespace GameHost.LocalServices.Tests.Gateway;

public sealed class GatewayServerTests : IAsyncLifetime
{
    private readonly GatewayServer _gateway = new();
    private readonly HttpClient _http = new();

    public Task InitializeAsync() => _gateway.StartAsync();

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _gateway.DisposeAsync();
    }

    /// <summary>
    /// The language is escaped for the query, but the channel is inserted as it stands, so pass
    /// plain text such as digits.
    /// </summary>
    private string StatusUrl(string cc, string lang) =>
        _gateway.BaseUrl + "/api/v1/server/status/?cc=" + cc + "&lang=" + Uri.EscapeDataString(lang);

    private async Task<JsonElement> StatusAsync(string cc, string lang)
    {
        byte[] body = await _http.GetByteArrayAsync(StatusUrl(cc, lang));
        using JsonDocument reply = JsonDocument.Parse(MessagePackSerializer.ConvertToJson(body));
        // The document is disposed on return and its elements die with it; the clone stays usable.
        return reply.RootElement.Clone();
    }

    [Fact]
    public async Task The_default_reply_lets_the_start_up_go_on()
    {
        JsonElement d = (await StatusAsync("2", "zh-CN")).GetProperty("d");

        // The reply has no "error", a "cdn_status" of 0 and a list of domains; the tests below set
        // other values for the first two.
        Assert.False(d.TryGetProperty("error", out _));
        Assert.Equal(0, d.GetProperty("cdn_status").GetInt32());
        Assert.Equal("10001", d.GetProperty("r_ver").GetString());
        Assert.Equal(JsonValueKind.Array, d.GetProperty("cdn_domain").ValueKind);
        Assert.Equal("2", _gateway.LastChannel);
        Assert.Equal("zh-CN", _gateway.LastLanguage);
    }

    [Fact]
    public async Task A_channel_gets_its_own_reply_and_others_the_default()
    {
        _gateway.SetReply("""{"d":{"r_ver":"20000","cdn_domain":["http://a","http://b"],"loading":{"tip":"加载中"}}}""");
        _gateway.SetReply("7", """{"d":{"cdn_status":1,"loading":{"Server_Maintain":"维护中"}}}""");

        // Channel 7 has a reply of its own. Channel 3 has none and falls back to the default set
        // above.
        JsonElement seven = (await StatusAsync("7", "en")).GetProperty("d");
        JsonElement other = (await StatusAsync("3", "en")).GetProperty("d");

        Assert.Equal(1, seven.GetProperty("cdn_status").GetInt32());
        Assert.Equal("维护中", seven.GetProperty("loading").GetProperty("Server_Maintain").GetString());
        Assert.Equal("20000", other.GetProperty("r_ver").GetString());
        Assert.Equal(["http://a", "http://b"], other.GetProperty("cdn_domain").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(2, _gateway.StatusRequestCount);
    }

    [Fact]
    public async Task Three_failing_requests_then_a_good_one_are_all_counted()
    {
        // The fault is set for the bare path, yet it also hits requests that carry a query.
        _gateway.Faults.Set(GatewayServer.StatusPath, HttpFault.Status(502).ForFirst(3));

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
        {
            using HttpResponseMessage response = await _http.GetAsync(StatusUrl("1", "zh-CN"));
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.BadGateway, HttpStatusCode.BadGateway, HttpStatusCode.BadGateway, HttpStatusCode.OK], statuses);
        // Requests answered by a fault count too: three with 502 and one with 200.
        Assert.Equal(4, _gateway.StatusRequestCount);
    }

    [Fact]
    public async Task Replies_load_from_a_folder_and_bad_json_keeps_the_previous_reply()
    {
        using var root = new TempFolder();
        // The file name selects the channel: gateway.json is the default reply and gateway.5.json
        // the one for channel 5.
        root.Write("gateway.json", """{"d":{"ver":"{{v}}"}}""");
        root.Write("gateway.5.json", """{"d":{"error":"渠道关闭"}}""");

        // The function is applied to the text of the files, so {{v}} reaches the client as 2.0.0.
        _gateway.LoadReplies(root.Path, text => text.Replace("{{v}}", "2.0.0", StringComparison.Ordinal));
        // The broken text is rejected with an exception before it can replace anything, so the
        // default loaded from the folder is still served below.
        Assert.ThrowsAny<JsonException>(() => _gateway.SetReply("{not json"));

        Assert.Equal("2.0.0", (await StatusAsync("1", "en")).GetProperty("d").GetProperty("ver").GetString());
        Assert.Equal("渠道关闭", (await StatusAsync("5", "en")).GetProperty("d").GetProperty("error").GetString());
    }

    /// <summary>
    /// An unknown path gives 404, whereas the known path with a wrong method gives 405.
    /// </summary>
    [Theory]
    [InlineData("GET", "/api/v1/server/other/", HttpStatusCode.NotFound)]
    [InlineData("POST", "/api/v1/server/status/", HttpStatusCode.MethodNotAllowed)]
    public async Task Other_paths_and_methods_are_refused(string method, string path, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), _gateway.BaseUrl + path);
        using HttpResponseMessage response = await _http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }
}
