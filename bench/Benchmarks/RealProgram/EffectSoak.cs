using System.Diagnostics;
using System.Globalization;

namespace GameHost.Benchmarks.RealProgram;

/// Memory over a long run of effects, in the program a user runs: a content folder whose scripts
/// make the demo's sprite-sheet explosion every 5 frames on an empty panel (unpaced), each
/// disposed by the callback its animator runs at its end (a callback that holds its effect, as
/// a game's do). The program runs under the virtual screen; every 2,000 frames the scripts write
/// how many effects were made and ended, the interpreter's memory and its registry's entries, and
/// the benchmark reads the process's resident and anonymous memory then. It prints those, and
/// what each effect left behind: resident memory and registry entries per effect made after the
/// first sample (goal: none, memory flat).
public static class EffectSoak
{
    private const string Marker = "soak: ";

    private const string Main = """
        -- Makes the demo's explosion every 5 frames, unpaced; its end disposes it.
        Main = {}
        Network = {}
        local frame, made, ended, parent = 0, 0, 0, nil
        local function registry()
            local n = 0
            for _ in pairs(debug.getregistry()) do n = n + 1 end
            return n
        end
        function Main.start() end
        function Main.createTable(name, bytes) end
        function Main.loading()
            Application.TargetFrameRate = 0
            PanelManager.Instance:CreatePanel("Soak", function(panel)
                FirstLoadingPanel.Instance:SetActive(false)
                parent = panel
            end)
        end
        function Main.update(dt, unscaledDt)
            if parent == nil then return end
            frame = frame + 1
            if frame % 2000 == 0 then
                collectgarbage()
                print(string.format("soak: %d %d %d %.0f %d", frame, made, ended, collectgarbage("count"), registry()))
            end
            if frame % 5 ~= 0 then return end
            EffectManager.Instance:CreateUIEffect("Explosion", parent, function(fx)
                made = made + 1
                fx:GetComponent("UVTexture").Material = Material(Shader.Find("UI/Default"))
                local animator = fx:GetComponent("UVTextureAnimator")
                Util.AddUVAnimatorCtrl(animator, function()
                    ended = ended + 1
                    EffectManager.Instance:DisposeEffect("Explosion", fx)
                end, nil)
                animator.Enabled = true
            end, nil)
        end
        function Main.lateUpdate() end
        function Main.fixedUpdate(dt) end
        function Network.OnSocket(id, json) end
        """;

    private sealed record Sample(int Frame, int Made, int Ended, double LuaKb, int Registry, long RssKb, long AnonKb);

    public static void Run(int frames)
    {
        if (GameHost.Testing.VirtualScreen.Ensure(out var why) is null) throw new InvalidOperationException("no screen for the effect soak: " + why);
        var root = Directory.CreateTempSubdirectory("gamehost-effect-soak").FullName;
        try
        {
            var content = Path.Combine(root, "content");
            Write(content);
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "GameHost.dll"), "--content", content, "--play-mode", "0",
                         "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(root, "data") })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var samples = new List<Sample>();
            void Read(string? line)
            {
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
            if (!p.WaitForExit(TimeSpan.FromMinutes(20))) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Report(samples.OrderBy(s => s.Frame).ToList());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Write(string dir)
    {
        var fx = Path.Combine(dir, "assets", "fx");
        Directory.CreateDirectory(fx);
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        Directory.CreateDirectory(Path.Combine(dir, "scripts", "core"));
        File.WriteAllText(Path.Combine(dir, "scripts", "core", "Main.lua"), Main);
        var demo = Path.Combine(AppContext.BaseDirectory, "content", "demo", "assets", "battle");
        foreach (var file in new[] { "Explosion.json", "explosion_sheet.png" }) File.Copy(Path.Combine(demo, file), Path.Combine(fx, file));
        File.WriteAllText(Path.Combine(fx, "SoakPanel.json"), """
            { "name": "SoakPanel", "layer": "UI",
              "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "sizeDelta": [0, 0], "anchoredPosition": [0, 0] } }
            """);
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

    private static void Report(List<Sample> samples)
    {
        foreach (var s in samples)
            Console.WriteLine(FormattableString.Invariant($"frame {s.Frame,6}: {s.Made,5} effects made, {s.Ended,5} ended; resident {s.RssKb / 1024.0,7:0.0} MB (anonymous {s.AnonKb / 1024.0,7:0.0} MB), Lua {s.LuaKb / 1024,5:0.0} MB, registry {s.Registry,6} entries"));
        if (samples.Count < 2 || samples[^1].Made == samples[0].Made)
        {
            Console.WriteLine("effect soak: too few samples to say what an effect leaves behind");
            return;
        }
        var (first, last) = (samples[0], samples[^1]);
        var effects = last.Made - first.Made;
        Console.WriteLine(FormattableString.Invariant(
            $"effect soak: per effect made after frame {first.Frame}: {(last.RssKb - first.RssKb) / (double)effects:0.0} KB resident, {(last.Registry - first.Registry) / (double)effects:0.00} registry entries (goal: 0, memory flat)"));
    }
}
