using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace GameHost.Benchmarks.RealProgram;

/// Memory over a long unpaced run of the program a user runs: `GameHost.dll --headless` on the
/// demo (the default run: its local services, login, connection and first screen) and on the
/// empty game of <see cref="SceneContent"/>, its frames stepped back to back (the benchmarks'
/// start-up hook turns the pacing off) for 10 million frames by default. Every tenth of the run
/// the program's frame probe writes, from inside, its resident and anonymous memory, the managed
/// heap's live size after a full collection and its committed size, the C heap in use and the
/// interpreter's heap; the benchmark prints them and the slope of each (least squares over the
/// samples after the first, which the start-up's own memory still moves), in bytes per million
/// frames. Goal: no slope above 100 KB per million frames (0.1 byte a frame): flat, or giving back.
public static class IdleSoak
{
    private const double FlatBytesPerMillion = 100 * 1024;

    private sealed record Sample(long Frame, Dictionary<string, double> Figures);

    // the figures of a line, by name, in bytes
    private static readonly (string Key, string Name, double Scale)[] Series =
    [
        ("rss_kb", "resident", 1024), ("anon_kb", "anonymous", 1024), ("managed_live", "managed live", 1),
        ("managed_committed", "managed committed", 1), ("c_heap", "C heap in use", 1), ("lua_kb", "Lua heap", 1024),
    ];

    public static void Run(long frames, string? only)
    {
        var root = Directory.CreateTempSubdirectory("gamehost-idle-soak").FullName;
        try
        {
            var empty = Path.Combine(root, "empty");
            SceneContent.Write(empty, SceneContent.Kind.Empty);
            var cases = new (string Name, string[] Args)[]
            {
                ("demo", ["--data-dir", Path.Combine(root, "data-demo")]),
                ("empty", ["--content", empty, "--play-mode", "0", "--data-dir", Path.Combine(root, "data-empty")]),
            };
            var report = new StringBuilder();
            foreach (var (name, args) in cases.Where(c => only is null || c.Name == only))
                report.Append(Report(name, Soak(name, args, frames)));
            Console.Write(report.ToString());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static List<Sample> Soak(string name, string[] args, long frames)
    {
        var every = Math.Max(1, frames / 10);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameHost.dll"));
        foreach (var a in new[] { "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture) }.Concat(args)) start.ArgumentList.Add(a);
        start.Environment["DOTNET_STARTUP_HOOKS"] = typeof(IdleSoak).Assembly.Location;
        start.Environment[global::StartupHook.UnpacedVariable] = "1";
        start.Environment[FrameProbe.SoakVariable] = every.ToString(CultureInfo.InvariantCulture);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var samples = new List<Sample>();
        void Read(string? line)
        {
            var at = line?.IndexOf(FrameProbe.SoakPrefix, StringComparison.Ordinal) ?? -1;
            if (at < 0) return;
            var fields = line![(at + FrameProbe.SoakPrefix.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(f => f.Split('=', 2)).ToDictionary(f => f[0], f => double.Parse(f[1], CultureInfo.InvariantCulture));
            var sample = new Sample((long)fields["frame"], fields);
            lock (samples) samples.Add(sample);
            Console.WriteLine(Line($"{name} frame {sample.Frame,9}: {string.Join(", ", Series.Select(s => Line($"{s.Name} {fields[s.Key] * s.Scale / 1048576:0.00} MB")))} ({clock.Elapsed.TotalSeconds:0} s)"));
        }
        p.OutputDataReceived += (_, e) => Read(e.Data);
        p.ErrorDataReceived += (_, e) => Read(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromMinutes(90))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        lock (samples) return samples.OrderBy(s => s.Frame).ToList();
    }

    private static string Report(string name, List<Sample> samples)
    {
        var text = new StringBuilder();
        var measured = samples.Skip(1).ToList();
        if (measured.Count < 2)
            return Line($"soak {name}: {samples.Count} samples, too few to give a slope (did the program run its frames?)\n");
        text.AppendLine(Line($"soak {name}: {measured.Count} samples from frame {measured[0].Frame} to {measured[^1].Frame}, slope per million frames (goal: at most {FlatBytesPerMillion / 1024:0} KB):"));
        var flat = true;
        foreach (var (key, label, scale) in Series)
        {
            var slope = Slope(measured.Select(s => ((double)s.Frame, s.Figures[key] * scale)).ToList()) * 1_000_000;
            var (first, last) = (measured[0].Figures[key] * scale, measured[^1].Figures[key] * scale);
            flat &= slope <= FlatBytesPerMillion;
            text.AppendLine(Line($"  {label,-18} {first / 1048576,8:0.00} MB -> {last / 1048576,8:0.00} MB, slope {slope / 1024,9:0.0} KB per million frames"));
        }
        text.AppendLine(Line($"soak {name}: {(flat ? "flat (goal met)" : "not flat (goal missed)")}"));
        return text.ToString();
    }

    /// The least-squares slope of y over x.
    private static double Slope(List<(double X, double Y)> points)
    {
        var mx = points.Average(p => p.X);
        var my = points.Average(p => p.Y);
        var sxx = points.Sum(p => (p.X - mx) * (p.X - mx));
        return sxx == 0 ? 0 : points.Sum(p => (p.X - mx) * (p.Y - my)) / sxx;
    }

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
