/*
 * Checks how the desktop turns its network interfaces into a reachability value, and that the
 * engine reports that value. The table test passes made-up interface lists to the pure Classify
 * step, so its results don't depend on the machine. The other test uses the machine's real network
 * through DesktopPlatform.Apply and must undo the probe it replaces.
 */
using System.Net.NetworkInformation;
using GameHost.Engine.Platform;

namespace GameHost.Device.Tests;

public sealed class DesktopNetworkTests
{
    /// <summary>
    /// A row is an interface list with its expected answer. Ethernet Down beside loopback Up stays
    /// NotReachable; turning that Ethernet Up is enough for the local-network answer.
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
    public void The_desktop_measures_its_reachability_through_the_engine()
    {
        DesktopPlatform.Apply();
        try
        {
            Assert.Equal(DesktopNetwork.Reachability(), Application.InternetReachability);
            Application.ReachabilityProbe = () => NetworkReachability.NotReachable;
            Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        }
        finally
        {
            // The probe is static, so a forced NotReachable left here would leak into later tests.
            Application.ReachabilityProbe = null;
        }
    }
}
