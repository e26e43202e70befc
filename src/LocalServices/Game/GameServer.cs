using GameHost.LocalServices.Net;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using GameHost.LocalServices.Threading;

namespace GameHost.LocalServices.Game;

/// The TCP game server on 127.0.0.1. Each request is one MessagePack value followed by 0D 0D 0A;
/// the value is measured structurally (never by searching for the mark, which may occur inside a
/// string), converted to JSON text and handed to <see cref="Handler"/>, whose JSON answer goes back
/// as one frame. A request that is not MessagePack, lacks its end mark or grows beyond
/// <see cref="MaxRequestBytes"/> closes its connection and is recorded in <see cref="Errors"/>.
public sealed class GameServer : IDisposable, IAsyncDisposable
{
    private static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(5);

    private readonly int _requestedPort;
    private readonly LoopbackListener _net = new();
    private readonly List<GameSession> _sessions = [];
    private readonly ConcurrentDictionary<GameSession, Task> _serving = new();
    private readonly List<ClientRequest> _requests = [];
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly ConcurrentDictionary<long, string> _replies = new();
    private readonly CountSignal _sessionCount = new();
    private readonly CountSignal _requestCount = new();
    private int _nextSessionId;
    private int _nextRequestIndex;

    public GameServer(Func<ClientRequest, string?>? handler = null, int port = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        Handler = handler ?? DefaultHandler;
        _requestedPort = port;
    }

