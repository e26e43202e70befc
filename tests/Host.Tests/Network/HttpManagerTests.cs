/*
 * Sends real HTTP requests from the client's manager to a local web API server and checks both
 * ends: what the server received, and what the caller, the log and the event queue got. A request
 * is either awaited for its HttpResult, or sent with an event number, in which case its reply is
 * turned to JSON and queued for the scripts. Replies need frames to arrive, so the tests step the
 * network fixture until a condition holds. Server faults, the base address and the time-out are
 * set per test, and the static ones are put back afterwards.
 */
using System.Reflection;
using GameHost.LocalServices.Http;
using GameHost.LocalServices.WebApi;

namespace GameHost.Host.Tests.Network;

public sealed class HttpManagerTests : IDisposable
{
    private readonly NetworkFixture _f = new();
    private readonly WebApiServer _api = new();

    public HttpManagerTests()
    {
        _api.Start();
        // The time-out is static and shared with other tests, so it is set both before and after
        // each test; one test lowers it to 300 ms.
        HttpManager.RequestTimeout = TimeSpan.FromSeconds(15);
    }

    public void Dispose()
    {
        HttpManager.RequestTimeout = TimeSpan.FromSeconds(15);
        _api.Dispose();
        _f.Dispose();
    }

    // The endpoint's address on the local web API, by its field in the endpoint table.
    private string Url(string field)
    {
        // The field already holds base address plus path, so cutting off the length of the base
        // address leaves the path to put behind the local server's address. This relies on
        // HttpAddress being the same as when the fields were joined.
        var joined = (string)typeof(HttpAPI).GetField(field)!.GetValue(null)!;
        return _api.BaseUrl + joined[HttpAPI.HttpAddress.Length..];
    }

    /// <summary>
    /// Drives frames while the task runs, since blocking on it right away could stop the work it
    /// waits for. GetResult then returns the result, or rethrows the task's own exception
    /// unwrapped.
    /// </summary>
    private HttpResult Finish(Task<HttpResult> task)
    {
        _f.Run(task);
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void The_endpoint_table_joins_each_path_with_the_base_address_once()
    {
        var fields = typeof(HttpAPI).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.Name != nameof(HttpAPI.HttpAddress))
            .ToDictionary(f => f.Name, f => (string)f.GetValue(null)!);
        var before = HttpAPI.HttpAddress;

        // Comparing the sorted names both ways catches an endpoint missing from the client table
        // as well as one the server does not know.
        Assert.Equal(WebApiEndpoint.All.Select(e => e.Name).Order(), fields.Keys.Order());
        foreach (var endpoint in WebApiEndpoint.All)
            Assert.Equal(before + endpoint.Path, fields[endpoint.Name]);

        // The fields were joined when the table was initialised, so a later change of the base
        // address must not reach them. The finally block matters because Url depends on the old
        // value.
        HttpAPI.HttpAddress = "http://elsewhere:1";
        try
        {
            Assert.Equal(before + "/gateway/user/login", HttpAPI.Login);
        }
        finally
        {
            HttpAPI.HttpAddress = before;
        }
    }

    /// <summary>
    /// Null, empty text and an empty object all send no question mark. Booleans are written the
    /// .NET way, as True and False, and names and values are percent-encoded as UTF-8, so "é"
    /// becomes %C3%A9 and a space becomes %20.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("{}", "")]
    [InlineData("""{"a":1,"b":"x"}""", "?a=1&b=x")]
    [InlineData("""{"ok":true,"no":false,"f":1.25,"big":12345678901}""", "?ok=True&no=False&f=1.25&big=12345678901")]
    [InlineData("""{"名字":"a b&c=d/é"}""", "?%E5%90%8D%E5%AD%97=a%20b%26c%3Dd%2F%C3%A9")]
    public void A_get_carries_its_parameters_as_a_query_in_member_order(string? paramJson, string query)
    {
        var url = Url(nameof(HttpAPI.UserInfo));
        var result = Finish(HttpManager.Instance.SendHttpRequestGet(url, paramJson));

        Assert.True(result.success, result.error);
        var request = _api.LastRequest("UserInfo")!;
        Assert.Equal("/game/user/info" + query, request.Target);
    }

