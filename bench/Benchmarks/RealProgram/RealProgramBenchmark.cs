using System.Diagnostics;
using System.Globalization;
using System.Text;
using GameHost.Testing;

namespace GameHost.Benchmarks.RealProgram;

/// The program a user runs, measured from outside: `GameHost.dll --content DIR --play-mode 0`
/// on the content folders of <see cref="SceneContent"/> (the empty game, the still scene, the
/// scene changed from Lua every frame), against the plain window-library program (PlainScene)
/// drawing the same, both under the same virtual screen at 30 frames a second. Every case runs
/// for 100 and for 400 frames; each process writes its own times when it exits (the ProcessTimes
/// start-up hook), and the 400-frame run minus the 100-frame run gives, per frame, the CPU of the
/// whole process and of its main thread (start-up and teardown cancel out), and the frame rate.
/// Peak resident memory is that of the 400-frame run. The cases run round after round, so each
/// ratio has its spread over the rounds.
public static class RealProgramBenchmark
{
    private const int Short = 100, Long = 400;

    // Goals: main-thread CPU of the still scene at most 1.0x the plain program's, the whole
    // process's at most 1.2x; 30 frames a second held in both scenes; peak resident memory at most
    // 200 MB for the scene and 130 MB for the empty game.
    private const double MainGoal = 1.0, WholeGoal = 1.2, FpsGoal = 29.5, SceneMemoryGoal = 200, EmptyMemoryGoal = 130;

    private sealed record Times(double WallMs, double CpuMs, double MainMs, long PeakKb, Dictionary<string, double> Threads);

    private sealed record Figures(double Cpu, double Main, double Fps, double PeakMb, Dictionary<string, double> Threads);