    /// Sets the answer to command <paramref name="command"/> for <see cref="DefaultHandler"/>: the
    /// JSON object, with "m" = command + 1 put first when it has no "m" of its own. Throws
    /// <see cref="JsonException"/> when the text is not a JSON object.
    public void SetReply(long command, string json)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("a game server reply is a JSON object");
        if (document.RootElement.TryGetProperty("m", out _))
        {
            _replies[command] = json;
            return;
        }
        _replies[command] = WithMessageId(command + 1, document.RootElement, skip: null);
    }

    public void ClearReplies() => _replies.Clear();

    /// The handler a server starts with: the reply set by <see cref="SetReply"/> for the request's
    /// command, otherwise <see cref="EchoHandler"/>.
    public string? DefaultHandler(ClientRequest request) =>
        request.Command is { } command && _replies.TryGetValue(command, out string? reply) ? reply : EchoHandler(request);

    /// Answers each request with the JSON text of one frame, or null for no answer. Runs on the
    /// connection's reader, one request at a time per connection; it may also send on
    /// <see cref="ClientRequest.Session"/> itself. Replaceable at any time.
    public Func<ClientRequest, string?> Handler { get; set; }

    /// Compresses the handler's answers.
    public bool GzipReplies { get; set; }

    /// Waited before each handler answer is sent.
    public TimeSpan ReplyDelay { get; set; }

    /// The most bytes one request may take before its end mark.
    public int MaxRequestBytes { get; set; } = 1024 * 1024;

    public const string Host = "127.0.0.1";

    /// The port listened on; valid once started.
    public int Port => _net.Port;

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);

    /// Every connection accepted so far, in order, closed ones included.
    public IReadOnlyList<GameSession> Sessions
    {
        get { lock (_sessions) return _sessions.ToArray(); }
    }

    /// How many requests <see cref="Requests"/> and <see cref="GameSession.Requests"/> keep; a long
    /// run drops the older half once this many are kept.
    public const int MaxRecordedRequests = 10_000;

    /// The requests received so far over all connections, in order of arrival (see
    /// <see cref="MaxRecordedRequests"/>).
    public IReadOnlyList<ClientRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// Protocol errors and handler failures, in order.
    public IReadOnlyList<string> Errors => _errors.ToArray();

    /// The default handler: for a request with an integer "c" it answers the request's members with
    /// "c" replaced by "m" = c + 1, first; a request without one gets no answer.
    public static string? EchoHandler(ClientRequest request)
    {
        if (request.Command is not { } command)
            return null;
        using JsonDocument document = JsonDocument.Parse(request.Json);
        return WithMessageId(command + 1, document.RootElement, skip: "c");
    }

    /// {"m": id, ...the object's members except <paramref name="skip"/>}.
    private static string WithMessageId(long id, JsonElement obj, string? skip)
    {
        using var text = new MemoryStream();
        using (var json = new Utf8JsonWriter(text, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteNumber("m", id);
            foreach (JsonProperty member in obj.EnumerateObject())
                if (member.Name != skip)
                    member.WriteTo(json);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(text.ToArray());
    }

    public void Start() => _net.Start(_requestedPort, this, Accepted);

    public Task StartAsync()
    {
        Start();
        return Task.CompletedTask;
    }

    /// The <paramref name="count"/>-th connection (from 1), once it has been accepted.
    public async Task<GameSession> WaitForSessionAsync(int count, TimeSpan timeout)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        await _sessionCount.WaitForAsync(count, timeout).ConfigureAwait(false);
        lock (_sessions) return _sessions[count - 1];
    }

    /// Completes once <paramref name="count"/> requests have arrived over all connections.
    public async Task<IReadOnlyList<ClientRequest>> WaitForRequestsAsync(int count, TimeSpan timeout)
    {
        await _requestCount.WaitForAsync(count, timeout).ConfigureAwait(false);
        return Requests;
    }

    /// Sends a frame of <paramref name="json"/> to every open connection.
    public async Task PushAsync(string json, bool gzip = false)
    {
        byte[] frame = SocketFrame.EncodeJson(json, gzip);
        foreach (GameSession session in Sessions.Where(s => s.IsOpen))
        {
            try
            {
                await session.SendRawAsync(frame).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // That client has gone; the others still get the message.
            }
        }
    }

    private void Accepted(TcpClient client)
    {
        GameSession session;
        try
        {
            client.NoDelay = true;
            session = new GameSession(_nextSessionId + 1, client, _net.Stopping);
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException or IOException)
        {
            // Gone before it could be served.
            client.Dispose();
            return;
        }
        _nextSessionId++;
        var registered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _serving[session] = LoopbackConnections.ServeAfterAsync(registered.Task, client, () => ServeAsync(session), () =>
        {
            session.MarkClosed();
            _serving.TryRemove(session, out _);
        });
        lock (_sessions) _sessions.Add(session);
        _sessionCount.Increment();
        registered.SetResult();
    }

    private async Task ServeAsync(GameSession session)
    {
        NetworkStream stream = session.Stream;
        byte[] buffer = new byte[8192];
        int start = 0, end = 0;

        while (true)
        {
            LoopbackConnections.MakeRoom(ref buffer, ref start, ref end);
            int n = await stream.ReadAsync(buffer.AsMemory(end), _net.Stopping).ConfigureAwait(false);
            if (n <= 0)
                return;
            end += n;

            while (start < end)
            {
                ReadOnlySpan<byte> pending = buffer.AsSpan(start, end - start);
                ScanResult scan = MessagePackScanner.Measure(pending, out int length);
                if (scan == ScanResult.Invalid)
                {
                    Fail(session, "request is not MessagePack");
                    return;
                }
                if (scan == ScanResult.Incomplete || pending.Length < length + SocketFrame.EndMark.Length)
                {
                    if (pending.Length > MaxRequestBytes)
                    {
                        Fail(session, "request longer than " + MaxRequestBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
                        return;
                    }
                    break;
                }
                if (!pending.Slice(length, SocketFrame.EndMark.Length).SequenceEqual(SocketFrame.EndMark))
                {
                    Fail(session, "request not followed by the end mark");
                    return;
                }
                byte[] body = pending[..length].ToArray();
                start += length + SocketFrame.EndMark.Length;
                if (!await HandleAsync(session, body).ConfigureAwait(false))
                    return;
            }
            if (start == end)
                start = end = 0;
        }
    }

    private async Task<bool> HandleAsync(GameSession session, byte[] body)
    {
        string json;
        try
        {
            json = MessagePackJson.ToJson(body);
        }
        catch (Exception e) when (e is FormatException or MessagePack.MessagePackSerializationException or InvalidOperationException or ArgumentException)
        {
            Fail(session, "request cannot be read: " + e.Message);
            return false;
        }

        ClientRequest request;
        lock (_requests)
        {
            request = new ClientRequest(session, _nextRequestIndex++, body, json);
            if (_requests.Count == MaxRecordedRequests)
                _requests.RemoveRange(0, MaxRecordedRequests / 2);
            _requests.Add(request);
        }
        session.Add(request);
        _requestCount.Increment();

        string? reply;
        try
        {
            reply = Handler(request);
        }
        catch (Exception e)
        {
            _errors.Enqueue("handler failed on request " + request.Index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + e.Message);
            return true;
        }
        if (reply is null)
            return true;

        byte[] frame;
        try
        {
            frame = SocketFrame.EncodeJson(reply, GzipReplies);
        }
        catch (JsonException e)
        {
            _errors.Enqueue("handler answer is not JSON: " + e.Message);
            return true;
        }
        if (ReplyDelay > TimeSpan.Zero)
            await Task.Delay(ReplyDelay, _net.Stopping).ConfigureAwait(false);
        await session.SendRawAsync(frame).ConfigureAwait(false);
        return true;
    }

    private void Fail(GameSession session, string why)
    {
        _errors.Enqueue("session " + session.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + why);
        session.Close();
    }

    public ValueTask DisposeAsync() =>
        _net.StopAsync(() =>
        {
            foreach (GameSession session in Sessions)
                session.Close();
            return _serving.Values.ToList();
        }, ShutdownWait);

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
