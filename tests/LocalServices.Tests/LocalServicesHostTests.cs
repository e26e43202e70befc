/*
 * Tests the host that runs the gateway, web API, CDN and game services from one root folder, both
 * in process and as a separate program. The in-process tests write a demo folder, start the host
 * and read the real addresses from its services. The program tests launch LocalServices.dll
 * through dotnet and judge it by its output, its exit code and the addresses it prints. A test
 * declares its folder before the host or process, so that the folder is disposed of last, after
 * its user.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;
using GameHost.LocalServices.Game;
using GameHost.LocalServices.Tests.Support;
using MessagePack;

namespace GameHost.LocalServices.Tests;

public sealed class LocalServicesHostTests
{
    /// <summary>
    /// Builds the smallest root that feeds all four services; the caller owns the folder and must
    /// dispose of it. The double-brace marks in gateway.json are filled in by the host with
    /// addresses known only once the services run. A file name under game is the command it
    /// answers, and Login.json under api answers the path ending in /login.
    /// </summary>
    private static TempFolder DemoRoot()
    {
        var root = new TempFolder();
        root.Write("gateway.json", """{"d":{"r_ver":"1","cdn_domain":["{{cdn}}"],"game":"{{game_host}}:{{game_port}}","api":"{{api}}"}}""");
        root.Write("cdn/DefaultPackage/DefaultPackage.version", "7");
        root.Write("cdn.json", """{"assetsDir":"demo","allowPlain":true,"validitySeconds":0}""");
        root.Write("api/Login.json", """{"code":0,"data":{"uid":1}}""");
        root.Write("game/1001.json", """{"hero":"机甲"}""");
        return root;
    }

    [Fact]
    public async Task One_root_folder_configures_all_four_services_with_their_real_addresses()
    {
        using TempFolder root = DemoRoot();
        await using var host = new LocalServicesHost(new LocalServicesOptions { RootDirectory = root.Path, CdnSecretKey = "k" });
        // The ports and base URLs used below are read only after this, when the services are
        // listening.
        await host.StartAsync();
        using var http = new HttpClient();

        string gateway = MessagePackSerializer.ConvertToJson(await http.GetByteArrayAsync(host.Gateway.BaseUrl + "/api/v1/server/status/?cc=1&lang=en"));
        string login = MessagePackSerializer.ConvertToJson(await http.GetByteArrayAsync(host.WebApi.BaseUrl + "/gateway/user/login"));
        string version = await http.GetStringAsync("http://" + CdnUrlSignature.Sign(
            "127.0.0.1:" + host.Cdn.Port, "/assets/demo/DefaultPackage/DefaultPackage.version", "?0.5", "k", 0));
        using GameClient game = await GameClient.ConnectAsync(host.Game);
        await game.SendAsync(Convert.FromHexString("81A163CD03E90D0D0A"));
        string reply = await game.ReadFrameJsonAsync();

        using JsonDocument d = JsonDocument.Parse(gateway);
        Assert.Equal(host.Cdn.BaseUrl, d.RootElement.GetProperty("d").GetProperty("cdn_domain")[0].GetString());
        Assert.Equal("127.0.0.1:" + host.Game.Port, d.RootElement.GetProperty("d").GetProperty("game").GetString());
        Assert.Equal("""{"code":0,"data":{"uid":1}}""", login);
        Assert.Equal("7", version);
        // game/1001.json has no "m", so the server adds 1002, the command plus one, in front.
        Assert.Equal("""{"m":1002,"hero":"机甲"}""", reply);
        Assert.Equal("demo", host.Cdn.AssetsDirectory);
    }

    [Fact]
    public void A_reply_file_that_is_not_json_stops_the_start_naming_the_file()
    {
        using TempFolder root = DemoRoot();
        // The other files stay valid, so this one alone can cause the failure.
        root.Write("api/WeaponList.json", "{oops");
        using var host = new LocalServicesHost(new LocalServicesOptions { RootDirectory = root.Path });

        var error = Assert.Throws<InvalidDataException>(host.Start);

        Assert.Contains(Path.Combine(root.Path, "api"), error.Message);
    }

    [Fact]
    public async Task The_program_prints_its_four_addresses_and_serves_them()
    {
        using TempFolder root = DemoRoot();
        string program = Path.Combine(AppContext.BaseDirectory, "LocalServices.dll");
        // Redirecting the streams requires UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { program, "--port", "0", "--root", root.Path })
            start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        try
        {
            var lines = new Dictionary<string, string>();
            // Each line is a service name, a space and its address. Counting distinct names lets
            // the lines come in any order, and a null line, meaning the program has ended its
            // output, fails the test instead of looping on.
            while (lines.Count < 4)
            {
                string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(Wait.Long);
                Assert.NotNull(line);
                string[] parts = line.Split(' ');
                lines[parts[0]] = parts[1];
            }

            using var http = new HttpClient();
            string version = await http.GetStringAsync(lines["cdn"] + "/DefaultPackage/DefaultPackage.version?10000");
            Assert.Equal("7", version);
            Assert.StartsWith("http://127.0.0.1:", lines["gateway"]);
            Assert.StartsWith("http://127.0.0.1:", lines["api"]);
            // The game address is a bare host:port without a scheme, as it is a TCP service;
            // connecting is the whole check.
            string[] game = lines["game"].Split(':');
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(game[0], int.Parse(game[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            // The program serves until it is stopped, so it is killed even when an assertion
            // fails; otherwise it would outlive the test and go on using the folder.
            process.Kill();
            await process.WaitForExitAsync().WaitAsync(Wait.Long);
        }
    }

    /// <summary>
    /// The rows cover text that is no number, a port above 65535, a missing folder and an unknown
    /// option.
    /// </summary>
    [Theory]
    [InlineData("--port", "abc")]
    [InlineData("--port", "70000")]
    [InlineData("--root", "/does/not/exist")]
    [InlineData("--bogus", "1")]
    public async Task The_program_refuses_bad_arguments(string name, string value)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "LocalServices.dll"), name, value })
            start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        // Reading to the end before waiting for the exit keeps a full pipe from blocking the
        // program. If it accepted the arguments and kept running, the stream would stay open and
        // the ten-second limit would fail the test.
        string error = await process.StandardError.ReadToEndAsync().WaitAsync(Wait.Long);
        await process.WaitForExitAsync().WaitAsync(Wait.Long);

        Assert.NotEqual(0, process.ExitCode);
        Assert.NotEqual("", error);
    }
}
