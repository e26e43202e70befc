using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHost.Engine.Networking;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;

namespace GameHost.Host;

/// The gateway check of the start-up: asks the gateway for the channel's status and keeps what
/// the reply says in <see cref="GameData"/>. An error text, the maintenance flag, a reply without
/// "d" or three failed tries stop the start-up here for good, with the reason on the loading
/// screen; a reply that cannot be read (or is larger than a status reply can be) is a failed try,
/// as a failed request is.
/// The check starts when it is made; routines wait on it by yielding it.
[ScriptBound]
public sealed class GatewayDetection : IEnumerator
{
    /// The form of the status request's address: the gateway's base address, the channel id and the language.
    public const string StatusAddressFormat = "{0}/api/v1/server/status/?cc={1}&lang={2}";
    /// The loading screen's text after three failed requests ("网关检测失败！").
    public const string FailedText = "网关检测失败！";

    // What a maintenance stop records as the start-up's failure when its popup has no text.
    private const string MaintenanceFailure = "the gateway reports maintenance";
    private const int MaxTries = 3;

    /// The largest reply taken in: a status reply is a few hundred bytes; anything longer than
    /// this fails the try before it is held in memory.
    public const long MaxReplyBytes = 1024 * 1024;

    /// How much of a reply's text reaches the log.
    public const int MaxLoggedReply = 4096;

    /// How much of the gateway's error text is shown (and so logged): its start, then "…".
    public const int MaxErrorText = 300;

    /// The number of requests made so far (up to three).
    public int tryTimes;

    /// Starts a new check at once (a fresh request count), which writes <c>GameData</c> and the loading screen as the start-up's own does; a routine waits for it by yielding it.
    public GatewayDetection()
    {
        CoroutineHelper.StartCoro(new GuardedRoutine(Run(), e =>
        {
            MyLog.LogError("LoadServerVersion Fail : " + e.GetType().Name + ": " + e.Message);
            Stop(FailedText);
        }));
    }

    /// Set once a reply let the start-up go on.
    public bool IsDone { get; private set; }

    /// Set once the check has stopped for good without letting the start-up go on.
    public bool Stopped { get; private set; }

    /// Always nil (what a routine waiting on the check sees).
    public object? Current => null;

    /// Whether a routine waiting on the check must wait on: true until a reply let the start-up go on.
    public bool MoveNext() => !IsDone;

    /// Does nothing.
    public void Reset()
    {
    }

    /// The language sent to the gateway: the preference "Language", "zh-CN" when there is none,
    /// "en" for "ms".
    public static string RequestLanguage()
    {
        var lang = Preferences.GetString("Language");
        if (string.IsNullOrEmpty(lang)) return "zh-CN";
        return lang == "ms" ? "en" : lang;
    }

    /// The address of the status request: the gateway's base address, the channel id and the request language.
    public static string StatusAddress() => string.Format(CultureInfo.InvariantCulture, StatusAddressFormat,
        AppConst.HttpAddress, AppConst.socketType, Uri.EscapeDataString(RequestLanguage()));

    private IEnumerator Run()
    {
        while (true)
        {
            var address = StatusAddress();
            var request = WebFetch.Get(address);
            request.Timeout = StartupSettings.RequestTimeout;
            request.MaxBodyBytes = MaxReplyBytes;
            // one try is one request: the HTTP stack sends nothing again on its own
            request.SingleRequest = true;
            MyLog.Log("LoadServerVer:" + LogRedaction.RedactText(address));
            tryTimes++;
            Panel()?.ShowMsg(tryTimes == 1
                ? FirstLoadingPanel.DetectionGateway
                : FirstLoadingPanel.DetectionGateway + string.Format(CultureInfo.InvariantCulture, "_{0}", tryTimes));
            yield return request.Send();
            var failure = request.Succeeded ? TakeReplySafely(request.Data) : request.Error ?? request.Result.ToString();
            if (failure is null) yield break;
            if (tryTimes < MaxTries)
            {
                MyLog.Log(string.Format(CultureInfo.InvariantCulture, "LoadServerVersion Again TryTimes: {0}", tryTimes));
                continue;
            }
            MyLog.LogError("LoadServerVersion Fail : " + failure);
            Stop(FailedText);
            yield break;
        }
    }

    /// Takes in a reply; answers why it could not be read (a failed try), or null when the
    /// check has ended with it. Nothing a server sends may end the check in an exception.
    private string? TakeReplySafely(byte[] body)
    {
        JsonObject? d;
        try
        {
            var json = MessagePackJson.ToJson(body);
            MyLog.Log("LoadServerVer:" + LogRedaction.Redact(json, MaxLoggedReply));
            var options = new JsonDocumentOptions { AllowDuplicateProperties = false, MaxDepth = MessagePackJson.MaxDepth };
            d = JsonNode.Parse(json, documentOptions: options) is JsonObject top && top.TryGetPropertyValue("d", out var node) ? node as JsonObject : null;
        }
        catch (Exception e)
        {
            return "the reply cannot be read (" + e.GetType().Name + ": " + e.Message + ")";
        }
        try
        {
            TakeReply(d);
        }
        catch (Exception e)
        {
            return "the reply cannot be taken in (" + e.GetType().Name + ": " + e.Message + ")";
        }
        return null;
    }