    public static void Run(int rounds)
    {
        if (VirtualScreen.Ensure(out var why) is null) throw new InvalidOperationException("no screen for the real-program benchmark: " + why);
        var root = Directory.CreateTempSubdirectory("gamehost-real-program").FullName;
        try
        {
            var kinds = Enum.GetValues<SceneContent.Kind>();
            foreach (var kind in kinds) Prepare(root, kind);
            var results = new Dictionary<(SceneContent.Kind, bool), List<Figures>>();
            for (var round = 1; round <= rounds; round++)
            {
                foreach (var kind in kinds)
                {
                    foreach (var host in new[] { true, false })
                    {
                        var start = host ? Host(root, kind, Short) : Plain(kind, Short);
                        var figures = Difference(Measure(start), Measure(host ? Host(root, kind, Long) : Plain(kind, Long)));
                        if (!results.TryGetValue((kind, host), out var list)) results[(kind, host)] = list = new();
                        list.Add(figures);
                        Console.WriteLine(Line($"round {round} {kind,-8} {(host ? "host " : "plain")}: {figures.Cpu,6:0.00} ms CPU a frame, main thread {figures.Main,6:0.00} ms, {figures.Fps,5:0.0} fps, peak {figures.PeakMb,4:0} MB; threads {string.Join(", ", figures.Threads.Where(t => t.Value >= 0.05).OrderByDescending(t => t.Value).Select(t => Line($"{t.Key} {t.Value:0.00}")))}"));
                    }
                }
            }
            Report(results);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// The scenes run long (3,600 frames, two minutes, by default), the host and the plain program
    /// once each, for their peak resident memory: what the frames leave behind for the collector
    /// shows only in a run longer than the runtime waits before it collects on its own.
    public static void RunLong(int frames)
    {
        if (VirtualScreen.Ensure(out var why) is null) throw new InvalidOperationException("no screen for the real-program benchmark: " + why);
        var root = Directory.CreateTempSubdirectory("gamehost-real-program").FullName;
        try
        {
            var peaks = new List<double>();
            foreach (var kind in new[] { SceneContent.Kind.Still, SceneContent.Kind.Changing })
            {
                Prepare(root, kind);
                var host = Measure(Host(root, kind, frames), frames);
                var plain = Measure(Plain(kind, frames), frames);
                peaks.Add(host.PeakKb / 1024.0);
                Console.WriteLine(Line($"{kind,-8} {frames} frames: peak {host.PeakKb / 1024.0:0} MB against {plain.PeakKb / 1024.0:0} MB, {frames / (host.WallMs / 1000):0.0} fps against {frames / (plain.WallMs / 1000):0.0} over the whole run"));
            }
            Console.WriteLine(Line($"goal: peak resident memory of the scene {peaks.Max():0} MB (goal at most {SceneMemoryGoal:0}): {Met(peaks.Max() <= SceneMemoryGoal)}"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// Writes the scene's content folder and starts the host on it twice, so that the measured
    /// runs are the warm starts a user makes.
    private static void Prepare(string root, SceneContent.Kind kind)
    {
        SceneContent.Write(Content(root, kind), kind);
        // a first run builds what the host keeps in its data folder, as a user's first start does
        var built = Stopwatch.StartNew();
        Measure(Host(root, kind, 30));
        // and a second, once what the first wrote is no longer moments old (a start does not
        // trust a file written just before it and reads it again), finds the content and the
        // signing key settled
        Thread.Sleep(TimeSpan.FromSeconds(3) - built.Elapsed is { Ticks: > 0 } wait ? wait : TimeSpan.Zero);
        Measure(Host(root, kind, 30));
    }

    private static string Content(string root, SceneContent.Kind kind) => Path.Combine(root, kind.ToString().ToLowerInvariant());

    private static ProcessStartInfo Host(string root, SceneContent.Kind kind, int frames) =>
        Start("GameHost.dll", "--content", Content(root, kind), "--play-mode", "0", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(root, "data-" + kind.ToString().ToLowerInvariant()));

    private static ProcessStartInfo Plain(SceneContent.Kind kind, int frames) =>
        Start("PlainScene.dll", "--scene", kind.ToString().ToLowerInvariant(), "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--fonts", Path.Combine(AppContext.BaseDirectory, "Fonts"));

    private static ProcessStartInfo Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_STARTUP_HOOKS"] = Path.Combine(AppContext.BaseDirectory, "ProcessTimes.dll");
        return start;
    }

    private static Times Measure(ProcessStartInfo start, int frames = Long)
    {
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3) + TimeSpan.FromSeconds(frames / 30.0)))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the measured program did not end: " + string.Join(' ', start.ArgumentList));
        }
        var line = (errors.Result + output.Result).Split('\n').LastOrDefault(l => l.StartsWith("bench: process times ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line is null)
            throw new InvalidOperationException($"the measured program failed (exit {p.ExitCode}): {string.Join(' ', start.ArgumentList)}\n{Tail(errors.Result)}");
        return Parse(line["bench: process times ".Length..]);
    }

    private static string Tail(string text) => string.Join('\n', text.Split('\n').TakeLast(15));

    /// wall_ms=W cpu_ms=C main_ms=M peak_kb=K threads: name=ms ...
    private static Times Parse(string line)
    {
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        double Field(string name) => double.Parse(fields.First(f => f.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..], CultureInfo.InvariantCulture);
        var threads = fields.SkipWhile(f => f != "threads:").Skip(1)
            .Select(f => f.Split('='))
            .ToDictionary(f => f[0], f => double.Parse(f[1], CultureInfo.InvariantCulture));
        return new Times(Field("wall_ms"), Field("cpu_ms"), Field("main_ms"), (long)Field("peak_kb"), threads);
    }

    private static Figures Difference(Times shortRun, Times longRun)
    {
        const int frames = Long - Short;
        var threads = longRun.Threads.Keys.Union(shortRun.Threads.Keys)
            .ToDictionary(k => k, k => (longRun.Threads.GetValueOrDefault(k) - shortRun.Threads.GetValueOrDefault(k)) / frames);
        threads["main"] = (longRun.MainMs - shortRun.MainMs) / frames;
        return new Figures((longRun.CpuMs - shortRun.CpuMs) / frames, (longRun.MainMs - shortRun.MainMs) / frames,
            frames / ((longRun.WallMs - shortRun.WallMs) / 1000), Math.Max(longRun.PeakKb, shortRun.PeakKb) / 1024.0, threads);
    }

    private static void Report(Dictionary<(SceneContent.Kind, bool), List<Figures>> results)
    {
        var text = new StringBuilder();
        text.AppendLine("real program against the plain program (per frame; ratio host/plain, its spread over the rounds):");
        foreach (var kind in Enum.GetValues<SceneContent.Kind>())
        {
            var host = results[(kind, true)];
            var plain = results[(kind, false)];
            string Ratio(Func<Figures, double> of) =>
                Spread(host.Zip(plain, (h, p) => of(h) / of(p)).ToList(), "0.00") + "x";
            text.AppendLine(Line($"{kind}: whole process {Spread(host.Select(f => f.Cpu).ToList(), "0.0")} ms against {Spread(plain.Select(f => f.Cpu).ToList(), "0.0")} ms = {Ratio(f => f.Cpu)}; ") +
                            Line($"main thread {Spread(host.Select(f => f.Main).ToList(), "0.0")} ms against {Spread(plain.Select(f => f.Main).ToList(), "0.0")} ms = {Ratio(f => f.Main)}; ") +
                            Line($"{Spread(host.Select(f => f.Fps).ToList(), "0.0")} fps against {Spread(plain.Select(f => f.Fps).ToList(), "0.0")}; ") +
                            Line($"peak {Spread(host.Select(f => f.PeakMb).ToList(), "0")} MB against {Spread(plain.Select(f => f.PeakMb).ToList(), "0")} MB"));
        }
        var still = (Host: results[(SceneContent.Kind.Still, true)], Plain: results[(SceneContent.Kind.Still, false)]);
        var worstMain = still.Host.Zip(still.Plain, (h, p) => h.Main / p.Main).Max();
        var worstWhole = still.Host.Zip(still.Plain, (h, p) => h.Cpu / p.Cpu).Max();
        var slowest = results.Where(r => r.Key.Item2 && r.Key.Item1 != SceneContent.Kind.Empty).SelectMany(r => r.Value).Min(f => f.Fps);
        var scenePeak = results.Where(r => r.Key.Item2 && r.Key.Item1 != SceneContent.Kind.Empty).SelectMany(r => r.Value).Max(f => f.PeakMb);
        var emptyPeak = results[(SceneContent.Kind.Empty, true)].Max(f => f.PeakMb);
        text.AppendLine("goals (the worst round):");
        text.AppendLine(Line($"  main thread of the still scene {worstMain:0.00}x the plain program's (goal at most {MainGoal:0.0}x): {Met(worstMain <= MainGoal)}"));
        text.AppendLine(Line($"  whole process of the still scene {worstWhole:0.00}x (goal at most {WholeGoal:0.0}x): {Met(worstWhole <= WholeGoal)}"));
        text.AppendLine(Line($"  slowest scene {slowest:0.0} fps (goal 30 held): {Met(slowest >= FpsGoal)}"));
        text.AppendLine(Line($"  peak resident memory of the scene {scenePeak:0} MB (goal at most {SceneMemoryGoal:0}): {Met(scenePeak <= SceneMemoryGoal)}"));
        text.AppendLine(Line($"  peak resident memory of the empty game {emptyPeak:0} MB (goal at most {EmptyMemoryGoal:0}): {Met(emptyPeak <= EmptyMemoryGoal)}"));
        Console.Write(text.ToString());
    }

    private static string Met(bool met) => met ? "met" : "missed";

    private static string Spread(List<double> values, string format) =>
        values.Min().ToString(format, CultureInfo.InvariantCulture) + (values.Count > 1 ? "–" + values.Max().ToString(format, CultureInfo.InvariantCulture) : "");

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
