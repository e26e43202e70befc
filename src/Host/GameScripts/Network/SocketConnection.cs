using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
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
    private readonly SocketClient _owner;
    private readonly TcpClient _tcp;
    private readonly Socket _socket;
    private readonly ConcurrentQueue<byte[]> _writes = new();
    // 1 while a pool thread writes the queue out
    private int _writing;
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

    // The read loop cuts the frames each read completes, decodes them and queues their messages
    // before it reads again, so that they arrive in order and a large frame's text is made while
    // the server's next bytes wait in the socket. An end of the connection is queued after the
    // messages read before it.
    private void ReadLoop(Socket socket)
    {
        var decoder = new ServerFrameDecoder(SocketClient.MaxFrameBytes, SocketClient.MaxInflatedBytes, EngineLog.Info);
        // one buffer for every read: the frames cut from it are decoded before the next
        var buffer = new byte[SocketClient.MAX_READ];
        var frames = new List<RawFrame>();
        while (true)
        {
            // Back-pressure: while the messages read and not yet handed to the scripts pass the
            // limit, nothing more is read (the server's sending waits in the socket).
            if (NetworkManager.InFlightBytes >= SocketClient.MaxBytesInFlight)
            {
                NetworkManager.WaitForRoomAsync(SocketClient.MaxBytesInFlight, () => Ended).GetAwaiter().GetResult();
                if (Ended) return;
            }
            int n;
            SocketError error;
            try
            {
                n = socket.Receive(buffer, 0, buffer.Length, SocketFlags.None, out error);
            }
            catch (ObjectDisposedException e)
            {
                Queue(Decoded.Ended("Socket read failed: " + e.Message));
                return;
            }
            if (error is SocketError.TimedOut or SocketError.WouldBlock)
            {
                // the receive time-out: nothing came for a while
                if (Ended) return;
                continue;
            }
            if (error != SocketError.Success || n <= 0)
            {
                Queue(Decoded.Ended(error != SocketError.Success
                    ? "Socket read failed: " + new SocketException((int)error).Message
                    : "the game server closed the connection"));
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
            long estimate = 0;
            foreach (var frame in frames) estimate += frame.Compressed ? decoder.InflatedBound(frame.Body.Length) : frame.Body.Length;
            NetworkManager.CountInFlight(estimate);
            var decoded = Decode(decoder, frames, fault, estimate);
            frames.Clear();
            if (!Queue(decoded)) return;
        }
    }

    // Queues the messages of a read, or ends the connection for its fault; false once the
    // connection is to read and queue nothing more.
    private bool Queue(Decoded batch)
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

    // Decodes the frames in order up to the first that fails; never throws.
    private static Decoded Decode(ServerFrameDecoder decoder, List<RawFrame> frames, string? cutFault, long estimate)
    {
        var messages = new List<ServerMessage>(frames.Count);
        long bytes = 0;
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
                return new Decoded(messages, e.Message, estimate, bytes);
            }
        }
        return new Decoded(messages, cutFault, estimate, bytes);
    }

    // The messages of one read, with the bytes they were counted in flight by when cut and what
    // they take decoded.
    private sealed record Decoded(List<ServerMessage> Messages, string? Fault, long Estimate, long Bytes)
    {
        public static Decoded Ended(string reason) => new([], reason, 0, 0);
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
