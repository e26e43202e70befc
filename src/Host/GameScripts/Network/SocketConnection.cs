using System.Buffers;
using System.Net.Sockets;
using System.Threading.Channels;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// One TCP connection of the client: its socket, one read loop with its own frame decoder, and
/// one write queue whose writes go out one after another, never interleaved. It tells its
/// owner about every event; the owner ignores a connection it has dropped or replaced.
internal sealed class SocketConnection
{
    // Batches of frames cut but not yet queued; a fuller pipeline makes the read loop wait.
    private const int MaxBatchesInFlight = 32;

    // Batches this small decode on the read loop itself, sparing the hop to another thread.
    private const int DecodeInline = 4;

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

    internal TcpClient Tcp => _tcp;

    /// Connected and not yet ended.
    public bool IsOpen => _connected && Volatile.Read(ref _ended) == 0;

    // The attempt always completes on another thread, never inside the caller (which may be a
    // delivery pass): the connect callback then runs in the next pass, before the event 101.
    public void Start(string host, int port) => _ = Task.Run(() => RunAsync(host, port));

    /// Queues one request's bytes for writing.
    public void Enqueue(byte[] bytes) => _writes.Writer.TryWrite(bytes);

    /// Ends the connection without an event (it was closed or replaced on purpose).
    public void Abandon()
    {
        Interlocked.Exchange(ref _ended, 1);
        Shutdown();
    }

    private bool Ended => Volatile.Read(ref _ended) != 0;