    [Fact]
    public void A_post_sends_its_parameters_as_a_form()
    {
        var result = Finish(HttpManager.Instance.SendHttpRequestPost(Url(nameof(HttpAPI.Login)), """{"user":"张三","pass":"p&w=1","n":3,"keep":true}"""));

        Assert.True(result.success, result.error);
        var request = _api.LastRequest("Login")!;
        Assert.Equal("POST", request.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", request.Headers["Content-Type"], StringComparison.OrdinalIgnoreCase);
        // The form is compared after decoding: the "&" and "=" inside the password must come back
        // as part of one value and not split it into extra fields.
        Assert.Equal(
            [new("user", "张三"), new("pass", "p&w=1"), new("n", "3"), new("keep", "True")],
            request.Form);
    }

    [Fact]
    public void A_successful_reply_reaches_the_scripts_as_the_chosen_event_in_a_later_frame()
    {
        _api.SetReply("VehicleList", """{"code":0,"data":{"list":[1,2],"name":"坦克"}}""");

        HttpManager.Instance.RequestHttpGet(Url(nameof(HttpAPI.VehicleList)), "3001", """{"page":1}""");
        // Checked before any frame has run: the call must return without delivering its event.
        Assert.Empty(_f.Events);
        _f.WaitFor(3001);

        Assert.Equal([(3001, """{"code":0,"data":{"list":[1,2],"name":"坦克"}}""")], _f.Events);
        Assert.Contains(_f.Host.Log.Texts, t => t.EndsWith("ReqHttp result3001__{\"code\":0,\"data\":{\"list\":[1,2],\"name\":\"坦克\"}}", StringComparison.Ordinal));
    }

    [Fact]
    public void Tokens_in_a_reply_are_delivered_but_not_logged()
    {
        _api.SetReply("Login", """{"code":0,"data":{"login_token":"SECRET-1","auth_token":"SECRET-2","uid":7}}""");

        HttpManager.Instance.RequestHttpPost(Url(nameof(HttpAPI.Login)), "2001", """{"user":"u"}""");
        _f.WaitFor(2001);

        Assert.Contains("SECRET-1", _f.Events.Single().Json, StringComparison.Ordinal);
        // Proves that the reply line was logged at all; without it the next assertion would also
        // pass on an empty log.
        Assert.Contains(_f.Host.Log.Texts, t => t.Contains("ReqHttp result2001__", StringComparison.Ordinal) && t.Contains("\"uid\":7", StringComparison.Ordinal));
        Assert.DoesNotContain(_f.Host.Log.Texts, t => t.Contains("SECRET", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the last case C6 opens a MessagePack binary with a four-byte length, and 00 50 00 00 is
    /// 5,242,880, exactly the number of bytes that follow. Header and body agree, so it is the size
    /// that is put to the test.
    /// </summary>
    public static TheoryData<string, HttpFault> Faults() => new()
    {
        { "not found", HttpFault.Status(404) },
        { "server error", HttpFault.Status(500, "boom") },
        { "dropped connection", HttpFault.DropConnection() },
        { "truncated body", HttpFault.TruncatedBody() },
        { "redirect to a file", HttpFault.Redirect("file:///etc/passwd") },
        // a MessagePack binary of 5 MiB, past the reply limit
        { "reply larger than the limit", HttpFault.MalformedBody([0xC6, 0x00, 0x50, 0x00, 0x00, .. new byte[5 * 1024 * 1024]]) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_request_finishes_unsuccessfully_logs_its_error_twice_and_queues_nothing(string what, HttpFault fault)
    {
        _api.Faults.Set("/game/weapon/list", fault);

        var result = Finish(HttpManager.Instance.SendHttpRequestGet(Url(nameof(HttpAPI.WeaponList)), null));
        HttpManager.Instance.RequestHttpGet(Url(nameof(HttpAPI.WeaponList)), "4001", null);
        // Two requests are sent, and three error lines are expected between them. Waiting for at
        // least three and then settling gives a surplus line or a stray event time to appear
        // before the exact counts are checked.
        _f.StepUntil(() => _f.Host.Log.Lines.Count(l => l.Level == Foundation.Logging.LogLevel.Error) >= 3);
        _f.Settle();

        Assert.True(result.isDone, what);
        Assert.False(result.success, what);
        Assert.StartsWith(_api.BaseUrl + "/game/weapon/list: ", result.error, StringComparison.Ordinal);
        Assert.Equal(3, _f.Host.Log.Lines.Count(l => l.Level == Foundation.Logging.LogLevel.Error && l.Text.EndsWith(result.error, StringComparison.Ordinal)));
        Assert.Empty(_f.Events);
    }

    /// <summary>
    /// DF opens a map with a four-byte count, here 4294967295, and no entry follows, so the decoder
    /// must fail instead of making room for them. The event number "three" is rejected before
    /// sending, which is why that case expects 0 requests at the server and the others 1.
    /// </summary>
    [Theory]
    [InlineData("a reply that is not MessagePack", "3002")]
    [InlineData("an event number that is not an integer", "three")]
    [InlineData("a map header claiming 2^32 - 1 entries", "3003")]
    public void A_reply_that_cannot_become_an_event_is_logged_and_dropped(string what, string eventNo)
    {
        if (eventNo == "3002") _api.Faults.Set("/game/user/resource", HttpFault.MalformedBody());
        if (eventNo == "3003") _api.Faults.Set("/game/user/resource", HttpFault.MalformedBody([0xDF, 0xFF, 0xFF, 0xFF, 0xFF]));

        HttpManager.Instance.RequestHttpGet(Url(nameof(HttpAPI.UserAssets)), eventNo, null);
        Assert.True(_f.StepUntil(() => _f.Host.Log.Lines.Any(l => l.Level == Foundation.Logging.LogLevel.Error)), what);
        _f.Settle();

        Assert.Empty(_f.Events);
        Assert.DoesNotContain(_f.Host.Log.Texts, t => t.Contains("ReqHttp result", StringComparison.Ordinal));
        Assert.Equal(eventNo == "three" ? 0 : 1, _api.RequestCount("UserAssets"));
    }

    /// <summary>
    /// The address already has a "?", so the parameters are joined on with "&amp;".
    /// </summary>
    [Fact]
    public void A_get_to_an_address_with_a_query_adds_its_parameters_after_it()
    {
        var result = Finish(HttpManager.Instance.SendHttpRequestGet(Url(nameof(HttpAPI.UserInfo)) + "?lang=zh", """{"a":1}"""));

        Assert.True(result.success, result.error);
        Assert.Equal("/game/user/info?lang=zh&a=1", _api.LastRequest("UserInfo")!.Target);
    }

    /// <summary>
    /// The failure is complete when the constructor returns, so no frames are stepped. Null is
    /// refused for a post, although a get accepts it as having no parameters.
    /// </summary>
    [Theory]
    [InlineData(true, "not json")]
    [InlineData(true, "[1,2]")]
    [InlineData(false, null)]
    [InlineData(false, "\"text\"")]
    public void Parameters_that_are_not_a_json_object_finish_the_request_as_a_failure_unsent(bool get, string? paramJson)
    {
        var request = new HttpRequest(Url(nameof(HttpAPI.BattleStart)), paramJson, get);

        Assert.True(request.httpResult.isDone);
        Assert.False(request.httpResult.success);
        Assert.Contains("parameters", request.httpResult.error, StringComparison.Ordinal);
        Assert.Equal(0, _api.RequestCount("BattleStart"));
    }

    [Fact]
    public void A_request_that_gets_no_answer_finishes_after_its_time_out()
    {
        HttpManager.RequestTimeout = TimeSpan.FromMilliseconds(300);
        _api.Faults.Set("/game/battle/end", HttpFault.Stall());

        var request = new HttpRequest(Url(nameof(HttpAPI.BattleEnd)), """{"win":1}""", false);
        // The stalled server has sent nothing, so the request must still be open here; its end
        // below can then be put down to the time-out.
        Assert.False(request.httpResult.isDone);
        Assert.True(_f.StepUntil(() => request.httpResult.isDone));

        Assert.False(request.httpResult.success);
    }

    /// <summary>
    /// The routine yields the request itself and Task is not read until the end, so sending must
    /// not depend on someone asking for the task. The result keeps the plain address in url, while
    /// requestUrl includes the query.
    /// </summary>
    [Fact]
    public void A_routine_waits_on_a_request_whose_task_nobody_asked_for()
    {
        var request = new HttpRequest(Url(nameof(HttpAPI.ChapterInfo)), """{"id":2}""", true);
        HttpResult? seen = null;
        System.Collections.IEnumerator Waiter()
        {
            yield return request;
            seen = request.httpResult;
        }
        CoroutineHelper.StartCoro(Waiter());

        Assert.True(_f.StepUntil(() => seen is not null));
        Assert.True(seen!.success, seen.error);
        Assert.Equal(Url(nameof(HttpAPI.ChapterInfo)), seen.url);
        Assert.Equal(Url(nameof(HttpAPI.ChapterInfo)) + "?id=2", request.requestUrl);
        Assert.NotEmpty(seen.data!);
        Assert.True(request.Task.IsCompletedSuccessfully);
    }
}
