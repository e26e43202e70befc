/*
 * Reports a measured process's memory from within, at moments chosen through environment
 * variables. Start, called from the startup hook, creates the optional event listeners and then a
 * background thread that sleeps until each time and writes what Report returns; the "exit" entry
 * calls Report from the process-exit event instead. Report reads the runtime and ProcessMemory
 * afresh on each call, then appends the tallies the listeners have gathered. Those tallies are
 * shared between event callbacks and reports, so each listener guards its own with a lock, and
 * they are not reset, so a later report includes what an earlier one showed.
 */
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

/// A look at the kinds of memory of any measured program, the plain window-library program's as
/// well as the host's, loaded with the process-times hook: when GAMEHOST_BENCH_COUNTERS names
/// times after the start in milliseconds ("9000,12000"; "exit" for the end of the process), it
/// writes at each to standard error the managed heap by generation, the C heap's own figures, what
/// the JIT compiled, the assemblies loaded and the resident memory by mapping. With GAMEHOST_BENCH_JIT=1 it also listens to the
/// runtime's compilations from the start and writes what was compiled by owner and by tier
/// (the listening costs compiled code of its own: a census, not a figure for the memory).
internal static class CounterProbe
{
    public const string Variable = "GAMEHOST_BENCH_COUNTERS";
    public const string JitVariable = "GAMEHOST_BENCH_JIT";
    public const string AllocationVariable = "GAMEHOST_BENCH_ALLOCATIONS";
    private const string Prefix = "bench counters: ";

    /// <summary>
    /// Null unless its variable is "1"; Report leaves out the section of a listener that is null.
    /// </summary>
    private static JitCensus? _census;
    private static AllocationCensus? _allocations;

