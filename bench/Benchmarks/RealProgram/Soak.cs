using System.Diagnostics;
using System.Globalization;

namespace GameHost.Benchmarks.RealProgram;

/// Memory over a long run of the program a user runs: `GameHost.dll --content DIR --play-mode 0`
/// under the virtual screen on a content folder whose scripts repeat some work and write, every
/// so often, a line "soak: FRAME MADE ENDED LUA_KB REGISTRY" (how many rounds of the work began
/// and ended, the interpreter's memory after a full collection and its registry's entries); the
/// benchmark reads the process's resident and anonymous memory at each line. It prints those, and
/// what each round left behind: resident memory and registry entries per round begun after the
/// first sample (goal: none, memory flat). Run with the benchmarks' start-up hook and
/// GAMEHOST_BENCH_PROBE, the program's probe lines are passed on.
public static class Soak
{
    private const string Marker = "soak: ";

    /// The Lua function, for the content's scripts, that counts the registry's entries.
    public const string RegistryFunction = RegistryProbe.LuaCount;

    private sealed record Sample(int Frame, int Made, int Ended, double LuaKb, int Registry, long RssKb, long AnonKb);

    /// Writes the content with <paramref name="write"/> and runs the program on it for at most
    /// <paramref name="frames"/> frames; <paramref name="rounds"/> names a round ("effects").
    public static void Run(string name, Action<string> write, int frames, string rounds, string made, string ended)
    {
        if (GameHost.Testing.VirtualScreen.Ensure(out var why) is null) throw new InvalidOperationException($"no screen for the {name}: " + why);
        var root = Directory.CreateTempSubdirectory("gamehost-soak").FullName;
        try
        {
            var content = Path.Combine(root, "content");
            write(content);
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "GameHost.dll"), "--content", content, "--play-mode", "0",
                         "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(root, "data") })
                start.ArgumentList.Add(a);
            // the registry's count comes from inside (the benchmarks' start-up hook)
            var hook = Path.Combine(AppContext.BaseDirectory, "Benchmarks.dll");
            var hooks = Environment.GetEnvironmentVariable("DOTNET_STARTUP_HOOKS");
            if (hooks?.Contains(hook, StringComparison.Ordinal) != true)
                start.Environment["DOTNET_STARTUP_HOOKS"] = string.IsNullOrEmpty(hooks) ? hook : hooks + Path.PathSeparator + hook;
            start.Environment[RegistryProbe.Variable] = "1";
            using var p = Process.Start(start)!;
            var samples = new List<Sample>();
            void Read(string? line)
            {
                // what the frame probe writes, when the benchmark runs with it
                if (line?.Contains("bench probe: ", StringComparison.Ordinal) == true) Console.WriteLine(line);
                var at = line?.IndexOf(Marker, StringComparison.Ordinal) ?? -1;
                if (at < 0) return;
                var f = line![(at + Marker.Length)..].Split(' ');
                var (rss, anon) = Memory(p.Id);
                lock (samples)
                    samples.Add(new Sample(Int(f[0]), Int(f[1]), Int(f[2]), double.Parse(f[3], CultureInfo.InvariantCulture), Int(f[4]), rss, anon));
            }
            p.OutputDataReceived += (_, e) => Read(e.Data);
            p.ErrorDataReceived += (_, e) => Read(e.Data);
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(TimeSpan.FromMinutes(40))) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            List<Sample> ordered;
            lock (samples) ordered = samples.OrderBy(s => s.Frame).ToList();
            Report(name, ordered, rounds, made, ended);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static (long Rss, long Anon) Memory(int pid)
    {
        long rss = -1, anon = -1;
        try
        {
            foreach (var line in File.ReadAllLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line);
            }
        }
        catch (IOException)
        {
            // the process ended between its line and the read
        }
        return (rss, anon);
    }

    private static long Kb(string line) => long.Parse(line.Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture);

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static void Report(string name, List<Sample> samples, string rounds, string made, string ended)
    {
        foreach (var s in samples)
            Console.WriteLine(FormattableString.Invariant($"frame {s.Frame,7}: {s.Made,5} {rounds} {made}, {s.Ended,5} {ended}; resident {s.RssKb / 1024.0,7:0.0} MB (anonymous {s.AnonKb / 1024.0,7:0.0} MB), Lua {s.LuaKb / 1024,5:0.0} MB, registry {s.Registry,6} entries"));
        if (samples.Count < 2 || samples[^1].Made == samples[0].Made)
        {
            Console.WriteLine($"{name}: too few samples to say what a round leaves behind");
            return;
        }
        var (first, last) = (samples[0], samples[^1]);
        var count = last.Made - first.Made;
        var later = samples.Skip(1).ToList();
        Console.WriteLine(FormattableString.Invariant(
            $"{name}: per round {made} after frame {first.Frame} ({count} {rounds}): {(last.RssKb - first.RssKb) / (double)count:0.0} KB resident, {(last.Registry - first.Registry) / (double)count:0.00} registry entries (goal: 0, memory flat); after the first sample resident {later.Min(s => s.RssKb) / 1024.0:0.0}–{later.Max(s => s.RssKb) / 1024.0:0.0} MB, registry {later.Min(s => s.Registry)}–{later.Max(s => s.Registry)}"));
    }
}
