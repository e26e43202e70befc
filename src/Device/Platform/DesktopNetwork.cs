using System.Net.NetworkInformation;
using GameHost.Engine.Platform;

namespace GameHost.Device;

/// The desktop's network reachability, measured from its interfaces: reachable through a
/// local-area network while an interface other than loopback is up, not reachable otherwise.
/// The answer is kept for a second, so a script may ask every frame.
public static class DesktopNetwork
{
    private const long KeepMilliseconds = 1000;
    private static readonly Lock Gate = new();
    private static NetworkReachability _last;
    private static long _measuredAt = long.MinValue;

    public static NetworkReachability Reachability()
    {
        lock (Gate)
        {
            var now = Environment.TickCount64;
            if (now - _measuredAt < KeepMilliseconds) return _last;
            _last = Measure();
            _measuredAt = now;
            return _last;
        }
    }

    private static NetworkReachability Measure()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.NetworkInterfaceType, n.OperationalStatus)));
        }
        catch (NetworkInformationException)
        {
            // the listing itself failed: nothing is known, so nothing is held back
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    /// Reachable through a local-area network when an interface other than loopback is up.
    internal static NetworkReachability Classify(IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces) =>
        interfaces.Any(i => i.Status == OperationalStatus.Up && i.Type != NetworkInterfaceType.Loopback)
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
}
