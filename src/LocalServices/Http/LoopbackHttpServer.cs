using GameHost.LocalServices.Net;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using GameHost.LocalServices.Threading;

namespace GameHost.LocalServices.Http;

/// A small HTTP/1.1 server on 127.0.0.1 over a plain socket listener, so that every byte of an
/// answer can be controlled: GET and POST with Content-Length bodies, keep-alive and close, faults
/// per path or global (<see cref="Faults"/>), and per-path request counts that tests can wait on.
public sealed class LoopbackHttpServer : IDisposable, IAsyncDisposable
{
    private static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(5);

    private readonly Func<HttpServerRequest, HttpServerResponse> _handler;
    private readonly HttpServerLimits _limits;
    private readonly int _requestedPort;
    private readonly LoopbackListener _net = new();
    /// <summary>
    /// Open connections by id, kept so that disposal can close each client and wait for its task.
    /// </summary>
    private readonly ConcurrentDictionary<int, (TcpClient Client, Task Serving)> _connections = new();
    private readonly ConcurrentDictionary<string, CountSignal> _counts = new(StringComparer.Ordinal);
    /// <summary>
    /// Each list is its own lock: readers and ServeAsync hold it while they touch the list.
    /// </summary>
    private readonly ConcurrentDictionary<string, List<HttpServerRequest>> _history = new(StringComparer.Ordinal);
    private readonly CountSignal _total = new();
    private readonly List<string> _arrivals = [];
    private int _nextConnection;
    private int _badRequests;

    /// <summary>
    /// Port must be 0 to 65535 and is checked here, so a bad value fails at construction and not at
    /// Start.
    /// </summary>
    public LoopbackHttpServer(Func<HttpServerRequest, HttpServerResponse> handler, HttpServerLimits? limits = null, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        _handler = handler;
        _limits = limits ?? new HttpServerLimits();
        _requestedPort = port;
    }

    public HttpFaults Faults { get; } = new();

    /// The port listened on; valid once started.
    public int Port => _net.Port;

    /// "http://127.0.0.1:port" without a trailing slash.
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// "http://127.0.0.1:port/".
    public Uri BaseAddress => new(BaseUrl + "/");

    public bool IsStarted => _net.IsStarted;

    public int TotalRequests => _total.Count;

    /// Requests refused because they could not be read (garbage, too large, malformed).
    public int BadRequests => Volatile.Read(ref _badRequests);

    public void Start() => _net.Start(_requestedPort, this, Accepted);

    public Task StartAsync()
    {
        Start();
        return Task.CompletedTask;
    }

    /// Requests received for <paramref name="path"/> (as sent, without the query), faulted ones included.
    public int RequestCount(string path) => _counts.TryGetValue(path, out CountSignal? c) ? c.Count : 0;

    /// <summary>
    /// WaitForRequestsAsync adds entries too, so a path can be listed before its first request.
    /// </summary>
    public IReadOnlyDictionary<string, int> RequestCounts() =>
        _counts.ToDictionary(p => p.Key, p => p.Value.Count, StringComparer.Ordinal);

    /// How many requests per path <see cref="RequestsFor"/> keeps (the most recent ones).
    public const int HistoryLength = 256;

    /// The last request received for <paramref name="path"/>, or null.
    public HttpServerRequest? LastRequest(string path)
    {
        if (!_history.TryGetValue(path, out List<HttpServerRequest>? list))
            return null;
        lock (list) return list.Count > 0 ? list[^1] : null;
    }

    /// The requests received for <paramref name="path"/>, oldest first (at most
    /// <see cref="HistoryLength"/>, the most recent).
    public IReadOnlyList<HttpServerRequest> RequestsFor(string path)
    {
        if (!_history.TryGetValue(path, out List<HttpServerRequest>? list))
            return [];
        // Copied under the lock, so the caller can enumerate the result while new requests arrive.
        lock (list) return list.ToArray();
    }

    /// The paths of the requests since the last reset, in the order they arrived (the most
    /// recent ones, 16 × <see cref="HistoryLength"/> at most).
    public IReadOnlyList<string> RequestedPaths()
    {
        lock (_arrivals) return _arrivals.ToArray();
    }

