using System.Net.Sockets;
using System.Threading.Channels;
using GameHost.Engine.Logging;

namespace GameHost.Host;

/// One TCP connection of the client: its socket, one read loop with its own frame decoder, and
/// one write queue whose writes go out one after another, never interleaved. It tells its
/// owner about every event; the owner ignores a connection it has dropped or replaced.
internal sealed class SocketConnection
{
    // Most decoded messages a read loop holds back while the event queue is busy.
    private const int MaxHeldMessages = 4096;

    private readonly SocketClient _owner;
    private readonly TcpClient _tcp;
    private readonly Channel<byte[]> _writes = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions
    {
        SingleReader = true,
        SingleWriter = true,
    });
    private NetworkStream? _stream;
    private volatile bool _connected;
    private int _ended;

    public SocketConnection(SocketClient owner, AddressFamily family)
    {
        _owner = owner;
        _tcp = new TcpClient(family)
        {
            SendTimeout = 1000,
            ReceiveTimeout = 1000,
            NoDelay = true,
        };
    }

    /// Connected and not yet ended.
    public bool IsOpen => _connected && Volatile.Read(ref _ended) == 0;

    public void Start(string host, int port) => _ = RunAsync(host, port);

    /// Queues one request's bytes for writing.
    public void Enqueue(byte[] bytes) => _writes.Writer.TryWrite(bytes);

    /// Ends the connection without an event (it was closed or replaced on purpose).
    public void Abandon()
    {
        Interlocked.Exchange(ref _ended, 1);
        Shutdown();
    }

    private async Task RunAsync(string host, int port)
    {
        try
        {
            await _tcp.ConnectAsync(host, port).ConfigureAwait(false);
            _stream = _tcp.GetStream();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException or IOException)
        {
            End("Socket connect failed: " + e.Message);
            return;
        }
        _connected = true;
        if (!_owner.OnConnected(this))
        {
            Abandon();
            return;
        }
        _ = WriteLoopAsync(_stream);
        await ReadLoopAsync(_stream).ConfigureAwait(false);
    }

    private async Task ReadLoopAsync(NetworkStream stream)
    {
        var buffer = new byte[SocketClient.MAX_READ];
        var decoder = new ServerFrameDecoder(SocketClient.MaxFrameBytes, SocketClient.MaxInflatedBytes);
        var messages = new List<ServerMessage>();
        while (true)
        {
            int n;
            try
            {
                n = await stream.ReadAsync(buffer).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
                End("Socket read failed: " + e.Message);
                return;
            }
            if (n <= 0)
            {
                End("the game server closed the connection");
                return;
            }

            string? fault = null;
            try
            {
                decoder.Feed(buffer.AsMemory(0, n), messages);
            }
            catch (Exception e)
            {
                // Whatever the server sent, a frame that cannot be decoded ends the connection;
                // the frames decoded before it are still delivered.
                fault = e.Message;
            }
            if (messages.Count > 0)
            {
                // While the main thread holds the queue (a delivery pass), keep reading what the
                // socket already has instead of waiting; the batch joins the queue in order later.
                var wait = fault is not null || messages.Count >= MaxHeldMessages || !HasMoreData(stream);
                switch (_owner.OnMessages(this, messages, wait))
                {
                    case SocketClient.Handover.Stale: return;
                    case SocketClient.Handover.Taken: messages.Clear(); break;
                }
            }
            if (fault is not null)
            {
                End(fault);
                return;
            }
        }
    }

    private static bool HasMoreData(NetworkStream stream)
    {
        try
        {
            return stream.DataAvailable;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            return false;
        }
    }

    private async Task WriteLoopAsync(NetworkStream stream)
    {
        try
        {
            await foreach (var bytes in _writes.Reader.ReadAllAsync().ConfigureAwait(false))
                await stream.WriteAsync(bytes).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            if (Volatile.Read(ref _ended) != 0) return;
            EngineLog.Info("OnWrite.............................." + e.StackTrace);
            End("Socket write failed: " + e.Message);
        }
    }

    // The first end of a connection tells the owner (event 102 when still current); later ones
    // and ends after Abandon say nothing.
    private void End(string reason)
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        _owner.OnEnded(this, reason);
        Shutdown();
    }

    private void Shutdown()
    {
        _writes.Writer.TryComplete();
        try
        {
            _tcp.Dispose();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
    }
}
