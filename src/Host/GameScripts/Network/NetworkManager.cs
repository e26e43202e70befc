namespace GameHost.Host;

/// The scripts' facade for the game server connection and the one road by which every network
/// event (connection, receive failure, server message, HTTP reply, activity message, script
/// event) reaches the scripts: events are queued under one class-wide lock from any thread, and
/// once per frame the main thread hands each to the Lua function "Network.OnSocket".
[ScriptBound]
public sealed class NetworkManager : ComponentSingleton<NetworkManager>
{
    private const string OnSocketPath = "Network.OnSocket";

    /// The class-wide lock (re-entrant): the event queue, the connect-callback mark and the TCP
    /// client's shared state are only touched under it. The delivery holds it while it calls the
    /// scripts, so the scripts may queue, send or close from inside "Network.OnSocket".
    internal static readonly object SyncRoot = new();

    private static readonly Queue<(int Id, string Data)> Events = new();
    private static int _queued;
    private static Dictionary<int, int>? _cmdByteLen;
    private static Dictionary<int, int>? _cmdCallCount;

    /// Finds a script function by its dotted global path (the Lua host's lookup).
    internal static Func<string, LuaNetwork?> FindFunction { get; set; } = DefaultFind;

    private static LuaNetwork? DefaultFind(string path) => LuaMgr.GetLuaFunc<LuaNetwork>(path);

    private SocketClient? _client;
    private LuaNetwork? _onSocket;
    private bool _connectCallPending;

    /// The connected flag: cleared when a connection attempt starts and when it is closed, set
    /// when a connection is established. Requests are only sent while it is true.
    public bool loggedIn;

    /// Bytes per command id, counted by the scripts through <see cref="DoWriteCmdLen"/>.
    public static Dictionary<int, int> CMD_BYTE_LEN => _cmdByteLen ??= new Dictionary<int, int>();

    /// Calls per command id, counted by the scripts through <see cref="DoWriteCmdCount"/>.
    public static Dictionary<int, int> CMD_CALL_COUNT => _cmdCallCount ??= new Dictionary<int, int>();

    /// The TCP client, made on first use and kept for the life of the component.
    public SocketClient Client => _client ??= new SocketClient(this);

    /// Whether a TCP connection exists and reports itself connected.
    public bool IsConnected => Client.IsConnected;

    /// Events waiting for the next delivery.
    internal static int PendingEvents
    {
        get { lock (SyncRoot) return Events.Count; }
    }

    /// Queues a network event; callable from any thread.
    public static void AddEvent(int @event, string? data)
    {
        lock (SyncRoot)
        {
            Events.Enqueue((@event, data ?? ""));
            Volatile.Write(ref _queued, Events.Count);
        }
    }

    /// Connects to the configured server (<see cref="AppConst.SocketAddress"/>,
    /// <see cref="AppConst.SocketPort"/>) and empties both statistics tables.
    public void SendConnect()
    {
        Client.SendConnect();
        CMD_BYTE_LEN.Clear();
        CMD_CALL_COUNT.Clear();
    }

    /// Sends a request, a JSON object text with the command id "c". Text that is not a JSON
    /// object, or has no "c", is refused with an error to the caller.
    public void SendMsgPack(string jsonStr) => Client.SendMsgPack(jsonStr);

    /// The JSON texts of the requests still waiting for their reply, or null when none is.
    public string[]? GetUnBackMsgs() => Client.PendingRequests();

    public void CloseConnect() => Client.Close();

    /// Sets the function called on the main thread after each established connection.
    public void SetConnectCall(Action? call) => Client.connectCall = call;

    /// The address-family answer for <paramref name="host"/>: the host followed by "&&ipv4".
    public string GetIPv6(string? host) => (host ?? "") + "&&ipv4";

    public static void DoWriteCmdLen(int key, int len)
    {
        if (key == 0) return;
        var table = CMD_BYTE_LEN;
        table[key] = table.TryGetValue(key, out var sum) ? sum + len : len;
    }

    public static void DoWriteCmdCount(int key)
    {
        if (key == 0) return;
        var table = CMD_CALL_COUNT;
        table[key] = table.TryGetValue(key, out var count) ? count + 1 : 1;
    }

    /// Set by the connect completion: the next delivery runs the connect callback first.
    internal void MarkConnected() => Volatile.Write(ref _connectCallPending, true);

    protected override void Start() => Client.OnRegister();

    protected override void Update() => DeliverEvents();

    protected override void OnDestroy()
    {
        if (IsRegistered) _client?.Close();
    }

    /// Hands every queued event to "Network.OnSocket", in order, the connect callback first.
    /// Events queued during the pass are delivered in it too. Without a script function an event
    /// is dropped with a log line; a script error ends the pass and goes on to the engine.
    internal void DeliverEvents()
    {
        // Nothing queued and no connection made since the last pass: nothing to take the lock for.
        if (Volatile.Read(ref _queued) == 0 && !Volatile.Read(ref _connectCallPending)) return;
        lock (SyncRoot)
        {
            if (_connectCallPending)
            {
                _connectCallPending = false;
                Client.connectCall?.Invoke();
            }
            while (Events.Count > 0)
            {
                var (id, data) = Events.Dequeue();
                Volatile.Write(ref _queued, Events.Count);
                _onSocket ??= FindFunction(OnSocketPath);
                if (_onSocket is null)
                    Engine.Logging.EngineLog.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "network event {0} dropped: the scripts define no {1} yet", id, OnSocketPath));
                else _onSocket.Invoke(id, data);
            }
        }
    }

    /// Empties the queue and the tables and forgets the bound function (tests).
    internal static void ResetForTests()
    {
        lock (SyncRoot)
        {
            Events.Clear();
            _queued = 0;
        }
        _cmdByteLen = null;
        _cmdCallCount = null;
        FindFunction = DefaultFind;
    }
}
