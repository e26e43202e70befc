using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// One TCP connection of the client: its socket, a thread of its own that connects and then
/// reads with the connection's frame decoder, and one write queue whose writes go out one after
/// another, never interleaved. It tells its owner about every event; the owner ignores a
/// connection it has dropped or replaced.
///
/// The socket is only ever used in blocking calls. Once any asynchronous call has touched a
/// socket, the runtime watches it in its event loop, which hands every arrival of data to a pool
/// thread even when no read waits for it; each hand-over wakes a pool thread that spins a while
/// before it sleeps again, and under a flood that costs more than the reading itself. Read in
/// blocking calls, an arrival wakes only the thread that waits for it.
internal sealed class SocketConnection
{
    // Batches of frames cut but not yet queued; a fuller pipeline makes the read loop wait.
    private const int MaxBatchesInFlight = 32;

    // Frames of a read that take at most this many bytes as sent decode on the read loop itself,
    // which is every read but one that completes a frame gathered over many reads: a hop to
    // another thread costs more than decoding what one read holds. A larger frame decodes on a
    // pool thread while the loop reads on.
    private const int DecodeInlineBytes = 64 * 1024;

    private readonly SocketClient _owner;
    private readonly TcpClient _tcp;
    private readonly Socket _socket;
    private readonly ConcurrentQueue<byte[]> _writes = new();
    // 1 while a pool thread writes the queue out
    private int _writing;
    private volatile bool _connected;
    private int _ended;
    // Batches handed to the queue loop and not yet queued by it: while there are none, the read
    // loop queues what it decoded itself, without the queue loop, and nothing can overtake it.
    private int _handedOn;

    public SocketConnection(SocketClient owner, AddressFamily family)
    {
        _owner = owner;
        _tcp = new TcpClient(family)
        {
            SendTimeout = 1000,
            ReceiveTimeout = 1000,
            NoDelay = true,
        };
        _socket = _tcp.Client;
    }

    internal TcpClient Tcp => _tcp;

    /// Connected and not yet ended.
    public bool IsOpen => _connected && Volatile.Read(ref _ended) == 0;

    // The attempt always completes on another thread, never inside the caller (which may be a
    // delivery pass): the connect callback then runs in the next pass, before the event 101.
    public void Start(string host, int port) =>
        new Thread(() => Run(host, port)) { IsBackground = true, Name = "game server connection" }.Start();

    /// Queues one request's bytes for writing.
    public void Enqueue(byte[] bytes)
    {
        _writes.Enqueue(bytes);
        if (_connected) StartWriting();
    }

    /// Ends the connection without an event (it was closed or replaced on purpose).
    public void Abandon()
    {
        Interlocked.Exchange(ref _ended, 1);
        Shutdown();
    }

    private bool Ended => Volatile.Read(ref _ended) != 0;

