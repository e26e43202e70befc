using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using GameHost.Engine.Hosting;
using GameHost.Foundation.Logging;
using GameHost.Host;
using GameHost.LocalServices.Game;
using GameHost.Wire;
using MessagePack;

namespace GameHost.Benchmarks.Network;

/// The game server connection seen from the scripts, against a bare socket in the same run:
/// - Flood: 100,000 server messages of about 200 bytes each, read, decoded, queued and handed
///   one by one to a Lua "Network.OnSocket" that counts them. The main thread steps a frame
///   whenever messages wait (and sleeps a millisecond when none do), as a game's frames would
///   hand them over, so that the flood's CPU is the messages' and not that of empty frames
///   stepped back to back. The baseline reads the same bytes from a socket on one thread and
///   does the conversion the host does with the host's own decoder (frames cut, MessagePack to
///   JSON text); beside it, reading and only decoding the MessagePack with the same MessagePack
///   library. The host reads and decodes on the connection's own thread and hands the messages
///   to the scripts on the main thread, so the CPU of the whole process per flood (and of the
///   main thread) is written at the end of each case's run as well as the wall time
///   BenchmarkDotNet shows: over the measured floods, and for the process's first flood, which
///   runs while the code is still being compiled (goal: the host's CPU at most 1.5x the
///   decoding's).
/// - RoundTrip: one request sent from Lua and its reply delivered back to Lua; the baseline
///   writes the same request on a bare socket and reads the echoed frame.
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: WarmupCount, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class NetworkDeliveryBenchmarks
{
    private const int FloodCount = 100_000;
    // the first floods of a process run in code still being compiled
    private const int WarmupCount = 8;
    private const int RoundTrips = 200;

    private const string Script = """
        Net = { count = 0, last = 0 }
        Network = {}
        function Network.OnSocket(cmd, json)
          Net.count = Net.count + 1
          Net.last = cmd
        end
        Main = {}
        function Main.start() end
        function Net.send(json) NetworkManager.Instance:SendMsgPack(json) end
        """;

    private static readonly byte[] Request = Encoding.UTF8.GetBytes("""{"c":1001,"uid":7,"name":"lua"}""");

    private HeadlessHost _host = null!;
    private GameServer _server = null!;
    private GameSession _session = null!;
    private byte[] _flood = null!;
    private byte[] _rawRequest = null!;
    private TcpClient _raw = null!;
    private NetworkStream _rawStream = null!;
    private GameSession _rawSession = null!;
    private readonly byte[] _readBuffer = new byte[SocketClient.MAX_READ];
    private Action<string> _luaSend = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        _host = new HeadlessHost(1f / 30);
        _server = new GameServer();
        _server.Start();
        _flood = BuildFlood();
        _rawRequest = SocketRequestEncoder.Encode(Encoding.UTF8.GetString(Request)).Bytes;

        LuaMgr.LuaScriptsBuff["core/main.lua"] = Encoding.UTF8.GetBytes(Script);
        LuaMgr.Instance.InitLuaEnv();
        _luaSend = LuaMgr.GetLuaFunc<Action<string>>("Net.send") ?? throw new InvalidOperationException("no Net.send");
        AppConst.SocketAddress = GameServer.Host;
        AppConst.SocketPort = _server.Port;
        NetworkManager.Instance.SendConnect();
        StepUntil(() => Count() >= 1);
        _session = _server.WaitForSessionAsync(1, TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

        _raw = new TcpClient { NoDelay = true };
        _raw.Connect(GameServer.Host, _server.Port);
        _rawStream = _raw.GetStream();
        _rawSession = _server.WaitForSessionAsync(2, TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
    }

    [GlobalCleanup(Targets = [nameof(RoundTripRawSocket), nameof(RoundTripThroughLua)])]
    public void Cleanup()
    {
        _raw.Dispose();
        _host.Dispose();
        _server.Dispose();
    }

    private readonly IterationCpu _cpu = new(WarmupCount);

    [IterationSetup(Targets = [nameof(FloodToJsonOneThread), nameof(FloodDecodeOnly), nameof(FloodToLua)])]
    public void StartCpu() => _cpu.Start();

    [IterationCleanup(Targets = [nameof(FloodToJsonOneThread), nameof(FloodDecodeOnly), nameof(FloodToLua)])]
    public void EndCpu() => _cpu.End();

    private void WriteCpu(string name) => _cpu.Write("flood", name);

    [GlobalCleanup(Target = nameof(FloodToJsonOneThread))]
    public void CleanupToJson() { WriteCpu(nameof(FloodToJsonOneThread)); Cleanup(); }

    [GlobalCleanup(Target = nameof(FloodDecodeOnly))]
    public void CleanupDecodeOnly() { WriteCpu(nameof(FloodDecodeOnly)); Cleanup(); }

    [GlobalCleanup(Target = nameof(FloodToLua))]
    public void CleanupToLua() { WriteCpu(nameof(FloodToLua)); Cleanup(); }

    [Benchmark(Baseline = true), BenchmarkCategory("Flood")]
    public long FloodToJsonOneThread()
    {
        var sending = _rawSession.SendRawAsync(_flood);
        var decoder = new ServerFrameDecoder(SocketClient.MaxFrameBytes, SocketClient.MaxInflatedBytes);
        var messages = new List<ServerMessage>(4096);
        long decoded = 0;
        while (decoded < FloodCount)
        {
            var n = _rawStream.Read(_readBuffer, 0, _readBuffer.Length);
            if (n <= 0) throw new IOException("the server closed the connection");
            decoder.Feed(_readBuffer.AsMemory(0, n), messages);
            decoded += messages.Count;
            messages.Clear();
        }
        sending.GetAwaiter().GetResult();
        return decoded;
    }

    [Benchmark, BenchmarkCategory("Flood")]
    public long FloodDecodeOnly()
    {
        var sending = _rawSession.SendRawAsync(_flood);
        long decoded = 0;
        var pending = new byte[_flood.Length];
        int filled = 0, start = 0;
        while (decoded < FloodCount)
        {
            var n = _rawStream.Read(_readBuffer, 0, _readBuffer.Length);
            if (n <= 0) throw new IOException("the server closed the connection");
            Buffer.BlockCopy(_readBuffer, 0, pending, filled, n);
            filled += n;
            while (filled - start >= 5)
            {
                var length = (pending[start + 1] << 24) | (pending[start + 2] << 16) | (pending[start + 3] << 8) | pending[start + 4];
                if (filled - start - 5 < length) break;
                MessagePackSerializer.Deserialize<object>(pending.AsMemory(start + 5, length));
                start += 5 + length;
                decoded++;
            }
        }
        sending.GetAwaiter().GetResult();
        return decoded;
    }

    [Benchmark, BenchmarkCategory("Flood")]
    public long FloodToLua()
    {
        var before = Count();
        var sending = _session.SendRawAsync(_flood);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Count() - before < FloodCount)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the messages did not arrive");
            if (NetworkManager.PendingEvents == 0) Thread.Sleep(1);
            else _host.Step();
        }
        sending.GetAwaiter().GetResult();
        return Count() - before;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTrips), BenchmarkCategory("RoundTrip")]
    public int RoundTripRawSocket()
    {
        var total = 0;
        for (var i = 0; i < RoundTrips; i++) total += RawRoundTrip();
        return total;
    }

    [Benchmark(OperationsPerInvoke = RoundTrips), BenchmarkCategory("RoundTrip")]
    public long RoundTripThroughLua()
    {
        var json = Encoding.UTF8.GetString(Request);
        for (var i = 0; i < RoundTrips; i++)
        {
            var before = Count();
            _luaSend(json);
            StepUntil(() => Count() > before);
        }
        return Count();
    }

    private int RawRoundTrip()
    {
        _rawStream.Write(_rawRequest);
        var got = 0;
        var needed = 5;
        while (got < needed)
        {
            var n = _rawStream.Read(_readBuffer, got, _readBuffer.Length - got);
            if (n <= 0) throw new IOException("the server closed the connection");
            got += n;
            if (got >= 5) needed = 5 + ((_readBuffer[1] << 24) | (_readBuffer[2] << 16) | (_readBuffer[3] << 8) | _readBuffer[4]);
        }
        return got;
    }

    private long Count() => LuaMgr.GetLuaFunc<long>("Net.count");

    // Steps frames back to back until the condition holds.
    private void StepUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the messages did not arrive");
            _host.Step();
        }
    }

    /// <paramref name="count"/> frames of about 200 bytes of MessagePack each, every one a map
    /// whose "m" is <paramref name="id"/>.
    internal static byte[] BuildFlood(int count = FloodCount, int id = 5001)
    {
        using var output = new MemoryStream();
        for (var i = 0; i < count; i++)
        {
            var json = $$"""{"m":{{id}},"seq":{{i}},"hp":{{i % 977}},"pos":[{{i % 13}},{{i % 17}},{{i % 19}}],"name":"tank-{{i % 100:D3}}","skill":"fire","text":"{{new string('x', 120)}}"}""";
            output.Write(SocketFrame.EncodeJson(json));
        }
        return output.ToArray();
    }
}
