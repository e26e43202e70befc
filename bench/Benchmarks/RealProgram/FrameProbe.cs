using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;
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
public sealed partial class FrameProbe : Behaviour
{
    public const string Variable = "GAMEHOST_BENCH_PROBE";
    public const string ReleaseVariable = "GAMEHOST_BENCH_PROBE_RELEASE";

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private bool _released;
    private const string Prefix = "bench probe: ";

    private static int[] _frames = [];
    private int _frame;
    private long _allocated;
    private TimeSpan _cpu;
    private int _lastFrame;

    /// Attaches the probe to the engine once one runs (called from the start-up hook's thread:
    /// the probe is made on the engine's own thread, through its work queue).
    public static void Attach(string frames)
    {
        _frames = frames.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(f => int.Parse(f, CultureInfo.InvariantCulture)).ToArray();
        var waiter = new Thread(static () =>
        {
            GameEngine? engine;
            while ((engine = GameEngine.Current) is null) Thread.Sleep(5);
            engine.Context.Post(static e =>
            {
                var o = ((GameEngine)e!).Scene.Create("bench probe");
                o.AddComponent<FrameProbe>();
                o.DontDestroyOnLoad();
            }, engine);
        }) { IsBackground = true };
        waiter.Start();
    }

    protected override void Update()
    {
        _frame++;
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
        text.Append(Memory());
        if (!_released && Environment.GetEnvironmentVariable(ReleaseVariable) == "1")
        {
            _released = true;
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            text.AppendLine(Line($"{Prefix}  after a full compacting collection: heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0.0} MB, committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MB"));
            text.Append(Memory());
            MallocTrim(0);
            text.AppendLine(Prefix + "  after malloc_trim:");
            text.Append(Memory());
        }
        Console.Error.Write(text.ToString());
        // what the probe itself allocated and spent is left out of the next period
        _allocated = GC.GetAllocatedBytesForCurrentThread();
        _cpu = MainThreadCpu();
    }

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
        var rollup = File.ReadAllLines("/proc/self/smaps_rollup").Skip(1)
            .Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0] is "Rss" or "Pss_Anon" or "Pss_File" or "Anonymous" or "Private_Dirty" or "Shared_Clean")
            .Select(p => p[0] + " " + p[1].Trim());
        text.AppendLine(Prefix + "  memory: " + string.Join(", ", rollup));
        var byFile = new Dictionary<string, long>();
        string current = "[anon]";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var space = line.IndexOf(' ');
            if (space > 0 && line[..space].Contains('-'))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                current = parts.Length >= 6 ? Path.GetFileName(parts[5].Trim()) is { Length: > 0 } n ? n : parts[5].Trim() : "[anon]";
                continue;
            }
            if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
            var kb = long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            byFile[current] = byFile.GetValueOrDefault(current) + kb;
        }
        text.AppendLine(Prefix + "  resident by mapping (MB): " + string.Join(", ", byFile.OrderByDescending(f => f.Value).Take(14)
            .Select(f => Line($"{f.Key} {f.Value / 1024.0:0.0}"))));
        return text.ToString();
    }

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
