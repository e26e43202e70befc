using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;
using GameHost.Benchmarks.ProcessTimes;
using GameHost.Engine;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Passes;

namespace GameHost.Benchmarks.RealProgram;

/// A look inside the running program for the real-program benchmark's findings, loaded by the
/// benchmarks' start-up hook when GAMEHOST_BENCH_PROBE names frames ("100,300"): on each of
/// those frames it writes to standard error the cameras and what they clear, what the
/// interface's draw list holds (commands by kind, the textures its triangles draw with, its
/// vertices), the main thread's managed allocations and CPU since the last probed frame, the
/// runtime's heap, and the process's memory by kind and by mapped file.
/// With GAMEHOST_BENCH_PROBE_RELEASE=1 it then, on the first probed frame, makes the runtime give
/// back what it can (a full compacting collection) and the C heap its free pages (malloc_trim),
/// and writes the memory again: what is held against what is only left behind.
/// With GAMEHOST_BENCH_SOAK=N it writes instead, every N frames, one line of the memory the soak
/// benchmark follows (<see cref="IdleSoak"/>), and keeps nothing that grows.
public sealed class FrameProbe : Behaviour
{
    public const string Variable = "GAMEHOST_BENCH_PROBE";
    public const string ReleaseVariable = "GAMEHOST_BENCH_PROBE_RELEASE";
    public const string SoakVariable = "GAMEHOST_BENCH_SOAK";
    public const string SoakPrefix = "bench soak: ";

    private bool _released;
    private const string Prefix = "bench probe: ";

    private static int[] _frames = [];
    private static int _soakEvery;
    private static GameHost.Lua.LuaFunction? _collect;
    private int _frame;
    private long _allocated;
    private TimeSpan _cpu;
    private int _lastFrame;

    /// Attaches the probe to the engine once one runs (called from the start-up hook's thread:
    /// the probe is made on the engine's own thread, through its work queue).
    public static void Attach(string frames)
    {
        _frames = frames.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(f => int.Parse(f, CultureInfo.InvariantCulture)).ToArray();
        AttachToEngine();
    }

    /// Attaches the probe in its soak mode: a line every <paramref name="every"/> frames.
    public static void AttachSoak(int every)
    {
        _soakEvery = every;
        AttachToEngine();
    }

    private static void AttachToEngine()
    {
        // the first engine the program makes is the game's; each flow of work has its own
        // current engine, so the probe is handed the engine as it is made
        var attached = 0;
        GameEngine.Created += engine =>
        {
            if (Interlocked.Exchange(ref attached, 1) != 0) return;
            engine.Context.Post(static e =>
            {
                var o = ((GameEngine)e!).Scene.Create("bench probe");
                o.AddComponent<FrameProbe>();
                o.DontDestroyOnLoad();
            }, engine);
        };
    }

