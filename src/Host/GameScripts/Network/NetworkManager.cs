using GameHost.Foundation.Threading;

namespace GameHost.Host;

/// The scripts' facade for the game server connection and the one road by which every network
/// event (connection, receive failure, server message, HTTP reply, activity message, script
/// event) reaches the scripts: events are queued under one class-wide lock from any thread, and
/// once per frame the main thread hands each to the Lua function "Network.OnSocket".
[ScriptBound]
public sealed class NetworkManager : ComponentSingleton<NetworkManager>
{
    private const string OnSocketPath = "Network.OnSocket";

    /// The class-wide lock (re-entrant): the event queue and the connect-callback mark are only
    /// touched under it. The delivery takes it only to take the waiting events off the queue and
    /// calls the scripts without it, so the reading thread never waits for a script; the scripts
    /// may still queue, send or close from inside "Network.OnSocket". The TCP client keeps its
    /// own state under a lock of its own, which it takes before this one, never after.
    private static readonly object SyncRoot = new();

    private static readonly Queue<QueuedEvent> Events = new();
    private static int _queued;

    // Bytes of server messages read from the socket and not yet handed to the scripts (cut,
    // decoded or queued); the socket stops reading while they pass its limit.
    private static long _inFlight;
    private static readonly object RoomGate = new();
    private static TaskCompletionSource? _room;

    // The events of the pass under way (main thread only): those that were waiting when it
    // began, then those the scripts queue from inside it; the next one to hand over. Events a
    // script error left undelivered stay here for the next pass, ahead of newer ones.
    private static readonly List<QueuedEvent> Pass = new();
    private static int _passNext;
    private static bool _delivering;
    private static Dictionary<int, int>? _cmdByteLen;
    private static Dictionary<int, int>? _cmdCallCount;

    /// Finds a script function by its dotted global path (the Lua host's lookup).
    internal static Func<string, LuaNetworkUtf8?> FindFunction { get; set; } = DefaultFind;

    private static LuaNetworkUtf8? DefaultFind(string path) => LuaMgr.GetLuaFunc<LuaNetworkUtf8>(path);

    // One queued event: its data as UTF-8, and whether its bytes count as in flight.
    private readonly record struct QueuedEvent(int Id, byte[] Data, bool Counted);

    private SocketClient? _client;
    private LuaNetworkUtf8? _onSocket;
    private bool _connectCallPending;