    private async Task RunAsync(string host, int port)
    {
        using var timeout = new CancellationTokenSource(SocketClient.ConnectTimeout);
        try
        {
            await _tcp.ConnectAsync(host, port, timeout.Token).ConfigureAwait(false);
            _stream = _tcp.GetStream();
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            End(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Socket connect failed: no answer within {0} s", SocketClient.ConnectTimeout.TotalSeconds));
            return;
        }
        catch (Exception e)
        {
            // Whatever stopped the attempt (refused, unknown host, closed meanwhile), the
            // scripts learn of it through the event 102.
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

    // The read loop cuts frames from each read and hands them on, in order, as batches that
    // decode on pool threads (small ones at once); the queue loop waits for each batch in turn
    // and queues its messages, so a flood decodes in parallel and still arrives in order. An
    // end of the connection travels the same road, after the messages read before it.
    private async Task ReadLoopAsync(NetworkStream stream)
    {
        var decoder = new ServerFrameDecoder(SocketClient.MaxFrameBytes, SocketClient.MaxInflatedBytes, EngineLog.Info);
        var batches = Channel.CreateBounded<Task<DecodedBatch>>(new BoundedChannelOptions(MaxBatchesInFlight)
        {
            SingleReader = true,
            SingleWriter = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _ = QueueLoopAsync(batches);
        try
        {
            while (true)
            {
                // Back-pressure: while the messages read and not yet handed to the scripts pass
                // the limit, nothing more is read (the server's sending waits in the socket).
                if (NetworkManager.InFlightBytes >= SocketClient.MaxBytesInFlight)
                {
                    await NetworkManager.WaitForRoomAsync(SocketClient.MaxBytesInFlight, () => Ended).ConfigureAwait(false);
                    if (Ended) return;
                }
                // Each read has a pooled buffer of its own: frames cut from it refer to its bytes
                // until their batch is decoded, which gives it back.
                var buffer = ArrayPool<byte>.Shared.Rent(SocketClient.MAX_READ);
                int n;
                try
                {
                    n = await stream.ReadAsync(buffer.AsMemory(0, SocketClient.MAX_READ)).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    await HandOnAsync(batches, Task.FromResult(DecodedBatch.Ended("Socket read failed: " + e.Message))).ConfigureAwait(false);
                    return;
                }
                if (n <= 0)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    await HandOnAsync(batches, Task.FromResult(DecodedBatch.Ended("the game server closed the connection"))).ConfigureAwait(false);
                    return;
                }

                var frames = new List<RawFrame>();
                string? fault = null;
                try
                {
                    decoder.Cut(buffer.AsMemory(0, n), frames);
                }
                catch (InvalidDataException e)
                {
                    fault = e.Message;
                }
                // Counted in flight from here: a compressed frame as the most it may inflate to,
                // until its decoding says what it takes.
                long estimate = 0;
                foreach (var frame in frames) estimate += frame.Compressed ? decoder.InflatedBound(frame.Body.Length) : frame.Body.Length;
                NetworkManager.CountInFlight(estimate);
                var batch = frames.Count <= DecodeInline
                    ? Task.FromResult(DecodeBatch(decoder, frames, fault, buffer, estimate))
                    : Task.Run(() => DecodeBatch(decoder, frames, fault, buffer, estimate));
                if (!await HandOnAsync(batches, batch).ConfigureAwait(false))
                {
                    _ = Uncount(batch);
                    return;
                }
                if (fault is not null) return;
            }
        }
        finally
        {
            batches.Writer.TryComplete();
        }
    }

    private static async Task<bool> HandOnAsync(Channel<Task<DecodedBatch>> batches, Task<DecodedBatch> batch)
    {
        while (await batches.Writer.WaitToWriteAsync().ConfigureAwait(false))
            if (batches.Writer.TryWrite(batch)) return true;
        return false;
    }

    private async Task QueueLoopAsync(Channel<Task<DecodedBatch>> batches)
    {
        try
        {
            await foreach (var next in batches.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                var batch = await next.ConfigureAwait(false);
                // what the messages take now that they are decoded, in place of the estimate
                NetworkManager.CountInFlight(batch.Bytes - batch.Estimate);
                if (Ended || (batch.Messages.Count > 0 && !_owner.OnMessages(this, batch.Messages)))
                {
                    NetworkManager.CountInFlight(-batch.Bytes);
                    return;
                }
                if (batch.Fault is not null)
                {
                    End(batch.Fault);
                    return;
                }
            }
        }
        finally
        {
            // Nothing more is queued: the read loop stops at its next hand-over, and what is
            // still on the way no longer counts.
            batches.Writer.TryComplete();
            while (batches.Reader.TryRead(out var left)) _ = Uncount(left);
        }
    }

    // A batch that will not be queued stops counting once it is decoded.
    private static async Task Uncount(Task<DecodedBatch> batch) =>
        NetworkManager.CountInFlight(-(await batch.ConfigureAwait(false)).Estimate);

    // Decodes the frames in order up to the first that fails, then gives the read buffer the
    // frames were cut from back to the pool; never throws.
    private static DecodedBatch DecodeBatch(ServerFrameDecoder decoder, List<RawFrame> frames, string? cutFault, byte[] readBuffer, long estimate)
    {
        var messages = new List<ServerMessage>(frames.Count);
        long bytes = 0;
        try
        {
            foreach (var frame in frames)
            {
                try
                {
                    var message = decoder.Decode(frame);
                    messages.Add(message);
                    bytes += message.Utf8.Length;
                }
                catch (Exception e)
                {
                    // Whatever the server sent, a frame that cannot be decoded ends the connection;
                    // the frames decoded before it are still delivered.
                    return new DecodedBatch(messages, e.Message, estimate, bytes);
                }
            }
            return new DecodedBatch(messages, cutFault, estimate, bytes);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(readBuffer);
        }
    }

    // The messages of one read, with the bytes they were counted in flight by when cut and what
    // they take decoded.
    private sealed record DecodedBatch(List<ServerMessage> Messages, string? Fault, long Estimate, long Bytes)
    {
        public static DecodedBatch Ended(string reason) => new([], reason, 0, 0);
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
        // a read loop waiting for room looks again and stops
        NetworkManager.WakeReaders();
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