    protected override void Update()
    {
        _frame++;
        if (_soakEvery > 0)
        {
            if (_frame % _soakEvery == 0) Console.Error.WriteLine(SoakLine(_frame));
            return;
        }
        if (!_frames.Contains(_frame)) return;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var cpu = MainThreadCpu();
        var text = new StringBuilder();
        text.AppendLine(Line($"{Prefix}frame {_frame}"));
        if (_lastFrame > 0)
            text.AppendLine(Line($"{Prefix}  main thread since frame {_lastFrame}: {(allocated - _allocated) / (double)(_frame - _lastFrame):0} B allocated a frame, {(cpu - _cpu).TotalMilliseconds / (_frame - _lastFrame):0.00} ms CPU a frame"));
        _lastFrame = _frame;
        foreach (var cam in Camera.AllCameras)
            text.AppendLine(Line($"{Prefix}  camera \"{cam.SceneObject.Name}\" active={cam.IsActiveAndEnabled} clear={cam.ClearFlags} depth={cam.Depth} rect={cam.PixelRect} mask=0x{cam.CullingMask:X8}"));
        if (UISystem.Current is { } ui)
        {
            var list = ui.DrawList;
            var kinds = new Dictionary<DrawCommandKind, int>();
            var textures = new HashSet<Texture2D>();
            var clears = new List<string>();
            foreach (ref readonly var c in list.Commands)
            {
                kinds[c.Kind] = kinds.GetValueOrDefault(c.Kind) + 1;
                if (c.Texture is { } t) textures.Add(t);
                if (c.Kind == DrawCommandKind.Clear) clears.Add(Line($"{c.Clip}"));
            }
            text.AppendLine(Line($"{Prefix}  draw list: {list.CommandCount} commands ({string.Join(", ", kinds.Select(k => Line($"{k.Key} {k.Value}")))}), {textures.Count} textures, {list.VertexCount} vertices, {list.IndexCount} indices; clears {string.Join(" ", clears)}"));
            var byName = textures.GroupBy(t => t.Name ?? "").OrderByDescending(g => g.Count()).Take(5);
            text.AppendLine(Line($"{Prefix}  textures drawn by name: {string.Join(", ", byName.Select(g => Line($"\"{g.Key}\" x{g.Count()} ({g.First().Width}x{g.First().Height})")))}"));
        }
        var gc = GC.GetGCMemoryInfo();
        text.AppendLine(Line($"{Prefix}  managed: heap {gc.HeapSizeBytes / 1048576.0:0.0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB, fragmented {gc.FragmentedBytes / 1048576.0:0.0} MB, total allocated {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} MB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, server={GCSettings.IsServerGC}, mode={GCSettings.LatencyMode}, heaps={gc.GenerationInfo.Length}"));
        text.AppendLine(Counters());
        text.Append(Memory());
        if (!_released && Environment.GetEnvironmentVariable(ReleaseVariable) == "1")
        {
            _released = true;
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            text.AppendLine(Line($"{Prefix}  after a full compacting collection: heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0.0} MB, committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MB"));
            text.AppendLine(Counters());
            text.Append(Memory());
            GameHost.Foundation.Memory.NativeHeap.Trim();
            text.AppendLine(Prefix + "  after malloc_trim:");
            text.AppendLine(Counters());
            text.Append(Memory());
        }
        Console.Error.Write(text.ToString());
        // what the probe itself allocated and spent is left out of the next period
        _allocated = GC.GetAllocatedBytesForCurrentThread();
        _cpu = MainThreadCpu();
    }

    /// The runtime's and the libraries' own counters, by kind of memory: the managed heap by
    /// generation, the C heap (in use, free inside it, mapped apart), the interpreter's heap
    /// (inside the C heap), and what the JIT compiled.
    private static string Counters()
    {
        var gc = GC.GetGCMemoryInfo();
        string[] names = ["gen0", "gen1", "gen2", "large", "pinned"];
        var generations = string.Join(", ", gc.GenerationInfo.ToArray().Select((g, i) => Line($"{names[i]} {g.SizeAfterBytes / 1048576.0:0.0}")));
        var c = ProcessMemory.CHeapNow();
        var lua = GameHost.Host.LuaMgr.GetLuaFunc<GameHost.Lua.LuaFunction>("collectgarbage") is { } collect && collect.Call("count") is [double kb, ..] ? kb / 1024 : -1;
        return Line($"{Prefix}  counters: managed {generations} MB; C heap in use {(c.UordBlks + c.HBlkHd) / 1048576.0:0.0} MB (of it mapped apart {c.HBlkHd / 1048576.0:0.0}), free inside {c.FordBlks / 1048576.0:0.0} MB; Lua heap {lua:0.0} MB; ") +
               Line($"JIT {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompiledILBytes() / 1024.0:0} KB of IL, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms");
    }

    /// frame=F rss_kb=R anon_kb=A managed_live=B managed_committed=B c_heap=B lua_kb=K: the
    /// managed heap's live size after a full collection, its committed size, the C heap in use.
    private static string SoakLine(int frame)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var live = GC.GetTotalMemory(false);
        var committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        long rss = -1, anon = -1;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line);
        }
        var c = ProcessMemory.CHeapNow();
        _collect ??= GameHost.Host.LuaMgr.GetLuaFunc<GameHost.Lua.LuaFunction>("collectgarbage");
        var lua = _collect is { IsDisposed: false } collect && collect.Call("count") is [double kb, ..] ? kb : -1;
        return Line($"{SoakPrefix}frame={frame} rss_kb={rss} anon_kb={anon} managed_live={live} managed_committed={committed} c_heap={(long)(c.UordBlks + c.HBlkHd)} lua_kb={lua:0.0}");
    }

    private static long Kb(string line) => long.Parse(line.Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture);

    private static TimeSpan MainThreadCpu()
    {
        using var self = Process.GetCurrentProcess();
        foreach (ProcessThread t in self.Threads)
            if (t.Id == Environment.ProcessId) return t.TotalProcessorTime;
        return TimeSpan.Zero;
    }

    /// The process's resident memory by kind (smaps_rollup) and the mappings that hold most of it.
    private static string Memory()
    {
        var text = new StringBuilder();
        var rollup = ProcessMemory.Rollup("Rss", "Pss_Anon", "Pss_File", "Anonymous", "Private_Dirty", "Shared_Clean");
        text.AppendLine(Prefix + "  memory: " + string.Join(", ", rollup));
        var byFile = ProcessMemory.ResidentByMapping();
        text.AppendLine(Prefix + "  resident by mapping (MB): " + string.Join(", ", byFile.OrderByDescending(f => f.Value).Take(14)
            .Select(f => Line($"{f.Key} {f.Value / 1024.0:0.0}"))));
        return text.ToString();
    }

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
