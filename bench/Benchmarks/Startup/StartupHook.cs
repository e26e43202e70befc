using System.Diagnostics;
using System.Globalization;
using GameHost.Engine.Hosting;
using GameHost.Foundation.Logging;

/// Loaded into the program by the start-up benchmark (DOTNET_STARTUP_HOOKS): with
/// GAMEHOST_BENCH_UNPACED=1 the headless host steps frames back to back, so what remains of the
/// start-up is the host's own work. It times every frame and, when the demo reaches
/// Main.loading, writes one line to standard error: the number of frames, then the longest
/// frames as index:milliseconds, longest first. With GAMEHOST_BENCH_PROFILE=1 every log line is also stamped with the
/// milliseconds since the process started, and with GAMEHOST_BENCH_EXIT=1 the program ends
/// right after Main.loading (for a profiler that records the start-up alone). With
/// GAMEHOST_BENCH_PROBE it attaches the real-program benchmark's frame probe (with
/// GAMEHOST_BENCH_SOAK, the soak benchmark's), and with GAMEHOST_BENCH_REGISTRY=1 the soaks'
/// count of the interpreter's registry.
internal static class StartupHook
{
    public const string UnpacedVariable = "GAMEHOST_BENCH_UNPACED";
    public const string ProfileVariable = "GAMEHOST_BENCH_PROFILE";
    public const string ExitVariable = "GAMEHOST_BENCH_EXIT";
    public const string FramesPrefix = "bench: start-up frames ";
    public const int LongestReported = 5;
    private const int MaxFrames = 100_000;

    private static readonly List<double> Frames = new();
    private static readonly Stopwatch Frame = new();
    private static bool _reported;

    public static void Initialize()
    {
        var unpaced = Environment.GetEnvironmentVariable(UnpacedVariable) == "1";
        var profile = Environment.GetEnvironmentVariable(ProfileVariable) == "1";
        HeadlessHost.Running += host =>
        {
            if (unpaced) host.RealTime = false;
            host.BeforeFrame += () =>
            {
                // the start-up's frames only: a long run keeps no growing list of its frames
                if (_reported || Frames.Count >= MaxFrames) return;
                if (Frame.IsRunning) Frames.Add(Frame.Elapsed.TotalMilliseconds);
                Frame.Restart();
            };
        };
        EngineLog.AddSink(new Sink(profile));
        if (Environment.GetEnvironmentVariable(GameHost.Benchmarks.RealProgram.FrameProbe.Variable) is { Length: > 0 } probed)
            GameHost.Benchmarks.RealProgram.FrameProbe.Attach(probed);
        else if (int.TryParse(Environment.GetEnvironmentVariable(GameHost.Benchmarks.RealProgram.FrameProbe.SoakVariable), CultureInfo.InvariantCulture, out var every) && every > 0)
            GameHost.Benchmarks.RealProgram.FrameProbe.AttachSoak(every);
        if (Environment.GetEnvironmentVariable(GameHost.Benchmarks.RealProgram.RegistryProbe.Variable) == "1")
            GameHost.Benchmarks.RealProgram.RegistryProbe.Attach();
    }

    private sealed class Sink(bool profile) : ILogSink
    {
        private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();

        public void Write(in LogLine line)
        {
            if (profile)
                Console.Error.WriteLine(((DateTime.UtcNow - _processStart).TotalMilliseconds).ToString("0.0", CultureInfo.InvariantCulture)
                                        + " ms [" + line.Frame.ToString(CultureInfo.InvariantCulture) + "] " + line.Text);
            if (_reported || !line.Text.Contains(GameHost.Benchmarks.Startup.StartupBenchmarks.LoadedLine, StringComparison.Ordinal)) return;
            _reported = true;
            var frames = new List<double>(Frames) { Frame.Elapsed.TotalMilliseconds };
            var longest = frames.Select((ms, i) => (ms, i)).OrderByDescending(f => f.ms).Take(LongestReported)
                .Select(f => f.i.ToString(CultureInfo.InvariantCulture) + ":" + f.ms.ToString("0.0", CultureInfo.InvariantCulture));
            Console.Error.WriteLine(FramesPrefix + frames.Count.ToString(CultureInfo.InvariantCulture) + " " + string.Join(' ', longest));
            if (Environment.GetEnvironmentVariable(ExitVariable) == "1") Environment.Exit(0);
        }
    }
}
