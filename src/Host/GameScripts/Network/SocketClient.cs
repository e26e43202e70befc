using System.Globalization;
using System.Net.Sockets;
using GameHost.Engine.Platform;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Scripting;

namespace GameHost.Host;

/// The host's single TCP connection to the game server. Requests (JSON object texts) go out as
/// MessagePack maps followed by 0D 0D 0A and wait in the pending table until their reply (the
/// frame whose "m" is their "c" + 1) arrives; every server frame becomes a network event.
/// A connection that fails or ends (connect refused, the server closing, a read or write
/// failing, a frame breaking the protocol or a limit) queues the event 102 once.
[ScriptBound]
public sealed class SocketClient
{
    /// Bytes asked for by every read.
    public const int MAX_READ = 8192;

    static SocketClient() => SetDefaults();

    /// How long a connect may take, as long as the other requests; then it ends with the event 102.
    [HostOnly]
    public static TimeSpan ConnectTimeout { get; set; }

    /// Longest frame body accepted from the server; a longer one ends the connection.
    [HostOnly]
    public static int MaxFrameBytes { get; set; }

    /// The default limit of what one compressed frame may inflate to (16 MiB).
    public const long DefaultMaxInflatedBytes = 16L * 1024 * 1024;

    /// Most bytes a compressed frame may inflate to; more ends the connection (manifest
    /// "socketMessageLimitMB").
    [HostOnly]
    public static long MaxInflatedBytes { get; set; }

    /// Most bytes of server messages between the socket and the scripts (read, decoded or
    /// queued, not yet handed over); while more are, the connection reads nothing, and the
    /// server's sending waits. Nothing is dropped.
    [HostOnly]
    public static long MaxBytesInFlight { get; set; }

    /// The limits and the connect time-out back to the program's own (tests).
    internal static void ResetForTests() => SetDefaults();

    private static void SetDefaults()
    {
        ConnectTimeout = TimeSpan.FromSeconds(15);
        MaxFrameBytes = 16 * 1024 * 1024;
        MaxInflatedBytes = DefaultMaxInflatedBytes;
        MaxBytesInFlight = 32L * 1024 * 1024;
    }

    private readonly NetworkManager _manager;

    // The client's own state (the current connection, the pending table and the connected flag)
    // is only touched under its own lock. Events are queued while it is held, so it is always
    // taken before the event queue's lock, never after.
    private readonly Lock _gate = new();
    private readonly Dictionary<string, string> _unBackMsg = new(StringComparer.Ordinal);
    private SocketConnection? _connection;
    private bool _connectedFlag;

    /// Called on the main thread, in the next delivery, after each established connection.
    public Action? connectCall;

    internal SocketClient(NetworkManager manager) => _manager = manager;

    /// The current TCP connection; null before the first connect and after <see cref="Close"/>.
    public System.Net.Sockets.TcpClient? client => Volatile.Read(ref _connection)?.Tcp;

    /// The requests still waiting for their reply, by the text of their "c" value (a copy: the
    /// table changes on the connection's own thread as replies arrive).
    public Dictionary<string, string> unBackMsg
    {
        get
        {
            lock (_gate) return new Dictionary<string, string>(_unBackMsg, StringComparer.Ordinal);
        }
    }

    /// Whether a connection exists and reports itself connected.
    public bool IsConnected => Volatile.Read(ref _connection) is { IsOpen: true };

    /// The connected flag, which the scripts read and write through <see cref="NetworkManager"/>:
    /// cleared when a connection attempt starts and when it is closed, set when a connection is
    /// established. Requests are only sent while it is true.
    internal bool ConnectedFlag
    {
        get
        {
            lock (_gate) return _connectedFlag;
        }
        set
        {
            lock (_gate) _connectedFlag = value;
        }
    }

    /// Does nothing.
    public void OnRegister()
    {
    }

