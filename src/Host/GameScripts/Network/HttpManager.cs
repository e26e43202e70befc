using System.Globalization;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Scripting;

namespace GameHost.Host;

/// The scripts' HTTP client for the game's web API. A successful reply, MessagePack, reaches the
/// scripts as the network event numbered by the script, with the reply's JSON text; a failed
/// request is only logged.
[ScriptBound]
public sealed class HttpManager : Singleton<HttpManager>
{
    static HttpManager() => SetDefaults();

    /// Longest time one request may take before it finishes as a failure.
    [HostOnly]
    public static TimeSpan RequestTimeout { get; set; }

    /// The default limit of a reply body (4 MiB).
    public const long DefaultMaxReplyBytes = 4L * 1024 * 1024;

    /// Largest reply body taken in; a longer one fails the request before it is held in memory
    /// (manifest "httpReplyLimitMB").
    [HostOnly]
    public static long MaxReplyBytes { get; set; }

    /// The time-out and the reply limit back to the program's own (tests).
    internal static void ResetForTests() => SetDefaults();

    private static void SetDefaults()
    {
        RequestTimeout = TimeSpan.FromSeconds(15);
        MaxReplyBytes = DefaultMaxReplyBytes;
    }

    /// Sends a GET with the members of the JSON object <paramref name="paramJson"/> as its query; the reply's JSON text reaches <c>Network.OnSocket</c> as the event numbered by the decimal text <paramref name="luaEventNo"/>, and a failure is only logged.
    public void RequestHttpGet(string url, string luaEventNo, string? paramJson)
    {
        if (EventNumber(luaEventNo) is { } eventNo) _ = DeliverAsync(SendHttpRequestGet(url, paramJson), eventNo, luaEventNo);
    }

    /// Sends a form POST of the members of the JSON object <paramref name="paramJson"/>; the reply's JSON text reaches <c>Network.OnSocket</c> as the event numbered by the decimal text <paramref name="luaEventNo"/>, and a failure is only logged.
    public void RequestHttpPost(string url, string luaEventNo, string? paramJson)
    {
        if (EventNumber(luaEventNo) is { } eventNo) _ = DeliverAsync(SendHttpRequestPost(url, paramJson), eventNo, luaEventNo);
    }

    // The event number is checked before anything is sent: a reply that could never be
    // delivered is not asked for.
    private static int? EventNumber(string? luaEventNo)
    {
        if (int.TryParse(luaEventNo, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var eventNo)) return eventNo;
        EngineLog.Error($"the HTTP event number \"{luaEventNo}\" is not a decimal integer; nothing is sent");
        return null;
    }

    /// The host's own GET as a task, which a script cannot wait on: scripts use <c>RequestHttpGet</c>.
    public Task<HttpResult> SendHttpRequestGet(string url, string? paramJson) => new HttpRequest(url, paramJson, true).Task;

    /// The host's own form POST as a task, which a script cannot wait on: scripts use <c>RequestHttpPost</c>.
    public Task<HttpResult> SendHttpRequestPost(string url, string? paramJson) => new HttpRequest(url, paramJson, false).Task;

    private static async Task DeliverAsync(Task<HttpResult> request, int eventNo, string luaEventNo)
    {
        var result = await request.ConfigureAwait(true);
        if (!result.success)
        {
            MyLog.LogError(result.error);
            return;
        }
        byte[] json;
        try
        {
            json = MessagePackJson.ToJsonUtf8(result.data ?? []);
        }
        catch (Exception e)
        {
            // Whatever the reply holds, it ends here as a logged failure, never as a lost task.
            EngineLog.Error($"the reply of {Engine.Networking.WebFetch.Redact(result.url)} is not MessagePack: {e.Message}");
            return;
        }
        NetworkManager.AddUtf8Event(eventNo, json);
        if (MyLog.Enabled) MyLog.Log("ReqHttp result" + luaEventNo + "__" + LogRedaction.Redact(System.Text.Encoding.UTF8.GetString(json)));
    }
}