    /// The connected flag: cleared when a connection attempt starts and when it is closed, set
    /// when a connection is established. Requests are only sent while it is true.
    public bool loggedIn
    {
        get => Client.ConnectedFlag;
        set => Client.ConnectedFlag = value;
    }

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
        get { lock (SyncRoot) return Events.Count + Pass.Count - _passNext; }
    }

    /// Queues a network event; callable from any thread. An event the scripts queue from inside
    /// a delivery joins that pass, after the events already in it.
    public static void AddEvent(int @event, string? data) =>
        Add(new QueuedEvent(@event, string.IsNullOrEmpty(data) ? [] : System.Text.Encoding.UTF8.GetBytes(data), false));

    /// Queues an event whose data is UTF-8 text already.
    internal static void AddUtf8Event(int @event, byte[] utf8) => Add(new QueuedEvent(@event, utf8, false));

    /// Queues server messages, in order and with no other event between them, whose bytes were
    /// counted in flight when they were read; they stop counting once each message has been
    /// handed to the scripts.
    internal static void AddServerMessages(List<ServerMessage> messages)
    {
        // one test and one lock for the messages of a read
        var intoPass = _delivering && MainThread.IsCurrent;
        lock (SyncRoot)
        {
            foreach (var m in messages)
            {
                var e = new QueuedEvent(m.Id, m.Utf8, true);
                if (intoPass) Pass.Add(e);
                else Events.Enqueue(e);
            }
            Volatile.Write(ref _queued, Events.Count);
        }
    }

    private static void Add(QueuedEvent e)
    {
        if (_delivering && MainThread.IsCurrent)
        {
            Pass.Add(e);
            return;
        }
        lock (SyncRoot)
        {
            Events.Enqueue(e);
            Volatile.Write(ref _queued, Events.Count);
        }
    }

    /// Bytes of server messages read and not yet handed to the scripts.
    internal static long InFlightBytes => Interlocked.Read(ref _inFlight);

    /// Counts bytes read from the socket (or, negative, bytes that left the road); readers
    /// waiting for room are woken when the count goes down.
    internal static void CountInFlight(long bytes)
    {
        if (bytes == 0) return;
        Interlocked.Add(ref _inFlight, bytes);
        if (bytes < 0) WakeReaders();
    }

    /// Wakes whoever waits for room, to look again (a reader whose connection has ended stops).
    internal static void WakeReaders()
    {
        if (Volatile.Read(ref _room) is null) return;
        TaskCompletionSource? room;
        lock (RoomGate)
        {
            room = _room;
            _room = null;
        }
        room?.TrySetResult();
    }

    /// Completes once fewer than <paramref name="limit"/> bytes are in flight, or once
    /// <paramref name="stop"/> says so.
    internal static async Task WaitForRoomAsync(long limit, Func<bool> stop)
    {
        while (InFlightBytes >= limit && !stop())
        {
            Task woken;
            lock (RoomGate) woken = (_room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
            if (InFlightBytes < limit || stop()) return;
            await woken.ConfigureAwait(false);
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

    /// Closes the connection to the game server (the pending requests and the connect callback are kept).
    public void CloseConnect() => Client.Close();

    /// Sets the function called on the main thread after each established connection.
    public void SetConnectCall(Action? call) => Client.connectCall = call;

    /// The address-family answer for <paramref name="host"/>: the host followed by "&amp;&amp;ipv4".
    public string GetIPv6(string? host) => (host ?? "") + "&&ipv4";

    /// Adds <paramref name="len"/> bytes to the count of the command id in <c>CMD_BYTE_LEN</c> (id 0 is not counted).
    public static void DoWriteCmdLen(int key, int len)
    {
        if (key == 0) return;
        var table = CMD_BYTE_LEN;
        table[key] = table.TryGetValue(key, out var sum) ? sum + len : len;
    }

    /// Adds one call to the count of the command id in <c>CMD_CALL_COUNT</c> (id 0 is not counted).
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
    /// Events the scripts queue during the pass are delivered in it too; events other threads
    /// queue meanwhile wait for the next pass. Without a script function an event is dropped
    /// with a log line; a script error ends the pass and goes on to the engine, the events after
    /// it wait for the next pass.
    internal void DeliverEvents()
    {
        // Nothing queued and no connection made since the last pass: nothing to take the lock for.
        if (_passNext >= Pass.Count && Volatile.Read(ref _queued) == 0 && !Volatile.Read(ref _connectCallPending)) return;
        bool connected;
        lock (SyncRoot)
        {
            connected = _connectCallPending;
            _connectCallPending = false;
            if (_passNext >= Pass.Count)
            {
                Pass.Clear();
                _passNext = 0;
            }
            while (Events.TryDequeue(out var e)) Pass.Add(e);
            Volatile.Write(ref _queued, 0);
        }
        _delivering = true;
        long handed = 0;
        try
        {
            if (connected) Client.connectCall?.Invoke();
            while (_passNext < Pass.Count)
            {
                var e = Pass[_passNext];
                Pass[_passNext++] = default;
                if (e.Counted) handed += e.Data.Length;
                _onSocket ??= FindFunction(OnSocketPath);
                if (_onSocket is null)
                    Foundation.Logging.EngineLog.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "network event {0} dropped: the scripts define no {1} yet", e.Id, OnSocketPath));
                else _onSocket.Invoke(e.Id, e.Data);
            }
            Pass.Clear();
            _passNext = 0;
        }
        finally
        {
            _delivering = false;
            CountInFlight(-handed);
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
        Pass.Clear();
        _passNext = 0;
        _delivering = false;
        Interlocked.Exchange(ref _inFlight, 0);
        WakeReaders();
        _cmdByteLen = null;
        _cmdCallCount = null;
        FindFunction = DefaultFind;
    }
}
