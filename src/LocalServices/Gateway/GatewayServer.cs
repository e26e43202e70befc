using System.Collections.Concurrent;
using System.Text.Json;
using GameHost.LocalServices.Http;

namespace GameHost.LocalServices.Gateway;

/// The game's gateway: "GET /api/v1/server/status/?cc={channel}&lang={language}" answers a
/// MessagePack map made from a JSON reply, the channel's own reply when one is set, otherwise
/// the default one.
public sealed class GatewayServer : HttpService
{
    public const string StatusPath = "/api/v1/server/status/";

    /// A reply that lets the start-up go on: versions, no error, no maintenance.
    public const string DefaultReplyJson = """
        {
          "d": {
            "content": "",
            "cdn_status": 0,
            "r_ver": "10001",
            "trial_ver": "",
            "ver": "1.0.0",
            "res_ver": "1",
            "tap_app_id": "",
            "cdn_domain": []
          }
        }
        """;

    private readonly ConcurrentDictionary<string, byte[]> _channelReplies = new(StringComparer.Ordinal);
    private volatile byte[] _defaultReply;

    public GatewayServer(string? defaultReplyJson = null, int port = 0)
        : base(port)
    {
        _defaultReply = MessagePackJson.FromJson(defaultReplyJson ?? DefaultReplyJson);
    }

    /// Status requests received so far, faulted ones included.
    public int StatusRequestCount => Http.RequestCount(StatusPath);

    /// The cc and lang of the last status request (null before the first).
    public string? LastChannel => Http.LastRequest(StatusPath)?.QueryValue("cc");

    public string? LastLanguage => Http.LastRequest(StatusPath)?.QueryValue("lang");

    /// Replaces the reply of every channel without its own; throws <see cref="JsonException"/>
    /// when the text is not JSON (the previous reply stays).
    public void SetReply(string json) => _defaultReply = MessagePackJson.FromJson(json);

    /// Sets the reply of channel <paramref name="channel"/> (the "cc" value).
    public void SetReply(string channel, string json)
    {
        ArgumentNullException.ThrowIfNull(channel);
        _channelReplies[channel] = MessagePackJson.FromJson(json);
    }

    /// Sets the reply's raw bytes (for bodies that are deliberately not a map).
    public void SetRawReply(byte[] body) => _defaultReply = body.ToArray();

    public void ClearChannelReplies() => _channelReplies.Clear();

    /// Reads "gateway.json" (the default reply) and every "gateway.{cc}.json" (a channel's reply)
    /// of <paramref name="directory"/>, passing each text through <paramref name="transform"/> first.
    public void LoadReplies(string directory, Func<string, string>? transform = null)
    {
        transform ??= text => text;
        string main = Path.Combine(directory, "gateway.json");
        if (File.Exists(main))
            SetReply(transform(File.ReadAllText(main)));
        foreach (string file in Directory.EnumerateFiles(directory, "gateway.*.json"))
        {
            string name = Path.GetFileName(file);
            string channel = name["gateway.".Length..^".json".Length];
            if (channel.Length > 0)
                SetReply(channel, transform(File.ReadAllText(file)));
        }
    }

    protected override HttpServerResponse Handle(HttpServerRequest request)
    {
        if (request.Path != StatusPath && request.Path != StatusPath.TrimEnd('/'))
            return HttpServerResponse.Status(404);
        if (request.Method != "GET")
            return HttpServerResponse.Status(405);
        string? channel = request.QueryValue("cc");
        byte[] reply = channel is not null && _channelReplies.TryGetValue(channel, out byte[]? own) ? own : _defaultReply;
        return HttpServerResponse.MessagePack(reply);
    }
}