    /// Connects to <see cref="AppConst.SocketAddress"/> and <see cref="AppConst.SocketPort"/>.
    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    /// Drops any connection and starts a new one; the outcome arrives as the event 101 or 102.
    public void ConnectServer(string? host, int port)
    {
        Detach()?.Abandon();

        try
        {
            GetIPType(host, out var address, out var family);
            if (string.IsNullOrEmpty(address)) address = host;
            EngineLog.Info("convertedFamily:" + address + "__" + port.ToString(CultureInfo.InvariantCulture));
            if (string.IsNullOrEmpty(address)) throw new ArgumentException("no game server address is set");
            if (port is < 1 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "the game server port must be between 1 and 65535");
            var connection = new SocketConnection(this, family);
            lock (_gate) _connection = connection;
            connection.Start(address, port);
        }
        catch (Exception e) when (e is ArgumentException or SocketException or NotSupportedException)
        {
            Close();
            EngineLog.Error("Socket Error:" + e.Message + "_" + ((int)Application.InternetReachability).ToString(CultureInfo.InvariantCulture));
            NetworkManager.AddEvent(102, "");
        }
    }

    /// The address family and address to connect with: IPv6 only when the facade's answer says
    /// so ("address&amp;&amp;ipv6"), otherwise IPv4 and the host as given.
    public void GetIPType(string? serverIp, out string? newServerIp, out AddressFamily family)
    {
        newServerIp = serverIp;
        family = AddressFamily.InterNetwork;
        try
        {
            var parts = _manager.GetIPv6(serverIp).Split("&&");
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                family = AddressFamily.InterNetworkV6;
                newServerIp = parts[0];
            }
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "GetIPv6 error: {0}", e.Message));
            newServerIp = serverIp;
            family = AddressFamily.InterNetwork;
        }
    }

    /// Sends one request while the connected flag is set (otherwise drops it) and keeps it
    /// pending under its "c". Throws <see cref="FormatException"/> for text that is not a JSON
    /// object or has no "c"; nothing is then recorded or sent.
    public void SendMsgPack(string jsonStr)
    {
        lock (_gate)
            if (!_connectedFlag) return;
        var (bytes, command) = SocketRequestEncoder.Encode(jsonStr, static text => MyLog.LogError(text));
        SocketConnection? connection;
        lock (_gate)
        {
            if (!_connectedFlag) return;
            _unBackMsg[command] = jsonStr;
            connection = _connection;
        }
        if (connection is { IsOpen: true }) connection.Enqueue(bytes);
    }

    /// Reading is continuous while a connection is up: each connection has one read loop, so
    /// there is no read to start here.
    public void ReceiveData()
    {
    }

    /// Closes the connection. Requests still pending and the connect callback are kept.
    public void Close()
    {
        Detach()?.Abandon();
        EngineLog.Info(".............................close");
    }

    /// Closes the connection, as <c>Close</c> does.
    public void OnRemove() => Close();

    // The one way a connection is dropped: taken away and the flag cleared under the lock, so
    // that none of its completions counts from then on; the caller then ends it outside the
    // lock (ending it disposes the socket).
    private SocketConnection? Detach()
    {
        lock (_gate)
        {
            var old = _connection;
            _connection = null;
            _connectedFlag = false;
            return old;
        }
    }

    /// The pending requests' JSON texts, or null when none is pending.
    internal string[]? PendingRequests()
    {
        lock (_gate) return _unBackMsg.Count == 0 ? null : _unBackMsg.Values.ToArray();
    }

    // Called by a connection's threads (its own, which connects, reads and decodes, and the pool
    // thread that writes its requests). Each answers whether the connection is still the current
    // one; a stale one changes nothing.

    internal bool OnConnected(SocketConnection connection)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(_connection, connection)) return false;
            _connectedFlag = true;
            NetworkManager.AddEvent(101, "");
            _manager.MarkConnected();
            return true;
        }
    }

    internal bool OnMessages(SocketConnection connection, List<ServerMessage> messages)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(_connection, connection)) return false;
            if (_unBackMsg.Count > 0)
                foreach (var message in messages) _unBackMsg.Remove(((long)message.Id - 1).ToString(CultureInfo.InvariantCulture));
            NetworkManager.AddServerMessages(messages);
            return true;
        }
    }

    internal void OnEnded(SocketConnection connection, string reason)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(_connection, connection)) return;
            EngineLog.Info(reason);
            NetworkManager.AddEvent(102, "");
        }
    }
}
