using System.Net.Sockets;

namespace GameHost.LocalServices.Net;

/// The start and stop the local TCP servers share: a listener on 127.0.0.1 and its accept loop,
/// started once, and a stop that ends accepting, lets the server close what is open and waits a
/// little for the connections to end.
internal sealed class LoopbackListener
{
    private readonly CancellationTokenSource _stop = new();
    private TcpListener? _listener;
    private Task? _acceptLoop;
    private int _stopped;

    /// Cancelled when the server stops.
    public CancellationToken Stopping => _stop.Token;

    public bool IsStarted => _listener is not null;

    /// The port listened on; valid once started.
    public int Port { get; private set; }

    /// Listens on <paramref name="port"/> (0: a free one) and hands every accepted client to
    /// <paramref name="accepted"/>; a second start, or one after the stop, fails.
    public void Start(int port, object owner, Action<TcpClient> accepted)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _stopped) != 0, owner);
        if (_listener is not null)
            throw new InvalidOperationException("server already started");
        var listener = LoopbackConnections.Listen(port, out var bound);
        _listener = listener;
        Port = bound;
        _acceptLoop = LoopbackConnections.AcceptAsync(listener, _stop.Token, accepted);
    }

    /// Stops once: no more clients are accepted, <paramref name="closeOpen"/> closes the open
    /// connections and answers their serving tasks, which are waited for up to <paramref name="wait"/>.
    public async ValueTask StopAsync(Func<IEnumerable<Task>> closeOpen, TimeSpan wait)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        _stop.Cancel();
        _listener?.Stop();
        var pending = new List<Task>(closeOpen());
        if (_acceptLoop is not null)
            pending.Add(_acceptLoop);
        try
        {
            await Task.WhenAll(pending).WaitAsync(wait).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            // Every connection has been told to stop; none holds anything worth waiting for.
        }
        _stop.Dispose();
    }
}