    /// Completes once <paramref name="count"/> requests for <paramref name="path"/> have arrived;
    /// throws <see cref="TimeoutException"/> otherwise.
    public Task WaitForRequestsAsync(string path, int count, TimeSpan timeout) =>
        _counts.GetOrAdd(path, _ => new CountSignal()).WaitForAsync(count, timeout);

    public Task WaitForTotalRequestsAsync(int count, TimeSpan timeout) => _total.WaitForAsync(count, timeout);

    /// <summary>
    /// The steps are not one atomic action, so a request arriving meanwhile may be only partly
    /// cleared. BadRequests and the faults stay as they are.
    /// </summary>
    public void ResetCounts()
    {
        // The signals are reset in place and not removed, so a waiter still holds the object that
        // later requests increment.
        foreach (CountSignal c in _counts.Values)
            c.Reset();
        _total.Reset();
        _history.Clear();
        lock (_arrivals) _arrivals.Clear();
    }

    private void Accepted(TcpClient client)
    {
        int id = Interlocked.Increment(ref _nextConnection);
        // Keeps serving back until the connection is registered. Its continuations run
        // asynchronously, so SetResult does not run the serving code on the accepting thread.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task serving = LoopbackConnections.ServeAfterAsync(started.Task, client, () => ServeAsync(client),
            () => _connections.TryRemove(id, out _));
        // Must come before SetResult; otherwise a short connection could remove its entry before
        // it was added, leaving a finished one behind.
        _connections[id] = (client, serving);
        started.SetResult();
    }

    private async Task ServeAsync(TcpClient client)
    {
        client.NoDelay = true;
        NetworkStream stream = client.GetStream();
        var reader = new HttpRequestReader(stream, _limits);

        while (!_net.Stopping.IsCancellationRequested)
        {
            HttpRequestReader.Outcome outcome;
            using (var idle = CancellationTokenSource.CreateLinkedTokenSource(_net.Stopping))
            {
                idle.CancelAfter(_limits.IdleTimeout);
                outcome = await reader.ReadAsync(idle.Token).ConfigureAwait(false);
            }
            if (outcome.Closed)
                return;
            if (outcome.Refusal is { } why)
            {
                Interlocked.Increment(ref _badRequests);
                await WriteAsync(stream, HttpServerResponse.Text(400, why), keepAlive: false).ConfigureAwait(false);
                return;
            }

            HttpServerRequest request = outcome.Request!;
            List<HttpServerRequest> history = _history.GetOrAdd(request.Path, _ => []);
            lock (history)
            {
                if (history.Count == HistoryLength)
                    history.RemoveAt(0);
                history.Add(request);
            }
            lock (_arrivals)
            {
                if (_arrivals.Count == HistoryLength * 16)
                    _arrivals.RemoveAt(0);
                _arrivals.Add(request.Path);
            }
            _counts.GetOrAdd(request.Path, _ => new CountSignal()).Increment();
            _total.Increment();

            HttpFault? fault = Faults.Take(request.Path);
            if (fault is { Delay: var delay } && delay > TimeSpan.Zero)
                await Task.Delay(delay, _net.Stopping).ConfigureAwait(false);

            HttpServerResponse response;
            switch (fault?.Kind)
            {
                case HttpFaultKind.Stall:
                    await Task.Delay(Timeout.Infinite, _net.Stopping).ConfigureAwait(false);
                    return;
                case HttpFaultKind.DropConnection:
                    client.LingerState = new LingerOption(true, 0);
                    return;
                case HttpFaultKind.CloseWithoutAnswer:
                    client.Client.Shutdown(SocketShutdown.Send);
                    return;
                case HttpFaultKind.Status:
                    response = fault.Body is { } statusBody
                        ? new HttpServerResponse(fault.StatusCode, statusBody, "text/plain; charset=utf-8")
                        : HttpServerResponse.Status(fault.StatusCode);
                    break;
                case HttpFaultKind.Redirect:
                    response = new HttpServerResponse(fault.StatusCode, [], "text/plain; charset=utf-8", fault.Location);
                    break;
                case HttpFaultKind.MalformedBody:
                    response = new HttpServerResponse(200, fault.Body ?? HttpFault.DefaultMalformedBody);
                    break;
                default:
                    response = Handle(request);
                    break;
            }

            if (fault?.Kind == HttpFaultKind.Trickle)
            {
                await WriteTrickleAsync(stream, response, fault).ConfigureAwait(false);
                return;
            }
            if (fault?.Kind == HttpFaultKind.TruncatedBody)
            {
                await WriteTruncatedAsync(stream, response).ConfigureAwait(false);
                return;
            }
            if (fault?.Kind == HttpFaultKind.CorruptByte && response.Body.Length > 0)
            {
                byte[] body = (byte[])response.Body.Clone();
                int at = fault.Offset >= 0 ? Math.Min(fault.Offset, body.Length - 1) : body.Length / 2;
                body[at] ^= 0xFF;
                response = new HttpServerResponse(response.StatusCode, body, response.ContentType);
            }

            await WriteAsync(stream, response, outcome.KeepAlive).ConfigureAwait(false);
            if (!outcome.KeepAlive)
                return;
        }
    }

    /// <summary>
    /// A throwing handler becomes a 500 that names only the exception type, and the connection can
    /// go on to its next request.
    /// </summary>
    private HttpServerResponse Handle(HttpServerRequest request)
    {
        try
        {
            return _handler(request);
        }
        catch (Exception e)
        {
            return HttpServerResponse.Text(500, "handler failed: " + e.GetType().Name);
        }
    }

    /// <summary>
    /// Content-Length comes from the full body, which WriteTruncatedAsync relies on to promise more
    /// than it sends.
    /// </summary>
    private static byte[] Head(HttpServerResponse response, bool keepAlive) => Encoding.ASCII.GetBytes(
        "HTTP/1.1 " + response.StatusCode.ToString(CultureInfo.InvariantCulture) + " " + HttpServerResponse.ReasonPhrase(response.StatusCode) + "\r\n"
        + "Content-Type: " + response.ContentType + "\r\n"
        + (response.Location is { } location ? "Location: " + location + "\r\n" : "")
        + "Content-Length: " + response.Body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n"
        + "Connection: " + (keepAlive ? "keep-alive" : "close") + "\r\n\r\n");

    /// <summary>
    /// Head and body are joined into one buffer, so that a single write sends the whole answer.
    /// </summary>
    private async Task WriteAsync(NetworkStream stream, HttpServerResponse response, bool keepAlive)
    {
        byte[] head = Head(response, keepAlive);
        byte[] all = new byte[head.Length + response.Body.Length];
        head.CopyTo(all, 0);
        response.Body.CopyTo(all, head.Length);
        await stream.WriteAsync(all, _net.Stopping).ConfigureAwait(false);
    }

    private async Task WriteTruncatedAsync(NetworkStream stream, HttpServerResponse response)
    {
        await stream.WriteAsync(Head(response, keepAlive: false), _net.Stopping).ConfigureAwait(false);
        // Integer division rounds down: a body of 7 bytes sends 3, and a body of 1 byte sends
        // none.
        await stream.WriteAsync(response.Body.AsMemory(0, response.Body.Length / 2), _net.Stopping).ConfigureAwait(false);
        await stream.FlushAsync(_net.Stopping).ConfigureAwait(false);
    }

    // The headers at once, then the body a few bytes at a time; the connection closes after it.
    private async Task WriteTrickleAsync(NetworkStream stream, HttpServerResponse response, HttpFault fault)
    {
        await stream.WriteAsync(Head(response, keepAlive: false), _net.Stopping).ConfigureAwait(false);
        for (var at = 0; at < response.Body.Length; at += fault.Offset)
        {
            await Task.Delay(fault.Pause, _net.Stopping).ConfigureAwait(false);
            await stream.WriteAsync(response.Body.AsMemory(at, Math.Min(fault.Offset, response.Body.Length - at)), _net.Stopping).ConfigureAwait(false);
        }
    }

    public ValueTask DisposeAsync() =>
        _net.StopAsync(() =>
        {
            var serving = new List<Task>();
            foreach ((TcpClient client, Task task) in _connections.Values)
            {
                // Closing the socket ends a read that is still waiting for the client, so its task
                // can finish.
                client.Dispose();
                serving.Add(task);
            }
            return serving;
        }, ShutdownWait);

    /// <summary>
    /// Blocks the calling thread until the asynchronous stop is done; GetResult rethrows a failure
    /// without wrapping it.
    /// </summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
