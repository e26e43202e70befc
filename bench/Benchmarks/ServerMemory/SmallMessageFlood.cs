using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net.Sockets;
using System.Text;
using GameHost.Benchmarks.Network;
using GameHost.Host;
using GameHost.LocalServices.Game;
using GameHost.Packages;
using GameHost.Packages.Building;
using GameHost.Wire;
using MessagePack;

namespace GameHost.Benchmarks.ServerMemory;

/// The program's CPU for each message of a flood of small ones, against the same work on one
/// thread of this process. The program runs the demo with a "Network.OnSocket" that counts the
/// flood's messages instead of logging each; the game server sends the flood twice (the first
/// pass finds the program's code still being compiled), and the CPU the program used for a pass,
/// less what it uses at rest over as long, divided by the messages, is its cost a message. The
/// baselines read the same bytes from a connection to the same game server on one thread of
/// this process: cutting and converting them to JSON text with the host's decoder, and only
/// decoding their MessagePack with the same library (the CPU of that thread alone).
internal static class SmallMessageFlood
{
    public const int Messages = 500_000;
    public const ushort CountedId = 5002;

    private static byte[]? _flood;

    /// The flood's frames, about 200 bytes of MessagePack each.
    public static byte[] Flood => _flood ??= NetworkDeliveryBenchmarks.BuildFlood(Messages, CountedId);

    /// The CPU a message, in microseconds, for each round.
    public static readonly List<double> Host = [], FirstPass = [], Conversion = [], Decoding = [];

