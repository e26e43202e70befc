using System.Collections.Concurrent;
using System.Text.Json;
using GameHost.LocalServices.Http;

namespace GameHost.LocalServices.WebApi;

/// The game's web API: the sixteen endpoints of <see cref="WebApiEndpoint.All"/>, each answering
/// GET or form POST with a MessagePack reply made from its JSON (a small built-in default until
/// one is set). The parameters of the last request per endpoint are kept for tests.
public sealed class WebApiServer : HttpService
{
    private readonly ConcurrentDictionary<string, byte[]> _replies = new(StringComparer.Ordinal);

    public WebApiServer(int port = 0)
        : base(port)
    {
        foreach (WebApiEndpoint endpoint in WebApiEndpoint.All)
            _replies[endpoint.Path] = MessagePackJson.FromJson(DefaultReplyJson(endpoint));
    }

    /// {"code":0,"msg":"","api":name,"data":{}}.
    public static string DefaultReplyJson(WebApiEndpoint endpoint) =>
        "{\"code\":0,\"msg\":\"\",\"api\":\"" + endpoint.Name + "\",\"data\":{}}";

    /// Sets the reply of the endpoint named by field name or path; throws
    /// <see cref="ArgumentException"/> for an unknown endpoint, <see cref="JsonException"/> for
    /// text that is not JSON.
    public void SetReply(string endpoint, string json) => _replies[Resolve(endpoint).Path] = MessagePackJson.FromJson(json);

    /// Sets raw reply bytes (for bodies that are deliberately not MessagePack).
    public void SetRawReply(string endpoint, byte[] body) => _replies[Resolve(endpoint).Path] = body.ToArray();

    /// Reads "{Name}.json" of <paramref name="directory"/> for every endpoint that has one.
    public void LoadReplies(string directory, Func<string, string>? transform = null)
    {
        transform ??= text => text;
        foreach (WebApiEndpoint endpoint in WebApiEndpoint.All)
        {
            string file = Path.Combine(directory, endpoint.Name + ".json");
            if (File.Exists(file))
                SetReply(endpoint.Path, transform(File.ReadAllText(file)));
        }
    }

    /// The last request to the endpoint, or null.
    public HttpServerRequest? LastRequest(string endpoint) => Http.LastRequest(Resolve(endpoint).Path);

    /// The decoded parameters of the last request (query of a GET, form of a POST), in the order
    /// sent; null before the first request.
    public IReadOnlyList<KeyValuePair<string, string>>? LastParameters(string endpoint) => LastRequest(endpoint)?.Parameters;

    public int RequestCount(string endpoint) => Http.RequestCount(Resolve(endpoint).Path);

    public Task WaitForRequestsAsync(string endpoint, int count, TimeSpan timeout) =>
        Http.WaitForRequestsAsync(Resolve(endpoint).Path, count, timeout);

    private static WebApiEndpoint Resolve(string endpoint) =>
        WebApiEndpoint.Find(endpoint) ?? throw new ArgumentException("unknown web API endpoint: " + endpoint, nameof(endpoint));

    protected override HttpServerResponse Handle(HttpServerRequest request)
    {
        if (!_replies.TryGetValue(request.Path, out byte[]? reply))
            return HttpServerResponse.Status(404);
        if (request.Method is not ("GET" or "POST"))
            return HttpServerResponse.Status(405);
        return HttpServerResponse.MessagePack(reply);
    }
}
