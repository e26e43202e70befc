using System.Net;
using System.Runtime.CompilerServices;
using GameHost.Engine.Routines;

namespace GameHost.Engine.Networking;

/// A web request (GET, or POST of an HTML form) whose completion lands on the thread that sent it
/// (the main thread, through its synchronization context). Routines wait on it by yielding it.
/// It fails on a transport error, a time-out or a status other than 2xx; the body is bytes.
/// Redirects are followed only to http and https addresses. Whatever goes wrong ends the request
/// as a failure: it never stays unfinished.
public sealed class WebFetch : IWaitable
{
    /// Redirects followed before the request fails.
    public const int MaxRedirects = 10;

    private static readonly HttpClient Client = NewClient(null);

    private static HttpClient NewClient(Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>>? connect) => new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        // Followed here, so that every address a redirect names is checked first.
        AllowAutoRedirect = false,
        ConnectCallback = connect,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    // A client of one request whose stack may open one connection per address it asks: the
    // stack's own retry of a request whose connection ended before an answer (up to three more
    // connections) is refused, so the server sees the request once.
    private static HttpClient SingleRequestClient(StrongBox<int> connections) => NewClient(async (context, token) =>
    {
        if (Interlocked.Increment(ref connections.Value) > 1)
            throw new HttpRequestException(HttpRequestError.ConnectionError, "the connection ended before an answer; the request is not sent again");
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    });

    private readonly HttpMethod _method;
    private readonly IReadOnlyList<KeyValuePair<string, string>>? _form;
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _sent;

    private WebFetch(string url, HttpMethod method, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        Url = url;
        _method = method;
        _form = form;
    }

    public static WebFetch Get(string url) => new(url, HttpMethod.Get, null);

    public static WebFetch Post(string url, IEnumerable<KeyValuePair<string, string>> form) =>
        new(url, HttpMethod.Post, form.ToArray());

    public string Url { get; }

    public string Method => _method.Method;

    /// Longest time the whole request may take (default 15 s).
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    /// Largest body accepted (default 64 MiB); a longer one fails the request.
    public long MaxBodyBytes { get; set; } = 64L * 1024 * 1024;

    /// When set, the request goes out once: a connection that ends before an answer fails it,
    /// where the HTTP stack would send it again on new connections. One try of a caller that
    /// counts its tries is then one request to the server.
    public bool SingleRequest { get; set; }

    public bool IsDone { get; private set; }

    public WebFetchResult Result { get; private set; } = WebFetchResult.InProgress;

    public bool Succeeded => Result == WebFetchResult.Success;

    /// The HTTP status, or 0 when no answer came.
    public int ResponseCode { get; private set; }

    /// The body of the answer (also of an error answer), or an empty array.
    public byte[] Data { get; private set; } = [];

    public string Text => System.Text.Encoding.UTF8.GetString(Data);

    /// What went wrong, or null on success.
    public string? Error { get; private set; }

    /// Completes (never faults) when the request is done, after <see cref="IsDone"/> was set.
    public Task Completion => _completion.Task;

    bool IWaitable.KeepWaiting => !IsDone;

