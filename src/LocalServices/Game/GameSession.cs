using System.Net;
using System.Net.Sockets;
using GameHost.LocalServices.Threading;

namespace GameHost.LocalServices.Game;

/// One client connection of the game server. Every send method writes whole under one lock, so
/// pushes, replies and scripted byte sequences never interleave.
public sealed class GameSession
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly List<ClientRequest> _requests = [];
    private readonly CountSignal _requestCount = new();
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationToken _serverStopping;

    internal GameSession(int id, TcpClient client, CancellationToken serverStopping)
    {
        Id = id;
        _client = client;
        _stream = client.GetStream();
        _serverStopping = serverStopping;
        try
        {
            RemoteEndPoint = client.Client.RemoteEndPoint as IPEndPoint ?? new IPEndPoint(IPAddress.Loopback, 0);
        }
        catch (SocketException)
        {
            // Reset before it was looked at: the session ends at its first read.
            RemoteEndPoint = new IPEndPoint(IPAddress.Loopback, 0);
        }
    }

    /// 1 for the first connection the server accepted, 2 for the next, and so on.
    public int Id { get; }

    public IPEndPoint RemoteEndPoint { get; }

    public bool IsOpen => !_closed.Task.IsCompleted;

    /// Completes when the connection has ended, from either side.
    public Task Closed => _closed.Task;

    public IReadOnlyList<ClientRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    internal NetworkStream Stream => _stream;

    /// Completes once this connection has delivered <paramref name="count"/> requests.
    public async Task<IReadOnlyList<ClientRequest>> WaitForRequestsAsync(int count, TimeSpan timeout)
    {
        await _requestCount.WaitForAsync(count, timeout).ConfigureAwait(false);
        return Requests;
    }

    /// Sends a frame of the MessagePack map made from <paramref name="json"/>.
    public Task SendJsonAsync(string json, bool gzip = false) => SendRawAsync(SocketFrame.EncodeJson(json, gzip));

    /// Sends a frame of a MessagePack body, compressed when <paramref name="gzip"/>.
    public Task SendMessagePackAsync(ReadOnlyMemory<byte> body, bool gzip = false) => SendRawAsync(SocketFrame.Encode(body.Span, gzip));

    /// Sends a frame with a chosen flag byte (any non-zero flag compresses the body).
    public Task SendFrameAsync(ReadOnlyMemory<byte> body, byte flag) => SendRawAsync(SocketFrame.Encode(body.Span, flag));

    /// Sends only a frame header announcing <paramref name="length"/> body bytes (for over-long,
    /// zero or negative lengths).
    public Task SendLengthHeaderAsync(int length, byte flag = SocketFrame.PlainFlag) => SendRawAsync(SocketFrame.Header(flag, length));

    /// Sends bytes as they are: garbage, hand-made frames, several frames at once.
    public async Task SendRawAsync(ReadOnlyMemory<byte> bytes)
    {
        await _writeLock.WaitAsync(_serverStopping).ConfigureAwait(false);
        try
        {
            await _stream.WriteAsync(bytes, _serverStopping).ConfigureAwait(false);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// Sends <paramref name="bytes"/> cut at the given offsets (ascending, inside the bytes), with
    /// <paramref name="pause"/> between the pieces, so that the client receives them in separate
    /// reads.
    public async Task SendSplitAsync(ReadOnlyMemory<byte> bytes, IReadOnlyList<int> cuts, TimeSpan pause)
    {
        ArgumentNullException.ThrowIfNull(cuts);
        int previous = 0;
        foreach (int cut in cuts)
            if (cut <= previous || cut >= bytes.Length)
                throw new ArgumentOutOfRangeException(nameof(cuts), "cuts must ascend strictly inside the bytes");
            else
                previous = cut;

        await _writeLock.WaitAsync(_serverStopping).ConfigureAwait(false);
        try
        {
            int from = 0;
            foreach (int cut in cuts.Append(bytes.Length))
            {
                if (from > 0 && pause > TimeSpan.Zero)
                    await Task.Delay(pause, _serverStopping).ConfigureAwait(false);
                await _stream.WriteAsync(bytes[from..cut], _serverStopping).ConfigureAwait(false);
                await _stream.FlushAsync(_serverStopping).ConfigureAwait(false);
                from = cut;
            }
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// Sends the first <paramref name="count"/> bytes of <paramref name="bytes"/>, then closes the
    /// connection: a frame cut off in the middle.
    public async Task SendThenCloseAsync(ReadOnlyMemory<byte> bytes, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, bytes.Length);
        await SendRawAsync(bytes[..count]).ConfigureAwait(false);
        Close();
    }

    /// Closes the connection (an orderly end of the stream).
    public void Close()
    {
        try
        {
            _client.Client?.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
        _client.Dispose();
        MarkClosed();
    }

    /// Resets the connection instead of closing it in order.
    public void Abort()
    {
        try
        {
            _client.Client?.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
        _client.Dispose();
        MarkClosed();
    }

    internal void Add(ClientRequest request)
    {
        lock (_requests)
        {
            if (_requests.Count == GameServer.MaxRecordedRequests)
                _requests.RemoveRange(0, GameServer.MaxRecordedRequests / 2);
            _requests.Add(request);
        }
        _requestCount.Increment();
    }

    internal void MarkClosed() => _closed.TrySetResult();
}
