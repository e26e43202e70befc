using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using GameHost.Host;
using GameHost.LocalServices.Game;
using GameHost.Wire;
using GameHost.Packages;
using GameHost.Packages.Building;

namespace GameHost.Benchmarks.ServerMemory;

/// Peak resident memory of the program under what hostile servers send, against its resting
/// memory. Every run is the program a user runs (`dotnet GameHost.dll --headless` with
/// --manifest pointing it at local services this benchmark holds, a fresh data folder, the
/// default limits): it downloads the demo's packages, logs in through the web API, connects to
/// the game server and has its first answer; the case then does its harm, and the run's peak
/// (VmHWM) is read once the program has shown that it dealt with it. The resting run is the
/// same run with nothing more sent. Each round runs the resting run and every case once; the
/// ratio of a case is its peak over the resting peak of the same round. In-process figures of
/// the frame decoding show where a message's memory goes before it reaches the scripts. The
/// flood of short messages also gives the program's CPU a message (<see cref="SmallMessageFlood"/>).
public static class ServerMemoryBenchmark
{
    /// The goal: no case takes the program past this.
    public const long CeilingMiB = 400;

    private const ushort FloodId = 5000;
    private const ushort DoneId = 5001;
    private const int MiB = 1 << 20;
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan FloodTimeout = TimeSpan.FromMinutes(10);

