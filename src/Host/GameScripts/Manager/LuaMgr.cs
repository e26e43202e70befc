using System.IO.Compression;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Engine.Timing;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Scripting;
using GameHost.Lua;
using GameHost.Packages;

namespace GameHost.Host;

/// The Lua host: the in-memory script table filled from the script archive, the module loader
/// that serves `require` from it, the interpreter with the entry module "core.Main", and the
/// entry module's functions called at start, per data table, when loading is over and every
/// frame, late frame and physics step.
[ScriptBound]
public sealed class LuaMgr : ComponentSingleton<LuaMgr>
{
    public delegate void LuaStart();
    public delegate void LuaUpdate(float deltaTime, float unscaledDeltaTime);
    public delegate void LuaLateUpdate();
    public delegate void LuaFixedUpdate(float fixedDeltaTime);
    public delegate void LuaCreateTable(string luaList, byte[] buff);
    public delegate void GameLoading();

    /// The default ceiling of what a script or data archive may inflate to (256 MiB).
    public const long DefaultMaxArchiveBytes = 256L * 1024 * 1024;

    private static long _maxArchiveBytes = DefaultMaxArchiveBytes;

    /// The most a script or data archive may inflate to, all its entries together; a larger one
    /// is refused before any of its entries is inflated. One entry may take at most
    /// <see cref="PackageManager.MaxAssetBytes"/>.
    [HostOnly]
    public static long MaxArchiveBytes
    {
        get => Interlocked.Read(ref _maxArchiveBytes);
        set => Interlocked.Exchange(ref _maxArchiveBytes, Math.Max(1, value));
    }

    /// The script table: key (entry path, lower case, "/" between folders) to the module's chunk.
    /// Lives for the whole run; each successful unpack replaces its content.
    public static readonly Dictionary<string, byte[]> LuaScriptsBuff = new(StringComparer.Ordinal);

    /// The interpreter; none until <see cref="InitLuaEnv"/>, then kept for the run.
    internal static LuaEnv? luaEnv;

    /// The scripts' <c>Main.start</c>, bound when the interpreter starts (nil when they define none).
    public LuaStart? luaStart;
    /// The scripts' <c>Main.update</c>, called every frame with (frame time, unscaled frame time) in seconds (nil when they define none).
    public LuaUpdate? luaUpdate;
    /// The scripts' <c>Main.lateUpdate</c>, called at the end of every frame (nil when they define none).
    public LuaLateUpdate? luaLateUpdate;
    /// The scripts' <c>Main.fixedUpdate</c>, called on every physics step with the step's seconds (nil when they define none).
    public LuaFixedUpdate? luaFixedUpdate;
    /// The scripts' <c>Main.createTable</c>, called with (table name, bytes) for every data table.
    public LuaCreateTable? luaCreateTable;
    /// The scripts' <c>Main.loading</c>, called once when the data tables are all handed over.
    public GameLoading? gameLoading;

    /// Replaces the script table by the entries of a zip archive held in memory. A damaged
    /// archive or two entries with the same key raise an error and leave the table as it was.
    public void UnzipScriptsFromBytes(byte[] bytes) => ReplaceScripts(bytes);

    internal static void ReplaceScripts(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var table = ReadArchive(bytes);
        LuaScriptsBuff.Clear();
        foreach (var (key, chunk) in table) LuaScriptsBuff.Add(key, chunk);
    }

