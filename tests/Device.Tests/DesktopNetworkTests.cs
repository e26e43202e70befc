/*
 * Checks how DesktopNetwork turns a list of network interfaces into a reachability answer, how
 * long it keeps that answer, and that the engine reports it. The first two parts use made-up
 * interfaces and a hand-set clock, so they do not depend on the machine. The last reads the
 * machine's real interfaces and goes through a headless host to the static Application property.
 */
using System.Net.NetworkInformation;
using GameHost.Device.Platform;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;

namespace GameHost.Device.Tests;

public sealed class DesktopNetworkTests
{
    /// <summary>
    /// An empty list, loopback alone and an Ethernet that is down all count as unreachable;
    /// wireless gives the same answer as Ethernet.
    /// </summary>
    public static TheoryData<(NetworkInterfaceType, OperationalStatus)[], NetworkReachability> Interfaces() => new()
    {
        { [], NetworkReachability.NotReachable },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up)], NetworkReachability.NotReachable },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Down)], NetworkReachability.NotReachable },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Up)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(NetworkInterfaceType.Wireless80211, OperationalStatus.Up)], NetworkReachability.ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Only_an_interface_up_other_than_loopback_makes_the_network_reachable(
        (NetworkInterfaceType, OperationalStatus)[] interfaces, NetworkReachability expected) =>
        Assert.Equal(expected, DesktopNetwork.Classify(interfaces));

    [Fact]
    public void The_first_answer_is_measured_and_kept_for_a_second()
    {
        // The lambdas below capture these variables, not their values, so reassigning them changes
        // what the network sees next.
        var listing = new[] { (NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Up) };
        long now = 0;
        var network = new DesktopNetwork(() => listing, () => now);

        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, network.Current());

        listing = [(NetworkInterfaceType.Loopback, OperationalStatus.Up)];
        // At 999 the Ethernet is already gone but the old answer holds; at exactly 1000 the list
        // is read again.
        now = 999;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, network.Current());
        now = 1000;
        Assert.Equal(NetworkReachability.NotReachable, network.Current());
    }

    [Fact]
    public void The_desktop_reports_what_its_interfaces_say_through_the_engine()
    {
        // Computed from the same real interfaces, so the test passes with or without a connection.
        var expected = DesktopNetwork.Classify(NetworkInterface.GetAllNetworkInterfaces()
            .Select(n => (n.NetworkInterfaceType, n.OperationalStatus)));
        // The block disposes this host before the next one starts, as both are read through the
        // same static property.
        using (var host = new HeadlessHost(platform: DesktopPlatform.Pieces))
        {
            DesktopPlatform.Apply(host.Engine);
            Assert.Equal(expected, Application.InternetReachability);
        }
        // Only the reachability piece is replaced, so a connected machine must still report
        // NotReachable here.
        using var offline = new HeadlessHost(platform: DesktopPlatform.Pieces with { Reachability = () => NetworkReachability.NotReachable });
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
    }
}