    public static void Start()
    {
        // Both listeners are created before the times are looked at, so that they already gather
        // while the thread below waits for its first report.
        if (Environment.GetEnvironmentVariable(JitVariable) == "1") _census = new JitCensus();
        if (Environment.GetEnvironmentVariable(AllocationVariable) == "1") _allocations = new AllocationCensus();
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } times) return;
        var parts = times.Split(',', StringSplitOptions.RemoveEmptyEntries);
        // "exit" writes the figures once more as the process ends, after the program's own end
        if (parts.Contains("exit")) AppDomain.CurrentDomain.ProcessExit += static (_, _) => Console.Error.Write(Report(-1));
        // "exit" has to go before the parse, which takes only integers. The sort matters because
        // the thread walks the times once, only ever waiting forward; with "exit" alone the array
        // is empty and the thread ends at once.
        var at = parts.Where(t => t != "exit").Select(t => int.Parse(t, CultureInfo.InvariantCulture)).Order().ToArray();
        // A background thread does not keep the process alive, so a time later than the program's
        // end is not written.
        new Thread(() =>
        {
            var start = Environment.TickCount64;
            foreach (var ms in at)
            {
                // Measured from the start, not from the last report, so the cost of reporting does
                // not add up: with "9000,12000" and a first report taking 200 ms, the second wait
                // is 2800 ms. A time already past gives zero or less and is reported at once.
                var wait = start + ms - Environment.TickCount64;
                if (wait > 0) Thread.Sleep((int)wait);
                Console.Error.Write(Report(ms));
            }
        }) { IsBackground = true, Name = "bench counters" }.Start();
    }

    private static string Report(int ms)
    {
        var text = new StringBuilder();
        // These figures describe the last collection, not this moment; the total allocated, read
        // further down, does count what came since.
        var gc = GC.GetGCMemoryInfo();
        // Matched by position to the runtime's generation order, so the order here must stay.
        string[] names = ["gen0", "gen1", "gen2", "large", "pinned"];
        var generations = string.Join(", ", gc.GenerationInfo.ToArray().Select((g, i) => F($"{names[i]} {g.SizeAfterBytes / 1048576.0:0.0}")));
        var c = GameHost.Benchmarks.ProcessTimes.ProcessMemory.CHeapNow();
        // A negative time stands for the end of the process. A collection of a higher generation
        // counts in the lower ones too: 10/4/1 means six of generation 0 alone, three that reached
        // generation 1 and one full.
        text.AppendLine(F($"{Prefix}at {(ms < 0 ? "exit" : F($"{ms} ms"))}: managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB ({generations}), allocated {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} MB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:0.0} ms"));
        // The bytes in use leave out the blocks mapped apart; PeakSampler adds the two for its own
        // "in use" figure.
        text.AppendLine(F($"{Prefix}  C heap: arena {c.Arena / 1048576.0:0.0} MB, in use {c.UordBlks / 1048576.0:0.0} MB, mapped apart {c.HBlkHd / 1048576.0:0.0} MB in {c.HBlks}, free inside {c.FordBlks / 1048576.0:0.0} MB"));
        text.AppendLine(F($"{Prefix}  JIT {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompiledILBytes() / 1024.0:0} KB of IL, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms; threads {System.Diagnostics.Process.GetCurrentProcess().Threads.Count}"));
        text.AppendLine(Prefix + "  assemblies: " + string.Join(" ", AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).Order()));
        var rollup = GameHost.Benchmarks.ProcessTimes.ProcessMemory.Rollup("Rss", "Anonymous", "Shared_Clean", "Private_Dirty");
        text.AppendLine(Prefix + "  memory: " + string.Join(", ", rollup));
        var byFile = GameHost.Benchmarks.ProcessTimes.ProcessMemory.ResidentByMapping();
        // Values are in KB: a mapping name totalling 99 is dropped, one of 100 prints as 0.1.
        text.AppendLine(Prefix + "  resident by mapping (MB): " + string.Join(", ", byFile.Where(f => f.Value >= 100).OrderByDescending(f => f.Value)
            .Select(f => F($"{f.Key} {f.Value / 1024.0:0.0}"))));
        if (_census is not null) text.Append(_census.Report(Prefix));
        if (_allocations is not null) text.Append(_allocations.Report(Prefix));
        return text.ToString();
    }

    /// <summary>
    /// Keeps the decimal point whatever culture the measured program sets.
    /// </summary>
    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// The runtime's method-load events: each compiled method's owner, tier and code size.
    private sealed class JitCensus : EventListener
    {
        /// <summary>
        /// Field initialisers run before the base constructor, which can already call
        /// OnEventSourceCreated; set in a constructor body, the lock and tables could still be null
        /// when events arrive.
        /// </summary>
        private readonly Lock _gate = new();
        private readonly Dictionary<string, (int Count, long Bytes)> _byOwner = new();
        private readonly Dictionary<string, (int Count, long Bytes)> _byTier = new();
        private readonly List<string> _methods = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10); // JIT
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "MethodLoadVerbose_V2" && e.EventName != "MethodLoadVerbose_V1" && e.EventName != "MethodLoadVerbose") return;
            var p = e.Payload!;
            var names = e.PayloadNames!;
            // Looks a field up by name, as the event versions differ in layout. A missing one
            // gives null, which converts to 0: without flags the event is dropped below, without a
            // size it counts as 0 bytes.
            object? Get(string name) => names.IndexOf(name) is var i and >= 0 ? p[i] : null;
            var flags = Convert.ToInt64(Get("MethodFlags"), CultureInfo.InvariantCulture);
            if ((flags & 0x8) == 0) return; // not jitted (ready-to-run code found)
            var size = Convert.ToInt64(Get("MethodSize"), CultureInfo.InvariantCulture);
            var type = Get("MethodNamespace") as string ?? "";
            // The tier is three bits from bit 7 up: flags 0x188 give 3, "tier0"; 0x209 give 4 with
            // the lowest bit set, "tier1-dynamic". An unlisted number is shown as it is.
            var tier = ((flags >> 7) & 7) switch { 1 => "minopts", 2 => "optimized", 3 => "tier0", 4 => "tier1", 5 => "r2r", 6 => "tier0-instrumented", 7 => "tier1-instrumented", var t => t.ToString(CultureInfo.InvariantCulture) };
            if ((flags & 0x1) != 0) tier += "-dynamic";
            var owner = Owner(type);
            lock (_gate)
            {
                // Counts compilations, not methods: one compiled at tier0 and again at tier1 adds
                // to its owner twice.
                _byOwner[owner] = Add(_byOwner.GetValueOrDefault(owner), size);
                _byTier[tier] = Add(_byTier.GetValueOrDefault(tier), size);
                // The list grows with each compilation and is written whole in each report, hence
                // its separate switch.
                if (Environment.GetEnvironmentVariable(JitVariable + "_LIST") == "1") _methods.Add(F($"{tier} {size} {type}::{Get("MethodName")}"));
            }
        }

        private static (int, long) Add((int Count, long Bytes) was, long size) => (was.Count + 1, was.Bytes + size);

        private static string Owner(string type)
        {
            // Cut first, so that dots inside type arguments don't count as namespace parts.
            var generic = type.IndexOf('[');
            if (generic >= 0) type = type[..generic];
            var parts = type.Split('.');
            // Drops the type name and keeps at most three parts:
            // "System.Collections.Generic.List`1" gives "System.Collections.Generic",
            // "System.String" gives "System", and a bare "Program" stays.
            return string.Join('.', parts.Take(Math.Min(3, Math.Max(1, parts.Length - 1))));
        }

        public string Report(string prefix)
        {
            lock (_gate)
            {
                var text = new StringBuilder();
                text.AppendLine(prefix + "  jitted by tier: " + string.Join(", ", _byTier.OrderByDescending(t => t.Value.Bytes).Select(t => F($"{t.Key} {t.Value.Count} ({t.Value.Bytes / 1024.0:0} KB)"))));
                text.AppendLine(prefix + "  jitted by owner: " + string.Join(", ", _byOwner.OrderByDescending(t => t.Value.Bytes).Take(40).Select(t => F($"{t.Key} {t.Value.Count} ({t.Value.Bytes / 1024.0:0} KB)"))));
                foreach (var m in _methods) text.AppendLine(prefix + "    " + m);
                return text.ToString();
            }
        }
    }

    /// The collector's allocation samples (one about every 100 KB a thread allocates): by the
    /// allocating thread's name and the type of the object that crossed the mark.
    private sealed class AllocationCensus : EventListener
    {
        private readonly Lock _gate = new();
        private readonly Dictionary<string, long> _bytes = new();
        private readonly List<string> _large = new();
        private static readonly long Started = Environment.TickCount64;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Allocation ticks are raised only at the verbose level.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
            var names = e.PayloadNames!;
            var type = names.IndexOf("TypeName") is var t and >= 0 ? e.Payload![t] as string : "?";
            // Without the field, the sample counts as the usual distance between two ticks.
            var amount = names.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload![a], CultureInfo.InvariantCulture) : 100_000;
            var thread = ThreadName(e.OSThreadId);
            // Kind 1 is the large object heap; such an object is listed singly and still counted
            // in the sums below. An absent size, -1, prints as 0 KB by integer division.
            if (names.IndexOf("AllocationKind") is var k and >= 0 && Convert.ToInt32(e.Payload![k], CultureInfo.InvariantCulture) == 1)
            {
                var size = names.IndexOf("ObjectSize") is var o and >= 0 ? Convert.ToInt64(e.Payload![o], CultureInfo.InvariantCulture) : -1;
                lock (_gate) _large.Add(F($"{Environment.TickCount64 - Started} ms {type} {size / 1024} KB"));
            }
            lock (_gate)
            {
                // The whole amount since the last tick goes to the type that crossed the mark, so
                // the sums are estimates.
                var key = thread + " " + type;
                _bytes[key] = _bytes.GetValueOrDefault(key) + amount;
            }
        }

        private static string ThreadName(long tid)
        {
            try
            {
                // Spaces become underscores so that the first space in the key parts thread from
                // type. The main thread's id equals the process id.
                return File.ReadAllText(F($"/proc/self/task/{tid}/comm")).Trim().Replace(' ', '_') + (tid == Environment.ProcessId ? "(main)" : "");
            }
            catch (IOException)
            {
                // The thread may have ended before its name was read.
                return F($"thread{tid}");
            }
        }

        public string Report(string prefix)
        {
            // Sums are cut to the 30 greatest; the large objects are listed in full, in order of
            // arrival.
            lock (_gate)
                return prefix + "  allocated by thread and type (KB, sampled): " + string.Join(", ", _bytes.OrderByDescending(b => b.Value).Take(30).Select(b => F($"{b.Key} {b.Value / 1024}"))) + Environment.NewLine
                       + prefix + "  large objects allocated: " + string.Join(", ", _large) + Environment.NewLine;
        }
    }
}