    private void Run(string host, int port)
    {
        try
        {
            Connect(host, port);
        }
        catch (TimeoutException)
        {
            End(string.Format(CultureInfo.InvariantCulture,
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
        if (!_writes.IsEmpty) StartWriting();
        try
        {
            ReadLoop(_socket);
        }
        catch (Exception e)
        {
            // The thread's last word: whatever stops it ends the connection.
            End("Socket read failed: " + e.Message);
        }
    }

    // Connects to the host's first address of the socket's family in a blocking call, which a
    // timer shuts down once the connect time-out has passed (a connection given up meanwhile is
    // shut down by Abandon in the same way).
    private void Connect(string host, int port)
    {
        var timeout = SocketClient.ConnectTimeout;
        var socket = _socket;
        if (!IPAddress.TryParse(host, out var address))
        {
            using var cancel = new CancellationTokenSource(timeout);
            IPAddress[] found;
            try
            {
                found = Dns.GetHostAddressesAsync(host, socket.AddressFamily, cancel.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException();
            }
            address = found.FirstOrDefault(a => a.AddressFamily == socket.AddressFamily)
                ?? throw new SocketException((int)SocketError.HostNotFound);
        }
        // 0 while connecting; then 1 connected or 2 timed out, whichever comes first
        var outcome = 0;
        using (new Timer(_ =>
               {
                   if (Interlocked.CompareExchange(ref outcome, 2, 0) == 0) ShutDownSocket();
               }, null, timeout, Timeout.InfiniteTimeSpan))
        {
            try
            {
                socket.Connect(new IPEndPoint(address, port));
            }
            catch (SocketException) when (Volatile.Read(ref outcome) == 2)
            {
                throw new TimeoutException();
            }
            if (Interlocked.CompareExchange(ref outcome, 1, 0) != 0) throw new TimeoutException();
        }
    }

    // The read loop cuts frames from each read and decodes them itself, or, for a large frame,
    // on a pool thread. What it decoded itself it queues at once while nothing is on the way
    // before it; otherwise it hands the batch on, in order, to the queue loop, which waits for
    // each batch in turn and queues its messages, so large frames decode while the loop reads on
    // and everything still arrives in order. An end of the connection travels the same road,
    // after the messages read before it.
    private void ReadLoop(Socket socket)
    {
        var decoder = new ServerFrameDecoder(SocketClient.MaxFrameBytes, SocketClient.MaxInflatedBytes, EngineLog.Info);
        var batches = Channel.CreateBounded<Task<DecodedBatch>>(new BoundedChannelOptions(MaxBatchesInFlight)
        {
            SingleReader = true,
            SingleWriter = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _ = QueueLoopAsync(batches);
        var frames = new List<RawFrame>();
        try
        {
            while (true)
            {
                // Back-pressure: while the messages read and not yet handed to the scripts pass
                // the limit, nothing more is read (the server's sending waits in the socket).
                if (NetworkManager.InFlightBytes >= SocketClient.MaxBytesInFlight)
                {
                    NetworkManager.WaitForRoomAsync(SocketClient.MaxBytesInFlight, () => Ended).GetAwaiter().GetResult();
                    if (Ended) return;
                }
                // Each read has a pooled buffer of its own: frames cut from it refer to its bytes
                // until their batch is decoded, which gives it back.
                var buffer = ArrayPool<byte>.Shared.Rent(SocketClient.MAX_READ);
                int n;
                SocketError error;
                try
                {
                    n = socket.Receive(buffer, 0, SocketClient.MAX_READ, SocketFlags.None, out error);
                }
                catch (ObjectDisposedException e)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    EndAfter(batches, "Socket read failed: " + e.Message);
                    return;
                }
                if (error is SocketError.TimedOut or SocketError.WouldBlock)
                {
                    // the receive time-out: nothing came for a while
                    ArrayPool<byte>.Shared.Return(buffer);
                    if (Ended) return;
                    continue;
                }
                if (error != SocketError.Success || n <= 0)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    EndAfter(batches, error != SocketError.Success
                        ? "Socket read failed: " + new SocketException((int)error).Message
                        : "the game server closed the connection");
                    return;
                }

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
                long estimate = 0, sent = 0;
                foreach (var frame in frames)
                {
                    estimate += frame.Compressed ? decoder.InflatedBound(frame.Body.Length) : frame.Body.Length;
                    sent += frame.Body.Length;
                }
                NetworkManager.CountInFlight(estimate);
                Task<DecodedBatch> batch;
                if (sent <= DecodeInlineBytes)
                {
                    var decoded = DecodeBatch(decoder, frames, fault, buffer, estimate);
                    frames.Clear();
                    if (Volatile.Read(ref _handedOn) == 0)
                    {
                        if (!Queue(decoded)) return;
                        continue;
                    }
                    fault = decoded.Fault;
                    batch = Task.FromResult(decoded);
                }
                else
                {
                    // the frames now belong to the batch
                    var taken = frames;
                    frames = [];
                    batch = Task.Run(() => DecodeBatch(decoder, taken, fault, buffer, estimate));
                }
                if (!HandOn(batches, batch))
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

    // Counted as handed on before the queue loop can see it, so that the read loop queues
    // nothing itself until the queue loop has queued it. Waits while the pipeline is full.
    private bool HandOn(Channel<Task<DecodedBatch>> batches, Task<DecodedBatch> batch)
    {
        Interlocked.Increment(ref _handedOn);
        while (Wait(batches.Writer.WaitToWriteAsync()))
            if (batches.Writer.TryWrite(batch)) return true;
        Interlocked.Decrement(ref _handedOn);
        return false;
    }

    private static bool Wait(ValueTask<bool> pending) =>
        pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();

    // The connection's end, once the messages read before it are queued.
    private void EndAfter(Channel<Task<DecodedBatch>> batches, string reason)
    {
        var ended = DecodedBatch.Ended(reason);
        if (Volatile.Read(ref _handedOn) == 0) Queue(ended);
        else HandOn(batches, Task.FromResult(ended));
    }

    private async Task QueueLoopAsync(Channel<Task<DecodedBatch>> batches)
    {
        try
        {
            await foreach (var next in batches.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                var batch = await next.ConfigureAwait(false);
                var goOn = Queue(batch);
                Interlocked.Decrement(ref _handedOn);
                if (!goOn) return;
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

    // Queues a decoded batch's messages, or ends the connection for its fault; false once the
    // connection is to read and queue nothing more. Called by the read loop or the queue loop,
    // never by both at once.
    private bool Queue(DecodedBatch batch)
    {
        // what the messages take now that they are decoded, in place of the estimate
        NetworkManager.CountInFlight(batch.Bytes - batch.Estimate);
        if (Ended || (batch.Messages.Count > 0 && !_owner.OnMessages(this, batch.Messages)))
        {
            NetworkManager.CountInFlight(-batch.Bytes);
            return false;
        }
        if (batch.Fault is null) return true;
        End(batch.Fault);
        return false;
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

    // One pool thread at a time writes the queued requests out in order, in blocking sends (the
    // send time-out bounds one that a server takes nothing of), until the queue is empty.
    private void StartWriting()
    {
        if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static connection => connection.WriteQueued(), this, preferLocal: false);
    }

    private void WriteQueued()
    {
        while (true)
        {
            while (_writes.TryDequeue(out var bytes))
            {
                if (Ended) return;
                try
                {
                    _socket.Send(bytes);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    if (Ended) return;
                    EngineLog.Info("OnWrite.............................." + e.StackTrace);
                    End("Socket write failed: " + e.Message);
                    return;
                }
            }
            Volatile.Write(ref _writing, 0);
            // a request queued after the queue was found empty and before the flag was cleared
            if (_writes.IsEmpty || Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return;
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

    // Wakes whatever waits in the socket (a connect, a read): it returns with an error.
    private void ShutDownSocket()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // not connected (a connect under way is stopped all the same) or already gone
        }
    }

    private void Shutdown()
    {
        // a read loop waiting for room looks again and stops
        NetworkManager.WakeReaders();
        ShutDownSocket();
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