    /// The entries of a script archive in archive order, keyed as the table keys them.
    internal static List<KeyValuePair<string, byte[]>> ReadArchive(byte[] bytes)
    {
        var entries = new List<KeyValuePair<string, byte[]>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            CheckArchiveSize(zip, "script archive");
            foreach (var entry in zip.Entries)
            {
                var key = KeyOfEntry(entry.FullName);
                if (!seen.Add(key))
                    throw new InvalidDataException($"script archive: two entries give the module key \"{key}\"");
                entries.Add(new(key, ReadEntry(entry, "script archive")));
            }
        }
        catch (Exception e) when (e is not InvalidDataException and (IOException or ArgumentException or NotSupportedException))
        {
            throw new InvalidDataException("script archive is damaged: " + e.Message, e);
        }
        return entries;
    }

    /// Refuses an archive whose entries say they inflate, together, to more than
    /// <see cref="MaxArchiveBytes"/>; <see cref="ReadEntry"/> then holds each entry to what it says.
    internal static void CheckArchiveSize(ZipArchive zip, string what)
    {
        var limit = MaxArchiveBytes;
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            total += Math.Max(0, entry.Length);
            if (total <= limit) continue;
            var message = $"{what}: its entries inflate to more than the {limit} bytes an archive may take; it is refused";
            EngineLog.Error(message);
            throw new InvalidDataException(message);
        }
    }

    /// The whole content of a zip entry, of exactly its declared length, which may be at most
    /// <see cref="PackageManager.MaxAssetBytes"/>.
    internal static byte[] ReadEntry(ZipArchiveEntry entry, string what)
    {
        if (entry.Length is < 0 || entry.Length > PackageManager.MaxAssetBytes)
            throw new InvalidDataException($"{what}: entry \"{entry.FullName}\" is too large ({entry.Length} bytes, one entry may take {PackageManager.MaxAssetBytes})");
        var buffer = new byte[entry.Length];
        using var stream = entry.Open();
        stream.ReadExactly(buffer);
        if (stream.ReadByte() != -1)
            throw new InvalidDataException($"{what}: entry \"{entry.FullName}\" is longer than it says");
        return buffer;
    }

    internal static string KeyOfEntry(string fullName) => fullName.ToLowerInvariant().Replace('\\', '/');

    internal static string KeyOfModule(string moduleName) => moduleName.Replace('.', '/').ToLowerInvariant() + ".lua";

    /// The module loader `require` consults: the chunk of the module from the script table. A
    /// module that is not there is an error raised in the script that asked for it.
    public static byte[] CustomLoader(ref string filePath)
    {
        var key = KeyOfModule(filePath);
        if (LuaScriptsBuff.TryGetValue(key, out var chunk)) return chunk;
        throw new InvalidOperationException($"module '{filePath}' is not in the script table (no entry {key})");
    }

    /// The global Lua value at a dotted path ("Network.OnSocket") as <typeparamref name="T"/>: a
    /// callable bound to a Lua function, or a plain value. The default of T while no interpreter
    /// runs, and when the path leads to nothing.
    public static T? GetLuaFunc<T>(string path) => luaEnv is { } env ? env.GetGlobal<T>(path) : default;

    /// What the scripts' interpreter starts with: the limits, the folders set up by now as its
    /// sandbox (<see cref="ScriptSandbox.FromSettings"/>, fixed from then on) and the engine's quit
    /// as <c>os.exit</c>.
    [HostOnly]
    public static LuaEnvOptions ScriptOptions(LuaLimits limits) =>
        new() { Limits = limits, Sandbox = ScriptSandbox.FromSettings(), Quit = static code => Application.Quit(code) };

    /// Creates the interpreter over the script table, runs the entry module "core.Main", binds
    /// its functions and calls `Main.start`. Runs once: a second call is an error and leaves the
    /// running interpreter as it is. An error of the entry module ends the call with that error,
    /// with no per-frame function bound.
    public void InitLuaEnv()
    {
        if (luaEnv is not null) throw new InvalidOperationException("the Lua interpreter is running already");
        LuaEnv env;
        try
        {
            env = new LuaEnv(ScriptOptions(ScriptLimits.Resolve()));
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error("Lua Env is null");
            EngineLog.Exception(e);
            return;
        }
        luaEnv = env;
        HostBindings.Register(env);
        env.AddLoader(static name =>
        {
            var path = name;
            return CustomLoader(ref path);
        });

        env.DoString("require(\"core.Main\")", "chunk");

        luaStart = env.GetGlobal<LuaStart>("Main.start");
        luaUpdate = env.GetGlobal<LuaUpdate>("Main.update");
        luaLateUpdate = env.GetGlobal<LuaLateUpdate>("Main.lateUpdate");
        luaFixedUpdate = env.GetGlobal<LuaFixedUpdate>("Main.fixedUpdate");
        luaCreateTable = env.GetGlobal<LuaCreateTable>("Main.createTable");
        gameLoading = env.GetGlobal<GameLoading>("Main.loading");

        var start = luaStart ?? throw new InvalidOperationException("the scripts define no Main.start");
        start();
    }

    /// Hands one data table to the scripts (`Main.createTable`).
    public void DecodeBaseData(string luaTable, byte[] buff)
    {
        var call = luaCreateTable ?? throw new InvalidOperationException("the scripts define no Main.createTable");
        call(luaTable, buff);
    }

    /// Tells the scripts that loading is over (`Main.loading`).
    public void LuaGameLoading()
    {
        var call = gameLoading ?? throw new InvalidOperationException("the scripts define no Main.loading");
        call();
    }

    // After the watchdog stopped one of the per-frame functions, the others wait for the next
    // frame: a script that runs away costs a frame one time limit, not one per call.
    private int _stoppedFrame = -1;

    protected override void Update()
    {
        if (luaUpdate is not { } update || _stoppedFrame == Time.FrameCount) return;
        var stops = WatchdogStops;
        try
        {
            update(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
        finally
        {
            NoteStops(stops);
        }
    }

    protected override void LateUpdate()
    {
        if (luaLateUpdate is not { } late || _stoppedFrame == Time.FrameCount) return;
        var stops = WatchdogStops;
        try
        {
            late();
        }
        finally
        {
            NoteStops(stops);
        }
    }

    protected override void FixedUpdate()
    {
        if (luaFixedUpdate is not { } fixedUpdate || _stoppedFrame == Time.FrameCount) return;
        var stops = WatchdogStops;
        try
        {
            fixedUpdate(Time.FixedDeltaTime);
        }
        finally
        {
            NoteStops(stops);
        }
    }

    private static long WatchdogStops => luaEnv?.WatchdogStops ?? 0;

    private void NoteStops(long before)
    {
        if (WatchdogStops != before) _stoppedFrame = Time.FrameCount;
    }

    /// Back to no interpreter, an empty script table and the archive limit the program starts
    /// with (tests).
    internal static void ResetForTests()
    {
        MaxArchiveBytes = DefaultMaxArchiveBytes;
        LuaScriptsBuff.Clear();
        var env = luaEnv;
        luaEnv = null;
        env?.Dispose();
    }
}
