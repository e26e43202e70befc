/*
 * Starts the built GameHost.dll in a process of its own and judges it by exit code, standard error
 * and the files it leaves. Run and RunUnder do the starting. The tests pin down the exit codes: 0
 * for a good run, 2 for a bad command line or manifest, and 1 when the surroundings prevent a run,
 * such as a blocked folder, a folder in use or a missing display. Each test has its own data
 * folder, and Dispose removes it together with its siblings.
 */
using System.Diagnostics;
using GameHost.Testing;

namespace GameHost.EndToEnd.Tests.App;

/// Runs the built program as its own process, as a user would.
public sealed class ProgramTests : IDisposable
{
    // The data folder sits in a folder of its own, so that its private sibling goes with it.
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("gamehost-app").CreateSubdirectory("data");

    private (int Code, string Out, string Err) Run(IDictionary<string, string?>? env, params string[] args) =>
        RunUnder(null, env, args);

    /// <summary>
    /// Starts the program, through a wrapper command if one is given, and returns its exit code and
    /// both outputs. A null env leaves the inherited environment as it is.
    /// </summary>
    private (int Code, string Out, string Err) RunUnder(string? wrapper, IDictionary<string, string?>? env, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "GameHost.dll");
        // Redirecting the outputs and changing the environment both require UseShellExecute to be
        // false.
        var start = new ProcessStartInfo(wrapper ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (wrapper is not null)
        {
            // With a wrapper, dotnet becomes an argument instead of the command. For xvfb-run, -a
            // picks a free display number, so runs side by side do not clash.
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        // A null value leaves the variable out of the child's environment, which is how the tests
        // below unset DISPLAY or XDG_DATA_HOME.
        if (env is not null)
            foreach (var (k, v) in env) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        // Both outputs are read while the program runs. If one were left unread until the exit, a
        // full pipe would block the program and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The whole tree is killed because the wrapper starts further processes, which would
            // otherwise outlive the test.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Headless_run_logs_the_play_mode_and_keeps_its_data_in_the_data_folder()
    {
        var (code, _, err) = Run(null, "--headless", "--frames", "5", "--data-dir", _data.FullName, "--offline");

        Assert.True(code == 0, err);
        Assert.Contains("资源系统运行模式：OfflinePlayMode", err);
        Assert.Contains("资源系统运行模式：OfflinePlayMode", File.ReadAllText(Path.Combine(_data.FullName, "logs", "gamehost.log")));
    }

    [Fact]
    public void A_manifest_file_replaces_the_built_in_one()
    {
        var manifest = Path.Combine(_data.FullName, "manifest.json");
        // a gateway that takes the connection and never answers: the start-up waits on it
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        // Port 0 asks the system for a free port, so the real number is known only after Start.
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        // With two dollar signs, single braces are plain JSON text and only the doubled ones
        // insert the port.
        File.WriteAllText(manifest, $$"""{ "apptype": 299, "updateClose": 1, "enableLog": 1, "address": "http://127.0.0.1:{{port}}" }""");

        var (code, _, err) = Run(null, "--headless", "--frames", "3", "--data-dir", _data.FullName, "--manifest", manifest);

        // Three frames pass and the program ends cleanly although the gateway never answers, so
        // waiting on it must not block the frame loop.
        Assert.True(code == 0, err);
        Assert.Contains("GetMetaValue:apptype__299", err);
        Assert.Contains("GetMetaValue:updateClose__1", err);
    }

    [Theory]
    [InlineData("--frames", "none")]
    [InlineData("--bogus")]
    [InlineData("--play-mode", "4")] // refused before a window opens
    public void A_bad_command_line_exits_2_with_a_usage_line(params string[] args)
    {
        var (code, _, err) = Run(null, args);

        Assert.Equal(2, code);
        Assert.Contains("usage: GameHost", err);
        // The error and the usage text share one line, so the output must hold exactly one
        // non-empty line.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_bad_manifest_file_exits_2_saying_what_is_wrong()
    {
        var manifest = Path.Combine(_data.FullName, "bad.json");
        // The JSON is valid, but a manifest value cannot be a boolean.
        File.WriteAllText(manifest, """{ "apptype": true }""");

        var (code, _, err) = Run(null, "--headless", "--frames", "1", "--data-dir", _data.FullName, "--manifest", manifest);

        Assert.Equal(2, code);
        Assert.Contains("\"apptype\"", err);
    }

    [Fact]
    public void A_manifest_file_without_a_gateway_address_exits_2_naming_the_key()
    {
        var manifest = Path.Combine(_data.FullName, "nogateway.json");
        File.WriteAllText(manifest, """{ "apptype": 299, "CDNRoot": "http://127.0.0.1:1" }""");

        var (code, _, err) = Run(null, "--headless", "--frames", "1", "--data-dir", _data.FullName, "--manifest", manifest);

        Assert.Equal(2, code);
        Assert.Contains("\"address\"", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData("logs")]
    [InlineData("demo-services")]
    public void A_data_folder_that_cannot_take_its_files_ends_the_run_with_one_line(string blocked)
    {
        // a file where the log's or the local services' folder must go
        File.WriteAllText(Path.Combine(_data.FullName, blocked), "in the way");

        var (code, _, err) = Run(null, "--headless", "--frames", "1", "--data-dir", _data.FullName, "--play-mode", "1");

        Assert.Equal(1, code);
        // The .NET runtime prints this text for an exception nobody caught, so its absence shows
        // that the program handled the failure itself.
        Assert.DoesNotContain("Unhandled exception", err);
        // Ordinary log lines may also reach standard error before the failure, so only lines with
        // the program's own prefix are counted.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("GameHost:", StringComparison.Ordinal));
        Assert.Contains(blocked, line);
    }

    [Fact]
    public void Two_copies_started_on_one_fresh_data_folder_run_one_and_refuse_the_other_in_one_line()
    {
        // ToArray starts both tasks at once. Left lazy, the second run would start only after the
        // first had ended, and the two would never compete for the folder.
        var started = Enumerable.Range(0, 2)
            .Select(_ => Task.Run(() => GameHost.EndToEnd.Tests.Harness.GameHostProcess.Headless(_data.FullName, 60)))
            .ToArray();
        var runs = started.Select(t => t.Result).ToArray();

        // Either copy may win the race, so the refused one is found by its exit code and not by
        // its position.
        var refused = Assert.Single(runs, r => r.Code != 0);
        Assert.Equal(1, refused.Code);
        var line = Assert.Single(refused.Lines);
        Assert.StartsWith($"GameHost: data folder {_data.FullName} is in use by another running copy of the program", line);
        runs.Single(r => r.Code == 0).AssertSucceeded();
        // the refused copy left nothing half made: the next run on the folder starts as the first did
        GameHost.EndToEnd.Tests.Harness.GameHostProcess.Headless(_data.FullName, 60).AssertSucceeded();
    }

    /// <summary>
    /// Both values are relative to the test's root. Without XDG_DATA_HOME the program falls back to
    /// .local/share under HOME, and with it that folder is used directly. Neither exists
    /// beforehand, so the program has to make the whole path.
    /// </summary>
    [Theory]
    [InlineData(null, "home/.local/share")]
    [InlineData("xdg/data", "xdg/data")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")] // the folders of the desktop's base directory rules
    public void Without_a_data_folder_given_the_users_own_local_data_folder_is_made_and_used(string? xdgDataHome, string expected)
    {
        var root = _data.Parent!.FullName;
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = Path.Combine(root, "home"),
            ["XDG_DATA_HOME"] = xdgDataHome is null ? null : Path.Combine(root, xdgDataHome),
        };

        // No --data-dir is passed, so the program must choose the folder from the two variables.
        var (code, _, err) = Run(env, "--headless", "--frames", "5", "--offline");

        Assert.True(code == 0, err);
        var folder = Path.Combine(root, expected);
        Assert.True(File.Exists(Path.Combine(folder, "GameHost", "logs", "gamehost.log")), err);
        // A folder the program had to make must be open to its owner only, mode 700.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    [LinuxFact]
    public void Without_a_display_it_can_open_the_window_program_exits_1_with_one_line()
    {
        // no display named, and one no X server listens on (the window library crashed on it)
        var unopenable = ":" + Enumerable.Range(900, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        // The two cases need different messages: no display named at all, and a display that is
        // named but does not answer. The second uses a number from 900 to 999 with neither a
        // socket nor a lock file in /tmp.
        foreach (var (display, expected) in new[] { ((string?)null, "no display found"), (unopenable, $"the display {unopenable} could not be opened") })
        {
            // WAYLAND_DISPLAY is unset in both cases. On a Wayland desktop the program could
            // otherwise open its window there.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };

            var (code, _, err) = Run(env, "--frames", "1", "--data-dir", _data.FullName);

            Assert.True(code == 1, $"DISPLAY={display}: exit {code}\n{err}");
            Assert.Contains(expected, err);
            Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    [OwnScreenFact]
    public void Under_a_virtual_screen_the_window_program_writes_its_last_frame()
    {
        const string xvfb = "/usr/bin/xvfb-run";
        var shot = Path.Combine(_data.FullName, "shots", "last.png");

        // No play mode is given, so the default applies and the log has to show HostPlayMode. The
        // "shots" folder does not exist yet, so the program must create it.
        var (code, _, err) = RunUnder(xvfb, null, "--frames", "5", "--screenshot", shot, "--data-dir", _data.FullName);

        Assert.True(code == 0, err);
        Assert.Contains("资源系统运行模式：HostPlayMode", err);
        // These are the first four bytes of the PNG signature, so the file is recognised by its
        // content and not by its extension.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
    }

    /// <summary>
    /// Deleting the parent also removes the ".private" sibling and the home and xdg folders that a
    /// test placed beside the data folder.
    /// </summary>
    public void Dispose() => _data.Parent!.Delete(recursive: true);
}