    /// Starts the request; calling it again does nothing. Answers the request itself.
    public WebFetch Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) return this;
        var context = SynchronizationContext.Current;
        _ = RunAsync(context);
        return this;
    }

    private async Task RunAsync(SynchronizationContext? context)
    {
        // Setting the request up and opening its connection run on a pool thread: the caller's
        // frame never waits for them (the first request of a run also sets the client up).
        var outcome = await Task.Run(ExecuteAsync).ConfigureAwait(false);
        if (context is null) Complete(outcome);
        else context.Post(static s => { var (r, o) = ((WebFetch, Outcome))s!; r.Complete(o); }, (this, outcome));
    }

    private readonly record struct Outcome(WebFetchResult Result, int Code, byte[] Data, string? Error);

    private async Task<Outcome> ExecuteAsync()
    {
        if (!IsWebAddress(Url, out var uri))
            return new Outcome(WebFetchResult.InvalidRequest, 0, [], $"not an http address: {Redact(Url)}");
        using var cts = new CancellationTokenSource(Timeout);
        var connections = new StrongBox<int>();
        using var own = SingleRequest ? SingleRequestClient(connections) : null;
        var client = own ?? Client;
        try
        {
            var method = _method;
            for (var hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(method, uri);
                if (_form is not null && method == HttpMethod.Post) request.Content = new FormUrlEncodedContent(_form);
                // each address of a redirect chain is asked once
                Volatile.Write(ref connections.Value, 0);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                var code = (int)response.StatusCode;
                if (IsRedirect(code) && response.Headers.Location is { } location)
                {
                    if (hop >= MaxRedirects)
                        return new Outcome(WebFetchResult.ConnectionError, code, [], $"more than {MaxRedirects} redirects");
                    var target = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!IsWebAddress(target.OriginalString, out var next))
                        return new Outcome(WebFetchResult.ProtocolError, code, [], $"redirect to a non-http address refused (HTTP {code})");
                    uri = next;
                    // A 303, and a 301 or 302 after a POST, continue as a GET, as browsers do.
                    if (code == 303 || (code is 301 or 302 && method == HttpMethod.Post)) method = HttpMethod.Get;
                    continue;
                }
                var body = await ReadBodyAsync(response.Content, cts.Token).ConfigureAwait(false);
                return response.IsSuccessStatusCode
                    ? new Outcome(WebFetchResult.Success, code, body, null)
                    : new Outcome(WebFetchResult.ProtocolError, code, body, $"HTTP/{response.Version} {code} {response.ReasonPhrase}");
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return new Outcome(WebFetchResult.TimedOut, 0, [], $"no answer within {Timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException)
        {
            return new Outcome(WebFetchResult.ConnectionError, 0, [], e.Message);
        }
        catch (Exception e)
        {
            // Nothing may leave a request unfinished: its waiter would wait for ever.
            return new Outcome(WebFetchResult.ConnectionError, 0, [], $"request failed ({e.GetType().Name}: {e.Message})");
        }
    }

    private static bool IsRedirect(int code) => code is 301 or 302 or 303 or 307 or 308;

    private static bool IsWebAddress(string text, out Uri uri) =>
        Uri.TryCreate(text, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength is { } declared && declared > MaxBodyBytes)
            throw new InvalidDataException($"the body of {declared} bytes is larger than the limit of {MaxBodyBytes}");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxBodyBytes)
                throw new InvalidDataException($"the body is larger than the limit of {MaxBodyBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private void Complete(Outcome o)
    {
        Result = o.Result;
        ResponseCode = o.Code;
        Data = o.Data;
        Error = o.Error;
        IsDone = true;
        _completion.TrySetResult();
    }

    /// Sets the HTTP stack up ahead, on a pool thread: one request of this kind to a listener of
    /// its own on the loopback interface, answered and closed at once. The first request of a run
    /// otherwise pays for loading and compiling that code while its caller waits. Nothing leaves
    /// the machine; answers whether the exchange succeeded (when it did not, the first real
    /// request pays as before).
    public static Task<bool> WarmUpAsync() => Task.Run(async () =>
    {
        try
        {
            var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            try
            {
                var port = ((IPEndPoint)listener.LocalEndpoint).Port;
                var answering = AnswerOnceAsync(listener);
                var request = Get($"http://127.0.0.1:{port}/warm-up");
                request.Timeout = TimeSpan.FromSeconds(5);
                await request.Send().Completion.ConfigureAwait(false);
                await answering.ConfigureAwait(false);
                return request.Succeeded;
            }
            finally
            {
                listener.Stop();
            }
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or OperationCanceledException)
        {
            return false;
        }
    });

    private static async Task AnswerOnceAsync(System.Net.Sockets.TcpListener listener)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        using var client = await listener.AcceptTcpClientAsync(timeout.Token).ConfigureAwait(false);
        var stream = client.GetStream();
        var head = new byte[4096];
        var read = 0;
        // the request's head ends with an empty line; a warm-up request has no body
        while (read < head.Length && head.AsSpan(0, read).IndexOf("\r\n\r\n"u8) < 0)
        {
            var n = await stream.ReadAsync(head.AsMemory(read), timeout.Token).ConfigureAwait(false);
            if (n == 0) return;
            read += n;
        }
        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray(), timeout.Token).ConfigureAwait(false);
    }

    /// The address without its query, for messages (queries may carry tokens).
    public static string Redact(string url)
    {
        var q = url.IndexOf('?');
        return q < 0 ? url : url[..q] + "?…";
    }

}
