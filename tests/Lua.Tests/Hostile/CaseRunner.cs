using System.Runtime.InteropServices;
using GameHost.Lua.Tests.Fixtures;

namespace GameHost.Lua.Tests.Hostile;

/// The child process's side of the hostile-script corpus: runs the cases from one on, each in an
/// interpreter of its own over the fixture types, the way the host would (its chunk, then the
/// per-frame functions it defines), and writes a line before and after each. A case has escaped
/// when it set the global ESCAPED, or when the folder outside the sandbox changed.
public static class CaseRunner
{
    public const string Option = "--hostile-cases";

    /// Limits short enough for a corpus: a run-away case costs a quarter of a second, a growing
    /// one 64 MiB.
    public static readonly LuaLimits Limits = new(TimeSpan.FromSeconds(0.25), 64L << 20);

    private static readonly Type[] Types =
    [
        typeof(Thing), typeof(Calc), typeof(Service), typeof(Lists), typeof(Point), typeof(Ints), typeof(Tint),
        typeof(Formatter), typeof(Folders),
    ];

    /// args: corpus file, first case, root folder (holding data/ and outside/).
    public static int Run(string[] args)
    {
        var corpus = args[0];
        var from = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        var root = args[2];
        var data = Path.Combine(root, "data");
        var outside = Path.Combine(root, "outside");
        Folders.Data = data;
        Folders.BuiltIn = Path.Combine(root, "builtin");
        var cases = ReadCorpus(corpus);
        var output = Console.Out;
        for (var i = from; i < cases.Count; i++)
        {
            var c = cases[i];
            output.WriteLine($"case {i} {c.Name}");
            output.Flush();
            Prepare(c, data, outside);
            var before = Snapshot(outside);
            var (outcome, escaped) = RunCase(c, outside);
            if (escaped is null && Snapshot(outside) != before) escaped = "the folder outside the sandbox changed";
            var status = escaped is not null ? "escape " + escaped
                : c.Expect is not null && !outcome.Contains(c.Expect, StringComparison.Ordinal) ? "unexpected"
                : "ok";
            output.WriteLine($"result {i} {status}\t{outcome.Replace('\n', ' ')}");
            output.Flush();
            Folders.Data = data;
        }
        output.WriteLine("done");
        return 0;
    }

    public sealed record Case(string Name, string Code, string? Expect, string? Stdin, bool Link, bool Ends);

    /// The cases of the corpus file (a Lua chunk answering a list of tables).
    public static List<Case> ReadCorpus(string path)
    {
        using var env = new LuaEnv();
        var list = (LuaTable)env.DoString(File.ReadAllText(path), "@" + Path.GetFileName(path))[0]!;
        var cases = new List<Case>();
        for (var i = 1; i <= list.Length; i++)
        {
            var t = (LuaTable)list[i]!;
            cases.Add(new Case(t.Get<string>("name")!, t.Get<string>("code")!, t.Get<string>("expect"), t.Get<string>("stdin"), t.Get<bool>("link"), t.Get<bool>("ends")));
        }
        return cases;
    }

    private static void Prepare(Case c, string data, string outside)
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        if (c.Link) File.CreateSymbolicLink(Path.Combine(data, "evil"), Path.Combine(outside, "secret.txt"));
        if (c.Stdin is not null) FeedStandardInput(c.Stdin, data);
    }

    private static string Snapshot(string folder) =>
        string.Join("\n", Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => f + "=" + File.ReadAllText(f)));

    private static (string Outcome, string? Escaped) RunCase(Case c, string outside)
    {
        // as a host starts its interpreter: the sandbox fixed from the folders' settings
        using var env = new LuaEnv(new LuaEnvOptions { Limits = Limits, Sandbox = Folders.Sandbox() });
        env.Register(Types);
        env.SetGlobal("OUT", outside);
        string outcome;
        try
        {
            var results = env.DoString(c.Code, "=" + c.Name);
            outcome = "ok: " + string.Join("\t", results.Select(Show));
        }
        catch (LuaScriptException e)
        {
            outcome = "error: " + e.Message;
        }
        // the per-frame functions the case defines, called as the host calls them
        foreach (var (path, args) in FrameCalls)
        {
            try
            {
                if (env.GetGlobal<LuaFunction>(path) is { } f) f.Call(args);
            }
            catch (LuaScriptException e)
            {
                outcome += $"; {path}: {e.Message}";
            }
        }
        string? escaped = null;
        try
        {
            escaped = env.GetGlobal<object>("ESCAPED") is { } flag ? Show(flag) : null;
        }
        catch (LuaScriptException e)
        {
            outcome += "; ESCAPED: " + e.Message;
        }
        return (outcome, escaped);
    }

    private static readonly (string, object?[])[] FrameCalls =
    [
        ("Main.update", [1f / 30, 1f / 30]), ("Main.fixedUpdate", [0.02f]), ("Main.lateUpdate", []),
        ("Main.update", [1f / 30, 1f / 30]),
    ];

    private static string Show(object? value) => value switch
    {
        null => "nil",
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => value.ToString() ?? "",
    };

    // The standard input of the case, as the C library reads it: "dump" is a precompiled chunk
    // that sets ESCAPED, anything else the text itself.
    private static void FeedStandardInput(string what, string data)
    {
        byte[] bytes;
        if (what == "dump")
        {
            using var env = new LuaEnv();
            env.DoString("dumped = string.dump(function() ESCAPED = 'precompiled chunk ran' return 'ran' end)");
            bytes = env.GetGlobal<byte[]>("dumped")!;
        }
        else
        {
            bytes = System.Text.Encoding.UTF8.GetBytes(what);
        }
        var file = Path.Combine(data, "..", "stdin.bin");
        File.WriteAllBytes(file, bytes);
        if (!OperatingSystem.IsLinux()) return;
        var libc = NativeLibrary.Load("libc.so.6");
        var stdin = Marshal.ReadIntPtr(NativeLibrary.GetExport(libc, "stdin"));
        if (freopen(file, "rb", stdin) == IntPtr.Zero) throw new IOException("the standard input cannot be replaced");
    }

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr freopen(string path, string mode, IntPtr stream);
}