    private static bool IsDone(string line) => line.Contains("demo: event " + DoneId.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private static bool IsFlood(string line) => line.Contains("demo: event " + FloodId.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// One case: what it prepares on its servers and packages before the runs, and what it does
    /// in a run (returning what the program did about it).
    private sealed record MemoryCase(string Name, string Limit, Action<ServerMemoryStack> Prepare, Func<ServerMemoryStack, ProgramRun, string> Drive);

    /// Runs <paramref name="rounds"/> rounds of the resting run and of the cases whose name holds
    /// <paramref name="only"/> (all when null).
    public static void Run(int rounds, string? only = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rounds, 2);
        InProcess();

        var cases = Cases().Where(c => only is null || c.Name.Contains(only, StringComparison.OrdinalIgnoreCase)).ToArray();
        var rest = new MemoryCase("resting: start-up, login, first answer", "-", _ => { }, (stack, run) =>
        {
            var session = LoggedIn(stack, run);
            Finish(session, run);
            return "as always";
        });
        var all = new[] { rest }.Concat(cases).ToArray();
        var stacks = new List<ServerMemoryStack>();
        try
        {
            foreach (var c in all)
            {
                Console.WriteLine($"// preparing: {c.Name}");
                var stack = new ServerMemoryStack();
                stacks.Add(stack);
                c.Prepare(stack);
            }
            var peaks = all.Select(_ => new List<long>()).ToArray();
            var outcomes = new string[all.Length];
            for (var round = 1; round <= rounds; round++)
                for (var i = 0; i < all.Length; i++)
                {
                    using var run = ProgramRun.Start(stacks[i].ManifestPath, stacks[i].NewDataDir());
                    outcomes[i] = all[i].Drive(stacks[i], run);
                    var peak = run.PeakKb;
                    peaks[i].Add(peak);
                    Console.WriteLine(FormattableString.Invariant($"// round {round}, {all[i].Name}: peak {peak / 1024.0:0} MiB in {run.Started.Elapsed.TotalSeconds:0.0} s ({outcomes[i]})"));
                }
            Report(all, peaks, outcomes);
        }
        finally
        {
            foreach (var stack in stacks) stack.Dispose();
        }
    }

    private static MemoryCase[] Cases()
    {
        // a letter at random every 64 bytes packs 60 MiB into about 1 MB
        var bomb = SocketFrame.Encode(ServerPayloads.Message(FloodId, 60 * MiB, noiseEvery: 64), gzip: true);
        var underLimit = SocketFrame.Encode(ServerPayloads.Message(FloodId, (int)SocketClient.DefaultMaxInflatedBytes - 4096, noiseEvery: 64), gzip: true);
        var floodFrame = SocketFrame.Encode(ServerPayloads.Message(FloodId, SocketClient.MaxFrameBytes));
        return
        [
            new("game server: 300 frames of 16 MiB in a row",
                $"frames up to {SocketClient.MaxFrameBytes / MiB} MiB as sent, {SocketClient.MaxBytesInFlight / MiB} MiB in flight", _ => { }, (stack, run) =>
                {
                    var session = LoggedIn(stack, run);
                    var watch = Stopwatch.StartNew();
                    for (var i = 0; i < 300; i++)
                    {
                        // each frame's text begins with its number, so that no two log lines are
                        // the same (the log writes a repeated line once, with its count)
                        Encoding.ASCII.GetBytes(i.ToString("D3", CultureInfo.InvariantCulture), floodFrame.AsSpan(SocketFrame.HeaderLength + ServerPayloads.MessageHead));
                        session.SendRawAsync(floodFrame).GetAwaiter().GetResult();
                    }
                    Finish(session, run, FloodTimeout);
                    return FormattableString.Invariant($"{run.Count(IsFlood)} of 300 delivered in {watch.Elapsed.TotalSeconds:0.0} s");
                }),
            new($"game server: {SmallMessageFlood.Messages:N0} messages of about 200 bytes in a row, twice",
                $"{SocketClient.MaxBytesInFlight / MiB} MiB in flight", stack => SmallMessageFlood.Prepare(stack, DemoContent),
                (stack, run) => SmallMessageFlood.Drive(stack, run, LoggedIn(stack, run), FloodTimeout)),
            new($"game server: one gzip frame of {Kb(bomb.Length)} inflating to 60 MiB",
                $"inflated {SocketClient.DefaultMaxInflatedBytes / MiB} MiB", _ => { }, (stack, run) =>
                {
                    var session = LoggedIn(stack, run);
                    session.SendRawAsync(bomb).GetAwaiter().GetResult();
                    run.WaitFor(l => l.Contains("demo: login lost", StringComparison.Ordinal), StepTimeout, "the connection's end");
                    return run.Count(l => l.Contains("inflates past the limit", StringComparison.Ordinal)) == 1
                        ? "refused, connection ended" : "connection ended";
                }),
            new($"game server: one gzip frame of {Kb(underLimit.Length)} inflating to 16 MiB - 4 KiB",
                $"inflated {SocketClient.DefaultMaxInflatedBytes / MiB} MiB", _ => { }, (stack, run) =>
                {
                    var session = LoggedIn(stack, run);
                    session.SendRawAsync(underLimit).GetAwaiter().GetResult();
                    Finish(session, run);
                    return run.Count(IsFlood) == 1 ? "delivered" : "not delivered";
                }),
            new("web API: a login reply of 60 MiB", $"reply {HttpManager.DefaultMaxReplyBytes / MiB} MiB",
                stack => stack.Services.WebApi.SetRawReply("Login", LoginReply(stack, 60 * MiB)), (_, run) =>
                {
                    run.WaitFor(l => l.Contains("/gateway/user/login", StringComparison.Ordinal) && l.Contains("larger than the limit", StringComparison.Ordinal),
                        StepTimeout, "the failed login");
                    return "refused, request failed";
                }),
            new("web API: a login reply of 4 MiB - 1 KiB", $"reply {HttpManager.DefaultMaxReplyBytes / MiB} MiB",
                stack => stack.Services.WebApi.SetRawReply("Login", LoginReply(stack, 4 * MiB - 1024)), (stack, run) =>
                {
                    var session = LoggedIn(stack, run);
                    Finish(session, run);
                    return "delivered";
                }),
            new("data archive: 16 entries of 60 MiB (signed)", $"archive {LuaMgr.DefaultMaxArchiveBytes / MiB} MiB",
                stack => stack.ReplaceRawFile(PackageNames.DataPackage, PackageNames.BaseDataRawFile,
                    Announce("data archive", ServerPayloads.ArchiveOfZeros(null, 16, 60 * MiB, i => $"bomb{i}.dat"))),
                (_, run) => Refused(run, "data archive: its entries inflate to more than")),
            new("script archive: the demo's and 16 entries of 60 MiB (signed)", $"archive {LuaMgr.DefaultMaxArchiveBytes / MiB} MiB",
                stack => stack.ReplaceRawFile(PackageNames.ScriptPackage, PackageNames.ScriptsRawFile,
                    Announce("script archive", ServerPayloads.ArchiveOfZeros(ContentLayout.ZipScripts(DemoContent), 16, 60 * MiB, i => $"bomb/b{i}.lua"))),
                (_, run) => Refused(run, "script archive: its entries inflate to more than")),
            new("asset: the click sound declared and packed as 1 GiB (signed)", $"asset {GameHost.Packages.PackageManager.DefaultMaxAssetBytes / MiB} MiB",
                stack => stack.ReplaceAsset("demo_click", output => ServerPayloads.WriteZeros(output, 1L << 30), 1L << 30),
                (_, run) =>
                {
                    run.WaitFor(l => l.Contains("demo: click sound missing", StringComparison.Ordinal), StepTimeout, "the click sound's load");
                    return run.Count(l => l.Contains("declares 1073741824 bytes", StringComparison.Ordinal)) > 0 ? "refused" : "not loaded";
                }),
        ];
    }

    private static string DemoContent => Path.Combine(AppContext.BaseDirectory, "content", "demo");

    private static byte[] Announce(string what, byte[] archive)
    {
        Console.WriteLine($"// {what}: {Kb(archive.Length)}");
        return archive;
    }

    private static string Kb(long bytes) => (bytes / 1024).ToString(CultureInfo.InvariantCulture) + " KiB";

    // The demo's own login reply, padded: its game server address is the stack's.
    private static byte[] LoginReply(ServerMemoryStack stack, int bytes)
    {
        var text = File.ReadAllText(Path.Combine(DemoContent, "services", "api", "Login.json"));
        return ServerPayloads.PaddedReply(JsonNode.Parse(stack.Services.Expand(text))!.AsObject(), bytes);
    }

    private static string Refused(ProgramRun run, string line)
    {
        run.WaitFor(l => l.Contains(line, StringComparison.Ordinal), StepTimeout, "the refusal");
        return "refused";
    }

    // Waits for the demo's first answer from the game server, on the connection it came on.
    private static GameSession LoggedIn(ServerMemoryStack stack, ProgramRun run)
    {
        run.WaitFor(l => l.Contains("demo: login answered", StringComparison.Ordinal), StepTimeout, "the first answer");
        return stack.Services.Game.Sessions.Last(s => s.IsOpen);
    }

    // A last small message, after everything before it has been handled.
    private static void Finish(GameSession session, ProgramRun run, TimeSpan? timeout = null)
    {
        session.SendJsonAsync($$"""{"m":{{DoneId}},"msg":"over"}""").GetAwaiter().GetResult();
        run.WaitFor(IsDone, timeout ?? StepTimeout, "the last message");
    }

    private static void Report(MemoryCase[] all, List<long>[] peaks, string[] outcomes)
    {
        var rest = peaks[0];
        Console.WriteLine();
        Console.WriteLine("| case | limit in force | outcome | peak MiB | resting MiB | ratio | over resting MiB |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        for (var i = 0; i < all.Length; i++)
        {
            var ratios = peaks[i].Select((p, r) => (double)p / rest[r]).ToList();
            var over = peaks[i].Select((p, r) => (p - rest[r]) / 1024.0).ToList();
            Console.WriteLine(FormattableString.Invariant(
                $"| {all[i].Name} | {all[i].Limit} | {outcomes[i]} | {Spread(peaks[i].Select(p => p / 1024.0).ToList(), "0")} | {Spread(rest.Select(p => p / 1024.0).ToList(), "0")} | {Spread(ratios, "0.00")} | {Spread(over, "0")} |"));
        }
        var worst = peaks.SelectMany(p => p).Max() / 1024.0;
        Console.WriteLine();
        Console.WriteLine(FormattableString.Invariant($"highest peak {worst:0} MiB: {(worst < CeilingMiB ? "under" : "OVER")} the goal of {CeilingMiB} MiB"));
        SmallMessageFlood.Report(Spread);
    }

    // The mean, with the lowest and highest run.
    private static string Spread(List<double> values, string format) =>
        string.Format(CultureInfo.InvariantCulture, "{0} ({1}–{2})",
            values.Average().ToString(format, CultureInfo.InvariantCulture),
            values.Min().ToString(format, CultureInfo.InvariantCulture),
            values.Max().ToString(format, CultureInfo.InvariantCulture));

    /// What the host's own decoding allocates for a message, cut from reads of the socket's size
    /// as the connection's reader cuts them, for the first frame of a connection and for each
    /// frame after it: before the scripts get a message, its JSON text is made once, a compressed
    /// one is inflated once before that, and the body a large frame is gathered in is reused by
    /// the next.
    private static void InProcess()
    {
        // the decoder's line about a frame arriving in parts is no figure
        GameHost.Foundation.Logging.EngineLog.EchoToConsole = false;
        Console.WriteLine("// in-process, through the frame decoder (default limits):");
        Decode("16 MiB frame as sent", SocketFrame.Encode(ServerPayloads.Message(FloodId, SocketClient.MaxFrameBytes)));
        Decode("gzip frame inflating to 16 MiB - 4 KiB", SocketFrame.Encode(ServerPayloads.Message(FloodId, (int)SocketClient.DefaultMaxInflatedBytes - 4096, noiseEvery: 64), gzip: true));
        Decode("gzip frame inflating to 60 MiB", SocketFrame.Encode(ServerPayloads.Message(FloodId, 60 * MiB, noiseEvery: 64), gzip: true));
    }

    private static void Decode(string what, byte[] frame)
    {
        // the first run readies the code
        Frames(frame, 1);
        var (first, next, outcome) = Frames(frame, 3);
        Console.WriteLine(FormattableString.Invariant(
            $"//   {what} ({frame.Length / 1024} KiB): the first {first / (double)MiB:0.0} MiB allocated, each next {next / (double)MiB:0.0} MiB; {outcome}"));
    }

    // Feeds the frame the given number of times to one decoder: the bytes allocated for the
    // first, the mean for the others, and what became of the last.
    private static (long First, long Next, string Outcome) Frames(byte[] frame, int count)
    {
        var decoder = new ServerFrameDecoder(SocketClient.MaxFrameBytes, SocketClient.DefaultMaxInflatedBytes);
        long first = 0, next = 0;
        var outcome = "";
        for (var i = 0; i < count; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var frames = new List<RawFrame>();
            try
            {
                for (var at = 0; at < frame.Length; at += SocketClient.MAX_READ)
                    decoder.Cut(frame.AsMemory(at, Math.Min(SocketClient.MAX_READ, frame.Length - at)), frames);
                var json = decoder.Decode(frames.Single()).Utf8.Length;
                outcome = FormattableString.Invariant($"its JSON {json / (double)MiB:0.0} MiB");
            }
            catch (InvalidDataException e)
            {
                // a refused frame ends its connection: the next one is a new decoder's
                outcome = "refused: " + e.Message;
                decoder = new ServerFrameDecoder(SocketClient.MaxFrameBytes, SocketClient.DefaultMaxInflatedBytes);
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i == 0) first = allocated;
            else next += allocated;
        }
        return (first, count > 1 ? next / (count - 1) : 0, outcome);
    }
}
