/*
 * Measures what giving a zip's entries to Lua costs beyond unzipping them. Setup builds the
 * archive in memory, boots the Lua environment with a small script that stores each table, and
 * creates the MainGame whose unzip routine is measured. Both benchmarks then read the same archive
 * bytes, so no disk access enters either time.
 */
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameHost.Engine.Hosting;
using GameHost.Foundation.Logging;
using GameHost.Host;

namespace GameHost.Benchmarks.Packages;

/// Handing a data archive of 1,000 tables of 2 KiB to the scripts' Main.createTable the way the
/// second start-up stage does (entry by entry, progress on the loading screen, a frame given up
/// every ten tables), against only reading the same 1,000 entries out of the archive.
/// The ratio is the cost of the hand-over on top of unzipping.
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class DataTableBenchmarks
{
    private const int TableCount = 1000;
    private const int TableSize = 2048;

    private HeadlessHost _host = null!;
    private byte[] _archive = [];
    private MainGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        MyLog.Enabled = false;
        _host = new HeadlessHost(1f / 30);
        _archive = BuildArchive();
        // The script goes into the buffer before InitLuaEnv is called. Its counters keep growing
        // from one iteration to the next.
        LuaMgr.LuaScriptsBuff["core/main.lua"] = Encoding.UTF8.GetBytes("""
            Main = {}
            tables = { count = 0, bytes = 0 }
            function Main.start() end
            function Main.createTable(name, buff)
              tables.count = tables.count + 1
              tables.bytes = tables.bytes + #buff
              tables[name] = buff
            end
            function Main.loading() end
            """);
        var obj = new GameHost.Engine.SceneObject("Main");
        // Added while the object is inactive and disabled before it is activated, the component is
        // never active and enabled at once.
        obj.SetActive(false);
        LuaMgr.Instance.InitLuaEnv();
        _game = obj.AddComponent<MainGame>();
        _game.Enabled = false;
        obj.SetActive(true);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private static byte[] BuildArchive()
    {
        var random = new Random(11);
        using var buffer = new MemoryStream();
        // The zip's directory is written on dispose, so this block must end before ToArray.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (var i = 0; i < TableCount; i++)
            {
                var bytes = new byte[TableSize];
                // Half of each table is random and half stays zero, so only 1,024 of its 2,048
                // bytes compress well.
                random.NextBytes(bytes.AsSpan(0, TableSize / 2));
                using var stream = zip.CreateEntry("tables/t" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".dat").Open();
                stream.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    [Benchmark(Baseline = true)]
    public long UnzipOnly()
    {
        long total = 0;
        using var archive = new ZipArchive(new MemoryStream(_archive, writable: false), ZipArchiveMode.Read);
        foreach (var entry in archive.Entries)
        {
            var content = new byte[entry.Length];
            using (var stream = entry.Open()) stream.ReadExactly(content);
            // Name leaves out the folder: "tables/t7.dat" adds 2048 + 2 = 2050.
            total += content.Length + entry.Name.Replace(".dat", "", StringComparison.Ordinal).Length;
        }
        return total;
    }

    [Benchmark]
    public int HandToLua()
    {
        var routine = _game.UnzipFileFromBytes(_archive);
        // Counts the routine's yields; the loop resumes it at once, without stepping the host.
        var frames = 0;
        while (routine.MoveNext()) frames++;
        return frames;
    }
}
