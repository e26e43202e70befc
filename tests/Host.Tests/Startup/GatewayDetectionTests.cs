/*
 * Drives GatewayDetection against a local gateway and checks what its reply does to the start-up.
 * A test sets a reply or a fault, RunToEnd steps frames until the check is done or stopped, and
 * the results are read from GameData, AppConst, the tip texts and the panel. A usable reply ends
 * the check; a refusal or maintenance stops it at once; a failed request or unreadable body is
 * tried again, up to three tries. A test with its own manifest calls Rebuild first, because that
 * replaces the world and its gateway.
 */
using System.Text.Json.Nodes;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;
using GameHost.LocalServices.Gateway;
using GameHost.LocalServices.Http;

namespace GameHost.Host.Tests.Startup;

public sealed class GatewayDetectionTests : IDisposable
{
    private StartupWorld _world = new();
    private FirstLoadingPanel _panel = null!;

    public GatewayDetectionTests() => Boot();

    /// <summary>
    /// Shared by the constructor and Rebuild, so that _panel belongs to the current world in both
    /// cases.
    /// </summary>
    private void Boot()
    {
        _panel = _world.BuildBootScene();
        _world.AddRoutineRunner();
    }

    /// <summary>
    /// The old world goes before the new one is made, and its gateway with it. Replies and faults
    /// must therefore be set after this call, or they are lost.
    /// </summary>
    private void Rebuild(JsonObject manifest)
    {
        _world.Dispose();
        _world = new StartupWorld(manifest);
        Boot();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Constructing the check is enough to start it. The wait must also end on Stopped, since a
    /// stopped check does not become done.
    /// </summary>
    private GatewayDetection RunToEnd()
    {
        var check = new GatewayDetection();
        _world.StepUntil(() => check.IsDone || check.Stopped, "the gateway check");
        return check;
    }

    [Fact]
    public void A_good_reply_fills_the_game_data_and_lets_the_start_up_go_on()
    {
        _world.Gateway.SetReply("""
            {"d": {"content": "公告", "r_ver": 10002, "trial_ver": "0.9.0", "ver": "1.2.0", "res_ver": null,
                   "tap_app_id": "tap123", "cdn_domain": ["http://a.example", "http://b.example"],
                   "loading": {"SURE": "好的", "Loading_Tips": "加载中......"}}}
            """);

        var check = RunToEnd();

        Assert.True(check.IsDone);
        // A finished check returns false from MoveNext, which lets a routine waiting on it
        // continue.
        Assert.False(check.MoveNext());
        Assert.Equal(1, check.tryTimes);
        // These are the channel and language sent when the test sets neither.
        Assert.Equal(("2", "zh-CN"), (_world.Gateway.LastChannel, _world.Gateway.LastLanguage));
        Assert.Equal("公告", GameData.notices);
        // The reply holds the number 10002, which is stored as text. In the same way the null
        // res_ver becomes an empty text in the next assertion.
        Assert.Equal("10002", GameData.serverVersion);
        Assert.Equal(("0.9.0", "1.2.0", "", "tap123"), (GameData.betaVer, GameData.appVer, GameData.resVer, GameData.server_tap_app_id));
        Assert.Equal(["http://a.example", "http://b.example"], GameData.cdns!);
        Assert.Equal("好的", FirstLoadingPanel.SURE);
        Assert.Equal("加载中......", FirstLoadingPanel.Loading_Tips);
        Assert.Equal(FirstLoadingPanel.DetectionGateway, _panel.StatusText);
        Assert.True(_world.Log.Contains("betaVer:0.9.0___appVer:1.2.0"));
    }

    [Theory]
    [InlineData("", "zh-CN")]
    [InlineData("ms", "en")]
    [InlineData("vi", "vi")]
    [InlineData("zh-CN", "zh-CN")]
    public void The_request_carries_the_stored_language(string stored, string sent)
    {
        // An empty row leaves the preference unset, and zh-CN is sent. Of the stored values, "ms"
        // is sent as "en", the other two unchanged.
        if (stored.Length > 0) Preferences.SetString("Language", stored);

        RunToEnd();

        Assert.Equal(sent, _world.Gateway.LastLanguage);
    }

    /// <summary>
    /// The mere presence of "error" stops the start-up: a text or number is shown, while null or ""
    /// gives the general failure text. The same text appears when "d" is missing, null or not an
    /// object, or when the whole reply is an array.
    /// </summary>
    public static TheoryData<string, string> StoppingReplies => new()
    {
        { """{"d": {"error": "账号被封禁", "r_ver": "5"}}""", "账号被封禁" },
        { """{"d": {"error": 404}}""", "404" },
        { """{"d": {"error": null, "r_ver": "5"}}""", GatewayDetection.FailedText },
        { """{"d": {"error": ""}}""", GatewayDetection.FailedText },
        { """{"m": 1}""", GatewayDetection.FailedText },
        { """{"d": null}""", GatewayDetection.FailedText },
        { """{"d": [1, 2]}""", GatewayDetection.FailedText },
        { "[1, 2, 3]", GatewayDetection.FailedText },
    };

    [Theory]
    [MemberData(nameof(StoppingReplies))]
    public void A_reply_that_stops_the_start_up_says_why_on_the_loading_screen(string reply, string shown)
    {
        _world.Gateway.SetReply(reply);

        var check = RunToEnd();

        Assert.True(check.Stopped);
        Assert.False(check.IsDone);
        // A stopped check keeps returning true, so a routine waiting on it is held and the
        // start-up goes no further.
        Assert.True(check.MoveNext());
        Assert.Equal(shown, _panel.StatusText);
        // The version stays at its starting value, although some of these replies carry "r_ver":
        // "5". The single request below shows that a readable refusal is not tried again.
        Assert.Equal("10000", GameData.serverVersion);
        Assert.Equal(1, _world.Gateway.StatusRequestCount);
    }

    [Fact]
    public void A_huge_error_text_is_shown_and_logged_by_its_start()
    {
        var error = "维护中" + new string('x', 500_000);
        _world.Gateway.SetReply(new JsonObject { ["d"] = new JsonObject { ["error"] = error } }.ToJsonString());

        var check = RunToEnd();

        Assert.True(check.Stopped);
        // The text has 500,003 characters; the screen shows the first MaxErrorText of them and an
        // ellipsis. The bound on every log line catches a place that would write the error out in
        // full.
        Assert.Equal(error[..GatewayDetection.MaxErrorText] + "…", _panel.StatusText);
        Assert.All(_world.Log.Texts, t => Assert.True(t.Length < 20_000, $"a log line of {t.Length} characters"));
    }

    [Fact]
    public void A_body_that_is_not_messagepack_stops_with_the_failure_text()
    {
        _world.Gateway.Faults.SetGlobal(HttpFault.MalformedBody());

        var check = RunToEnd();

        Assert.True(check.Stopped);
        Assert.Equal(GatewayDetection.FailedText, _panel.StatusText);
    }

    /// <summary>
    /// The popup's texts come from the reply's own "loading" table. A table without Server_Maintain
    /// gives an empty text, and with no table at all the button keeps its default "Sure".
    /// </summary>
    [Theory]
    [InlineData("""{"d": {"loading": {"Server_Maintain": "停服维护", "SURE": "好"}, "cdn_status": 1, "r_ver": "7"}}""", "停服维护", "好")]
    [InlineData("""{"d": {"loading": {"SURE": "好"}, "cdn_status": 1}}""", "", "好")]
    [InlineData("""{"d": {"cdn_status": 1}}""", "", "Sure")]
    public void Maintenance_opens_the_popup_whose_buttons_quit(string reply, string text, string sure)
    {
        _world.Gateway.SetReply(reply);

        var check = RunToEnd();

        Assert.True(check.Stopped);
        Assert.True(_panel.PopupShown);
        Assert.Equal(text, _panel.popupText!.Value);
        Assert.Equal(sure, _panel.btnTxt1!.Value);
        // Maintenance wins over the version: the first row's "7" is not taken over.
        Assert.Equal("10000", GameData.serverVersion);
        // An empty popup text would leave the recorded failure without a reason, so a fixed
        // sentence stands in for it there.
        Assert.Equal(text == "" ? "the gateway reports maintenance" : text, StartupFailure.Text);
        _panel.popupBtn2!.Press();
        Assert.True(Application.IsQuitting);
    }

    [Theory]
    [InlineData("status")]
    [InlineData("drop")]
    [InlineData("close")]
    [InlineData("stall")]
    public void Three_failed_requests_stop_the_check_with_the_gateway_failure_text(string fault)
    {
        // Keeps the "stall" row short: each of its three tries ends only when this time is over.
        StartupSettings.RequestTimeoutSeconds = 0.3f;
        _world.Gateway.Faults.SetGlobal(fault switch
        {
            "status" => HttpFault.Status(500),
            "drop" => HttpFault.DropConnection(),
            "close" => HttpFault.CloseWithoutAnswer(),
            _ => HttpFault.Stall(),
        });
        var shown = new List<string>();
        // Notes the status text at each frame whenever it has changed. The text ending in "_3" is
        // replaced by the failure text before RunToEnd returns, so only this list can show that it
        // appeared.
        _world.Host.BeforeFrame += () => { if (shown.Count == 0 || shown[^1] != _panel.StatusText) shown.Add(_panel.StatusText); };

        var check = RunToEnd();

        Assert.True(check.Stopped);
        Assert.Equal(3, check.tryTimes);
        // one request per try: the HTTP stack sends none again on its own
        Assert.Equal(3, _world.Gateway.StatusRequestCount);
        Assert.Equal(GatewayDetection.FailedText, _panel.StatusText);
        Assert.Contains(FirstLoadingPanel.DetectionGateway + "_3", shown);
        // The first two failures each announce another try with their number; the third writes the
        // final failure line.
        Assert.True(_world.Log.Contains("LoadServerVersion Again TryTimes: 1"));
        Assert.True(_world.Log.Contains("LoadServerVersion Again TryTimes: 2"));
        Assert.True(_world.Log.Contains("LoadServerVersion Fail : "));
    }

    /// <summary>
    /// The first value of each row only names the case in a failed assertion; the fault is what the
    /// gateway answers with.
    /// </summary>
    public static TheoryData<string, HttpFault> HostileReplies => new()
    {
        // A map header that claims 2^32 - 1 entries.
        { "huge map header", HttpFault.MalformedBody([0xDF, 0xFF, 0xFF, 0xFF, 0xFF]) },
        // {"d": {}, "d": {}}
        { "key repeated at the top", HttpFault.MalformedBody([0x82, 0xA1, (byte)'d', 0x80, 0xA1, (byte)'d', 0x80]) },
        // {"d": {"r_ver": "1", "r_ver": "2"}}
        { "key repeated inside d", HttpFault.MalformedBody([0x81, 0xA1, (byte)'d', 0x82, 0xA5, .. "r_ver"u8, 0xA1, (byte)'1', 0xA5, .. "r_ver"u8, 0xA1, (byte)'2']) },
        { "redirect to a file", HttpFault.Redirect("file:///etc/passwd") },
        { "redirect to another scheme", HttpFault.Redirect("ftp://127.0.0.1/status") },
    };

    /// <summary>
    /// Unlike a readable reply without a usable "d", which stops after one request, a reply that
    /// cannot be read or followed uses up a try. Three requests are made before the failure text
    /// appears.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileReplies))]
    public void A_malformed_reply_is_a_failed_try_and_three_of_them_show_the_failure_text(string what, HttpFault fault)
    {
        _world.Gateway.Faults.SetGlobal(fault);

        var check = RunToEnd();

        Assert.True(check.Stopped, what);
        Assert.Equal(3, check.tryTimes);
        Assert.Equal(3, _world.Gateway.StatusRequestCount);
        Assert.Equal(GatewayDetection.FailedText, _panel.StatusText);
        Assert.True(_world.Log.Contains("LoadServerVersion Again TryTimes: 2"));
        Assert.Equal("10000", GameData.serverVersion);
    }

    [Fact]
    public void A_good_reply_after_two_malformed_ones_lets_the_start_up_go_on()
    {
        // ForFirst(2) spends the fault on the first two requests, so the third gets the gateway's
        // normal reply, whose version is 10001.
        _world.Gateway.Faults.SetGlobal(HttpFault.MalformedBody([0xDF, 0xFF, 0xFF, 0xFF, 0xFF]).ForFirst(2));

        var check = RunToEnd();

        Assert.True(check.IsDone);
        Assert.Equal(3, check.tryTimes);
        Assert.Equal("10001", GameData.serverVersion);
    }

    /// <summary>
    /// Going through JsonObject escapes the notice, so any text gives valid JSON.
    /// </summary>
    private static string NoticeReply(string notice) =>
        new System.Text.Json.Nodes.JsonObject { ["d"] = new System.Text.Json.Nodes.JsonObject { ["content"] = notice } }.ToJsonString();

    [Fact]
    public void A_reply_larger_than_a_status_reply_can_be_is_a_failed_try()
    {
        // The notice alone is as long as the limit, one byte for each x, so the keys around it
        // push the body over. The notice must then not be stored, not even in part.
        _world.Gateway.SetReply(NoticeReply(new string('x', (int)GatewayDetection.MaxReplyBytes)));

        var check = RunToEnd();

        Assert.True(check.Stopped);
        Assert.Equal(3, check.tryTimes);
        Assert.Equal(GatewayDetection.FailedText, _panel.StatusText);
        Assert.Null(GameData.notices);
    }

    [Fact]
    public void A_long_reply_is_taken_in_whole_and_logged_only_in_part()
    {
        var notice = new string('x', 500_000);
        _world.Gateway.SetReply(NoticeReply(notice));

        var check = RunToEnd();

        Assert.True(check.IsDone);
        Assert.Equal(notice, GameData.notices);
        var line = Assert.Single(_world.Log.Texts, t => t.Contains("LoadServerVer:{", StringComparison.Ordinal));
        // The lower bound shows that a part of the reply is logged; the extra 100 leave room for
        // what the log line adds around it.
        Assert.InRange(line.Length, 100, GatewayDetection.MaxLoggedReply + 100);
    }

    [Fact]
    public void A_redirect_to_an_http_address_is_followed()
    {
        // The redirect leads back to the same path. It is spent after one use, so the followed
        // request gets the normal reply, and both requests together count as one try.
        _world.Gateway.Faults.Set(GatewayServer.StatusPath, HttpFault.Redirect(_world.Gateway.BaseUrl + "/api/v1/server/status?cc=2&lang=zh-CN").ForFirst(1));

        var check = RunToEnd();

        Assert.True(check.IsDone);
        Assert.Equal(1, check.tryTimes);
    }

    [Fact]
    public void A_refused_and_a_timed_out_request_count_as_failed_tries_and_the_third_try_may_pass()
    {
        StartupSettings.RequestTimeoutSeconds = 0.3f;
        // Two faults, each good for one request, fail the first two tries whichever is used first.
        // The short timeout above ends the stalled one.
        _world.Gateway.Faults.SetGlobal(HttpFault.Status(503).ForFirst(1));
        _world.Gateway.Faults.Set(GatewayServer.StatusPath, HttpFault.Stall().ForFirst(1));

        var check = RunToEnd();

        Assert.True(check.IsDone);
        Assert.Equal(3, check.tryTimes);
        // The number of the last try stays on the screen after success.
        Assert.Equal(FirstLoadingPanel.DetectionGateway + "_3", _panel.StatusText);
    }

    [Fact]
    public void Channel_one_gets_a_fresh_random_server_version_whatever_the_reply_says()
    {
        Rebuild(new JsonObject { ["apptype"] = 1 });

        RunToEnd();

        // 10001 is what the gateway's normal reply would have given. Parsing with the invariant
        // culture keeps the decimal point valid whatever the machine's language.
        Assert.NotEqual("10001", GameData.serverVersion);
        var value = double.Parse(GameData.serverVersion, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(value, 0, 1);
    }

    [Fact]
    public void A_notice_switch_in_the_manifest_empties_the_notice()
    {
        Rebuild(new JsonObject { ["game.notice"] = 1 });
        _world.Gateway.SetReply("""{"d": {"content": "公告"}}""");

        RunToEnd();

        // The expected value is an empty text and not null: the notice was in the reply and has
        // been blanked.
        Assert.Equal("", GameData.notices);
    }

    /// <summary>
    /// The first domain gets a closing slash when it becomes the web address. An empty list leaves
    /// the manifest's address as it was, without a slash.
    /// </summary>
    [Theory]
    [InlineData("""["http://vk.example", "http://x.example"]""", "http://vk.example/")]
    [InlineData("[]", "http://web.example")]
    public void On_vk_channels_the_first_cdn_becomes_the_web_address(string domains, string webUrl)
    {
        Rebuild(new JsonObject { ["web"] = "http://web.example", ["apptype"] = 5 });
        // The row's text is itself a JSON array, so it is joined in without quotes.
        _world.Gateway.SetReply("""{"d": {"cdn_domain": """ + domains + "}}");

        RunToEnd();

        Assert.Equal(webUrl, AppConst.WebUrl);
        Assert.Equal(JsonNode.Parse(domains)!.AsArray().Count, GameData.cdns!.Count);
    }

    /// <summary>
    /// The beta version can come from the manifest or from the reply's trial_ver. Each row supplies
    /// it in one place and leaves it out of the other, and it equals the running version, which is
    /// what causes the switch.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_beta_version_of_this_application_switches_to_the_beta_gateway_and_cdn(bool fromManifest)
    {
        Rebuild(new JsonObject
        {
            ["test_beta_ver"] = fromManifest ? Application.Version : "",
            ["betaAddress"] = "http://beta-gateway.example",
            ["betaCdn"] = "http://beta-cdn.example",
        });
        _world.Gateway.SetReply(fromManifest ? """{"d": {}}""" : """{"d": {"trial_ver": """ + "\"" + Application.Version + "\"}}");

        var check = RunToEnd();

        Assert.True(check.IsDone);
        Assert.Equal(Application.Version, GameData.betaVer);
        Assert.Equal("http://beta-gateway.example", AppConst.HttpAddress);
        Assert.Equal("http://beta-cdn.example", AppConst.CDNRoot);
    }

    [Fact]
    public void Another_version_stays_on_the_normal_gateway()
    {
        _world.Gateway.SetReply("""{"d": {"trial_ver": "0.0.1"}}""");
        // The addresses are read before the check runs, so the comparison shows that a trial_ver
        // other than the running version leaves them alone.
        var gateway = AppConst.HttpAddress;
        var cdnRoot = AppConst.CDNRoot;

        RunToEnd();

        Assert.Equal(gateway, AppConst.HttpAddress);
        Assert.Equal(cdnRoot, AppConst.CDNRoot);
    }
}
