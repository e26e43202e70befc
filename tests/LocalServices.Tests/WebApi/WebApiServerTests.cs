/*
 * Checks the web API server over real HTTP: default replies, recorded parameters, replies set in
 * code or loaded from a folder, and injected faults. xUnit creates a new instance of the class for
 * each test case, so InitializeAsync starts a fresh server and DisposeAsync stops it, and request
 * counts, replies and faults do not carry over. Bodies arrive as MessagePack and are converted to
 * JSON text before they are compared.
 */
using System.Net;
using System.Text.Json;
using GameHost.LocalServices.Http;
using GameHost.LocalServices.Tests.Support;
using GameHost.LocalServices.WebApi;
using MessagePack;

namespace GameHost.LocalServices.Tests.WebApi;

public sealed class WebApiServerTests : IAsyncLifetime
{
    private readonly WebApiServer _api = new();
    private readonly HttpClient _http = new();

    public Task InitializeAsync() => _api.StartAsync();

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _api.DisposeAsync();
    }

    /// <summary>
    /// The rows come from WebApiEndpoint.All, so a new endpoint is covered without touching this
    /// method, while the count of sixteen below has to be raised by hand.
    /// </summary>
    public static TheoryData<string, string> Endpoints()
    {
        var data = new TheoryData<string, string>();
        foreach (WebApiEndpoint e in WebApiEndpoint.All)
            data.Add(e.Name, e.Path);
        return data;
    }

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task Every_endpoint_answers_get_and_post_with_its_default_messagepack_reply(string name, string path)
    {
        byte[] get = await _http.GetByteArrayAsync(_api.BaseUrl + path);
        using HttpResponseMessage post = await _http.PostAsync(_api.BaseUrl + path, new FormUrlEncodedContent([]));

        using JsonDocument reply = JsonDocument.Parse(MessagePackSerializer.ConvertToJson(get));
        Assert.Equal(name, reply.RootElement.GetProperty("api").GetString());
        Assert.Equal(0, reply.RootElement.GetProperty("code").GetInt32());
        Assert.Equal(get, await post.Content.ReadAsByteArrayAsync());
        // One GET and one POST reached the same endpoint, and both are counted under its name.
        Assert.Equal(2, _api.RequestCount(name));
    }

    [Fact]
    public void There_are_sixteen_distinct_endpoints()
    {
        // Both the name and the path serve as a lookup key, as in LastParameters("UserInfo") and
        // LastParameters("/gateway/user/login"), so a duplicate of either would be ambiguous.
        Assert.Equal(16, WebApiEndpoint.All.Select(e => e.Path).Distinct().Count());
        Assert.Equal(16, WebApiEndpoint.All.Select(e => e.Name).Distinct().Count());
    }

    [Fact]
    public async Task A_get_query_is_recorded_decoded_in_the_order_sent()
    {
        // The value contains an ampersand, which must travel as %26 or it would split the query
        // into another parameter.
        await _http.GetByteArrayAsync(_api.BaseUrl + "/game/user/info?uid=42&name=" + Uri.EscapeDataString("张 三&x") + "&ok=True");

        Assert.Equal(
            [new("uid", "42"), new("name", "张 三&x"), new("ok", "True")],
            _api.LastParameters("UserInfo"));
        // RawQuery keeps the escapes as sent and leaves out the question mark, whereas
        // LastParameters returns decoded pairs.
        Assert.Equal("uid=42&name=%E5%BC%A0%20%E4%B8%89%26x&ok=True", _api.LastRequest("/game/user/info")!.RawQuery);
    }

    [Fact]
    public async Task A_form_post_is_recorded_and_answered_with_the_reply_set_for_it()
    {
        // The reply is set by endpoint name but requested by path. In the form below, "a b+c"
        // travels as a+b%2Bc, so the server must read a plus sign as a space and %2B as a plus
        // sign.
        _api.SetReply("Login", """{"code":0,"data":{"token":"t-1","uid":7}}""");

        using HttpResponseMessage response = await _http.PostAsync(_api.BaseUrl + "/gateway/user/login",
            new FormUrlEncodedContent([new("account", "tester"), new("pwd", "a b+c"), new("server", "1")]));
        string json = MessagePackSerializer.ConvertToJson(await response.Content.ReadAsByteArrayAsync());

        Assert.Equal("""{"code":0,"data":{"token":"t-1","uid":7}}""", json);
        Assert.Equal([new("account", "tester"), new("pwd", "a b+c"), new("server", "1")], _api.LastParameters("/gateway/user/login"));
    }

    [Fact]
    public async Task Replies_load_from_a_folder_by_endpoint_name()
    {
        using var root = new TempFolder();
        // The file name without its extension picks the endpoint: BattleEnd.json answers
        // /game/battle/end.
        root.Write("BattleEnd.json", """{"code":3,"msg":"战斗结束"}""");
        _api.LoadReplies(root.Path);

        byte[] body = await _http.GetByteArrayAsync(_api.BaseUrl + "/game/battle/end");

        Assert.Equal("""{"code":3,"msg":"战斗结束"}""", MessagePackSerializer.ConvertToJson(body));
    }

    [Fact]
    public async Task A_fault_on_one_endpoint_leaves_the_others_working()
    {
        // The faulted endpoint and an unknown path both answer 404, so the request to
        // /game/vehicle/list is what shows that the fault stays on its own path.
        _api.Faults.Set("/game/weapon/list", HttpFault.Status(404));

        using HttpResponseMessage faulted = await _http.GetAsync(_api.BaseUrl + "/game/weapon/list");
        using HttpResponseMessage other = await _http.GetAsync(_api.BaseUrl + "/game/vehicle/list");
        using HttpResponseMessage unknown = await _http.GetAsync(_api.BaseUrl + "/game/nothing");

        Assert.Equal(HttpStatusCode.NotFound, faulted.StatusCode);
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Throws<ArgumentException>(() => _api.SetReply("/game/nothing", "{}"));
    }
}