    private static FirstLoadingPanel? Panel() => FirstLoadingPanel.Instance;

    private void Stop(string? message)
    {
        Stopped = true;
        if (message is not null) Panel()?.ShowMsg(message);
        StartupFailure.Record(message ?? FailedText);
    }

    private void TakeReply(JsonObject? d)
    {
        if (d is null)
        {
            MyLog.LogError("LoadServerVersion Fail : the reply has no \"d\" object");
            Stop(FailedText);
            return;
        }
        if (d.TryGetPropertyValue("error", out var error))
        {
            // An error without a text still stops here; the screen then says the check failed.
            var errorText = ClientSettings.TextOf(error);
            Stop(string.IsNullOrEmpty(errorText) ? FailedText : Shortened(errorText));
            return;
        }
        if (d.TryGetPropertyValue("content", out var content))
        {
            GameData.notices = ClientSettings.TextOf(content);
            if (AppConst.GetMetaValueInt("game.notice") == 1) GameData.notices = "";
        }
        if (d.TryGetPropertyValue("loading", out var loading) && loading is not null)
        {
            var table = loading.ToJsonString();
            if (table.Length > 0)
            {
                ClientSettings.WriteLangSetttings2(table);
                Panel()?.LoadingLang();
            }
        }
        if (d.TryGetPropertyValue("cdn_status", out var status) && IsOne(status))
        {
            // The popup's buttons quit; the start-up has failed like any other gateway stop.
            Stopped = true;
            var maintain = ClientSettings.getMessageByLang("Server_Maintain", "");
            Panel()?.ClientDisable(maintain);
            StartupFailure.Record(string.IsNullOrEmpty(maintain) ? MaintenanceFailure : maintain);
            return;
        }

        if (AppConst.socketType == 1)
            GameData.serverVersion = Random.Shared.NextDouble().ToString(CultureInfo.InvariantCulture);
        else if (d.TryGetPropertyValue("r_ver", out var rVer) && ClientSettings.TextOf(rVer) is { } serverVersion)
            GameData.serverVersion = serverVersion;

        if (d.TryGetPropertyValue("trial_ver", out var trial)) GameData.betaVer = ClientSettings.TextOf(trial);
        if (d.TryGetPropertyValue("ver", out var ver)) GameData.appVer = ClientSettings.TextOf(ver);
        if (d.TryGetPropertyValue("res_ver", out var resVer)) GameData.resVer = ClientSettings.TextOf(resVer) ?? "";
        if (d.TryGetPropertyValue("tap_app_id", out var tap)) GameData.server_tap_app_id = ClientSettings.TextOf(tap);

        if (d.TryGetPropertyValue("cdn_domain", out var domains))
        {
            var cdns = new List<string>();
            if (domains is JsonArray list)
            {
                foreach (var entry in list)
                {
                    var cdn = ClientSettings.TextOf(entry) ?? "";
                    cdns.Add(cdn);
                    MyLog.Log("CDN : " + cdn);
                }
            }
            GameData.cdns = cdns;
            if (AppConst.isVk())
            {
                MyLog.Log("CDNS : " + cdns.Count.ToString(CultureInfo.InvariantCulture));
                if (cdns.Count > 0) AppConst.WebUrl = cdns[0] + "/";
            }
        }

        var testBeta = AppConst.GetMetaValueString("test_beta_ver");
        if (!string.IsNullOrEmpty(testBeta)) GameData.betaVer = testBeta;
        if (GameData.betaVer == Application.Version) SetBeta();

        IsDone = true;
        MyLog.Log("betaVer:" + GameData.betaVer + "___appVer:" + GameData.appVer);
    }

    private static void SetBeta()
    {
        var address = AppConst.GetMetaValueString("betaAddress");
        if (!string.IsNullOrEmpty(address)) AppConst.HttpAddress = address;
        var cdn = AppConst.GetMetaValueString("betaCdn");
        if (!string.IsNullOrEmpty(cdn)) AppConst.CDNRoot = cdn;
    }

    // The start of a long text, not splitting a character made of two code units.
    private static string Shortened(string text)
    {
        if (text.Length <= MaxErrorText) return text;
        var keep = char.IsHighSurrogate(text[MaxErrorText - 1]) ? MaxErrorText - 1 : MaxErrorText;
        return string.Concat(text.AsSpan(0, keep), "…");
    }

    private static bool IsOne(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var n) && n == 1;
}