    /// Publishes the demo's scripts with a "Network.OnSocket" that counts the flood's messages
    /// and, on the message that ends a pass, logs how many it has counted.
    public static void Prepare(ServerMemoryStack stack, string demoContent)
    {
        const string original = "function Network.OnSocket(id, json)\n    Login.onEvent(id, json)\nend";
        var counting = $$"""
            function Network.OnSocket(id, json)
                if id == {{CountedId}} then
                    Demo.flooded = (Demo.flooded or 0) + 1
                    return
                end
                if id == {{PassEnd}} then print("demo: flood counted " .. tostring(Demo.flooded or 0)) end
                Login.onEvent(id, json)
            end
            """;
        using var patched = new MemoryStream();
        using (var source = new ZipArchive(new MemoryStream(ContentLayout.ZipScripts(demoContent)), ZipArchiveMode.Read))
        using (var zip = new ZipArchive(patched, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var entry in source.Entries)
            {
                using var reader = new StreamReader(entry.Open(), Encoding.UTF8);
                var text = reader.ReadToEnd();
                if (entry.FullName == "core/Main.lua")
                {
                    if (!text.Contains(original, StringComparison.Ordinal))
                        throw new InvalidOperationException("the demo's core/Main.lua no longer defines Network.OnSocket as this benchmark expects");
                    text = text.Replace(original, counting, StringComparison.Ordinal);
                }
                using var output = new StreamWriter(zip.CreateEntry(entry.FullName).Open(), new UTF8Encoding(false));
                output.Write(text);
            }
        stack.ReplaceRawFile(PackageNames.ScriptPackage, PackageNames.ScriptsRawFile, patched.ToArray());
    }

    /// The message that ends a pass (the demo logs its id as it does every other message).
    public const ushort PassEnd = 5001;

    /// Floods the logged-in program twice and measures it, then the baselines.
    public static string Drive(ServerMemoryStack stack, ProgramRun run, GameSession session, TimeSpan timeout)
    {
        // what the program uses at rest, a millisecond of CPU per millisecond
        var restStart = run.CpuMs;
        var restWatch = Stopwatch.StartNew();
        Thread.Sleep(2000);
        var rest = (run.CpuMs - restStart) / restWatch.Elapsed.TotalMilliseconds;

        var perMessage = new double[2];
        var seconds = 0.0;
        for (var pass = 0; pass < 2; pass++)
        {
            var cpu = run.CpuMs;
            var watch = Stopwatch.StartNew();
            session.SendRawAsync(Flood).GetAwaiter().GetResult();
            session.SendJsonAsync($$"""{"m":{{PassEnd}},"pass":{{pass}}}""").GetAwaiter().GetResult();
            var counted = ((pass + 1) * Messages).ToString(CultureInfo.InvariantCulture);
            run.WaitFor(l => l.Contains("demo: flood counted " + counted, StringComparison.Ordinal), timeout, "the flood's count");
            seconds = watch.Elapsed.TotalSeconds;
            perMessage[pass] = (run.CpuMs - cpu - rest * watch.Elapsed.TotalMilliseconds) * 1000 / Messages;
        }
        var conversion = OneThread(stack, Convert);
        var decoding = OneThread(stack, DecodeOnly);
        FirstPass.Add(perMessage[0]);
        Host.Add(perMessage[1]);
        Conversion.Add(conversion);
        Decoding.Add(decoding);
        return FormattableString.Invariant(
            $"all delivered, a pass in {seconds:0.00} s; CPU a message {perMessage[1]:0.00} µs (first pass {perMessage[0]:0.00}), one thread converting {conversion:0.00}, decoding only {decoding:0.00}");
    }

    /// The summary over the rounds.
    public static void Report(Func<List<double>, string, string> spread)
    {
        if (Host.Count == 0) return;
        var overDecoding = Host.Select((h, i) => h / Decoding[i]).ToList();
        var overConversion = Host.Select((h, i) => h / Conversion[i]).ToList();
        Console.WriteLine();
        Console.WriteLine(FormattableString.Invariant(
            $"flood of {Messages:N0} messages of about 200 bytes, CPU a message in µs (mean, lowest–highest of {Host.Count} rounds): the program {spread(Host, "0.00")} (its first pass {spread(FirstPass, "0.00")}); one thread converting {spread(Conversion, "0.00")}, decoding only {spread(Decoding, "0.00")}; the program over the decoding {spread(overDecoding, "0.00")}x (goal at most 1.5x), over the conversion {spread(overConversion, "0.00")}x"));
    }

    // Reads the flood from a connection of its own to the same game server, twice (the first
    // readies the code), and answers the reading thread's CPU a message of the second, in µs.
    private static double OneThread(ServerMemoryStack stack, Action<ReadOnlyMemory<byte>, Pending> work)
    {
        var server = stack.Services.Game;
        using var client = new TcpClient { NoDelay = true };
        var sessions = server.Sessions.Count;
        client.Connect(GameServer.Host, server.Port);
        var session = server.WaitForSessionAsync(sessions + 1, TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        var stream = client.GetStream();
        var buffer = new byte[SocketClient.MAX_READ];
        var result = 0.0;
        for (var pass = 0; pass < 2; pass++)
        {
            var pending = new Pending();
            var sending = session.SendRawAsync(Flood);
            var cpu = ThreadCpuNs();
            while (pending.Count < Messages)
            {
                var n = stream.Read(buffer, 0, buffer.Length);
                if (n <= 0) throw new IOException("the server closed the connection");
                work(buffer.AsMemory(0, n), pending);
            }
            result = (ThreadCpuNs() - cpu) / 1000.0 / Messages;
            sending.GetAwaiter().GetResult();
        }
        return result;
    }

    // What one connection's reading holds between reads: the frame decoder, or the bytes of an
    // unfinished frame; and how many messages it has had.
    private sealed class Pending
    {
        public readonly ServerFrameDecoder Decoder = new(SocketClient.MaxFrameBytes, SocketClient.MaxInflatedBytes);
        public readonly List<ServerMessage> Messages = new(64);
        public byte[] Carried = new byte[64 * 1024];
        public int Filled;
        public long Count;
    }

    private static void Convert(ReadOnlyMemory<byte> read, Pending pending)
    {
        pending.Decoder.Feed(read, pending.Messages);
        pending.Count += pending.Messages.Count;
        pending.Messages.Clear();
    }

    private static void DecodeOnly(ReadOnlyMemory<byte> read, Pending pending)
    {
        read.Span.CopyTo(pending.Carried.AsSpan(pending.Filled));
        pending.Filled += read.Length;
        var start = 0;
        while (pending.Filled - start >= SocketFrame.HeaderLength)
        {
            var (_, length) = SocketFrame.ReadHeader(pending.Carried.AsSpan(start, SocketFrame.HeaderLength));
            if (pending.Filled - start - SocketFrame.HeaderLength < length) break;
            MessagePackSerializer.Deserialize<object>(pending.Carried.AsMemory(start + SocketFrame.HeaderLength, length));
            start += SocketFrame.HeaderLength + length;
            pending.Count++;
        }
        pending.Carried.AsSpan(start, pending.Filled - start).CopyTo(pending.Carried);
        pending.Filled -= start;
    }

    // The calling thread's CPU from the kernel's scheduler statistics, in nanoseconds.
    private static long ThreadCpuNs() =>
        long.Parse(File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[0], CultureInfo.InvariantCulture);
}
