/*
 * Checks the device side of Util: reachability, file digests and sizes, the interface language
 * code and IP addresses. Most tests build a HostFixture, put a value into the static Application
 * or into the platform pieces, and compare what Util answers, in one case through a Lua script.
 * Because Application is static, a value set there belongs to the process and not to one test
 * object. Where the answer depends on the real machine, the expectation is measured from that
 * machine or limited to the form of the result.
 */
using System.Net;
using GameHost.Engine.Platform;

namespace GameHost.Host.Tests;

public sealed class UtilDeviceTests
{
    /// <summary>
    /// Each row gives the engine's value, then the number, the wifi flag and the available flag
    /// expected from it. A carrier network is available without being wifi, so the two flags have
    /// to be told apart.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 2, true, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 1, false, true)]
    [InlineData(NetworkReachability.NotReachable, 0, false, false)]
    public void Reachability_is_reported_as_the_engine_sees_it(NetworkReachability reach, int network, bool wifi, bool available)
    {
        using var f = new HostFixture();
        Application.InternetReachability = reach;

        Assert.Equal(network, Util.GetNetwork());
        Assert.Equal(wifi, Util.IsWifi);
        Assert.Equal(available, Util.NetAvailable);
    }

    [Fact]
    public void A_script_sees_the_measured_reachability_and_can_go_offline()
    {
        var offline = false;
        var desktop = GameHost.Device.Platform.DesktopPlatform.Pieces;
        // The delegate reads the local variable offline at each call, so flipping it later changes
        // the answer without a new fixture. The with expression replaces one piece in a copy and
        // leaves the shared desktop pieces as they are.
        using var f = new HostFixture(platform: desktop with { Reachability = () => offline ? NetworkReachability.NotReachable : desktop.Reachability!() });
        using var lua = new GameHost.Lua.LuaEnv();
        HostBindings.Register(lua);
        // The expectation is measured on the machine running the test: with a non-loopback
        // interface up the script must see 2, true, true, and with none 0, false, false. The test
        // therefore holds with or without a network.
        var up = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces().Any(n =>
            n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
            && n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback);
        GameHost.Device.Platform.DesktopPlatform.Apply(f.Host.Engine);

        lua.DoString("network, available, wifi = Util.GetNetwork(), Util.NetAvailable, Util.IsWifi");

        Assert.Equal(up ? 2L : 0L, lua.GetGlobal<long>("network"));
        Assert.Equal(up, lua.GetGlobal<bool>("available"));
        Assert.Equal(up, lua.GetGlobal<bool>("wifi"));

        offline = true;
        lua.DoString("network, available = Util.GetNetwork(), Util.NetAvailable");

        Assert.Equal(0L, lua.GetGlobal<long>("network"));
        Assert.False(lua.GetGlobal<bool>("available"));
    }

    [Fact]
    public void Digests_and_sizes_read_a_file_they_may_not_write()
    {
        // the running program's own executable: the system refuses to open it for writing
        using var f = new HostFixture();
        var exe = Environment.ProcessPath!;
        // The path is static and would leak into other tests, so the finally block puts it back
        // even when an assertion throws.
        var before = Application.PersistentDataPath;
        Application.PersistentDataPath = Path.GetDirectoryName(exe)!;
        try
        {
            var bytes = File.ReadAllBytes(exe);
            var expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
            // Starts at -1, a length no file has, so the last assertion proves that md5andSize
            // wrote the ref argument.
            long size = -1;

            Assert.Equal(expected, Util.md5file(exe));
            Assert.Equal(bytes.Length, Util.sizefile(exe));
            Assert.Equal(expected, Util.md5andSize(exe, ref size));
            Assert.Equal(bytes.Length, size);
        }
        finally
        {
            Application.PersistentDataPath = before;
        }
    }

    /// <summary>
    /// The odd rows matter most: Unknown answers zh-CN like simplified Chinese, plain Chinese
    /// answers en, and Hebrew answers the older code iw. Hindi, Faroese, SerboCroatian and
    /// Slovenian show languages that end up as en.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "zh-CN")]
    [InlineData(SystemLanguage.Unknown, "zh-CN")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-TW")]
    [InlineData(SystemLanguage.Chinese, "en")]
    [InlineData(SystemLanguage.Hebrew, "iw")]
    [InlineData(SystemLanguage.Hindi, "en")]
    [InlineData(SystemLanguage.Faroese, "en")]
    [InlineData(SystemLanguage.SerboCroatian, "en")]
    [InlineData(SystemLanguage.Slovenian, "en")]
    [InlineData(SystemLanguage.Norwegian, "no")]
    [InlineData(SystemLanguage.Vietnamese, "vi")]
    [InlineData(SystemLanguage.Korean, "ko")]
    [InlineData(SystemLanguage.Basque, "eu")]
    public void The_system_language_gives_its_interface_code(SystemLanguage language, string code)
    {
        using var f = new HostFixture();
        Application.SystemLanguage = language;
        Assert.Equal(code, Util.GetLocalLang());
    }

    public static TheoryData<string, (bool, string[])[], string> Interfaces => new()
    {
        { "nothing", [], "" },
        { "loopback only", [(false, ["127.0.0.1"])], "127.0.0.1" },
        { "up wins over a later loopback", [(true, ["192.168.1.5"]), (false, ["127.0.0.1"])], "192.168.1.5" },
        { "last usable address", [(true, ["10.0.0.1", "fe80::1", "10.0.0.2"]), (true, ["::1"])], "10.0.0.2" },
        { "down falls back to the last", [(false, ["10.1.1.1"]), (false, ["10.2.2.2"])], "10.2.2.2" },
        { "IPv6 only", [(true, ["fe80::1"])], "" },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void The_user_ip_prefers_an_interface_that_is_up_and_not_loopback(string name, (bool, string[])[] nics, string expected)
    {
        var picked = Util.PickUserIp(nics.Select(n => (n.Item1, n.Item2.Select(IPAddress.Parse))));
        // Assert.True is used so that the row's label and the address picked appear in the failure
        // message.
        Assert.True(expected == picked, $"{name}: {picked}");
    }

    [Fact]
    public void The_user_ip_of_this_machine_is_empty_or_dotted_decimal()
    {
        // The real address differs from machine to machine, so just its form is checked: empty, or
        // something that parses as IPv4.
        var ip = Util.GetUserIp();
        Assert.True(ip == "" || (IPAddress.TryParse(ip, out var a) && a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork), ip);
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", "GetHostAddresses:127.0.0.1__InterNetwork")]
    [InlineData("::1", "", "GetHostAddresses:::1__InterNetworkV6")]
    [InlineData("", "", ":")]
    public void Host_addresses_answer_the_first_IPv4_and_log_what_they_saw(string host, string expected, string line)
    {
        using var f = new HostFixture();

        Assert.Equal(expected, Util.GetHostAddresses(host));

        // Single also demands that the call logs exactly one text. EndsWith leaves room for
        // whatever the logger puts in front of the line.
        var text = Assert.Single(f.Log.Texts);
        Assert.EndsWith(line, text);
        Assert.Equal("", Util.GetiOSDeviceToken());
    }
}
