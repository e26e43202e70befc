using System.Net.NetworkInformation;
using GameHost.Engine.Platform;

namespace GameHost.Device.Platform;

/// The desktop's network reachability, measured from its interfaces: reachable through a
/// local-area network while an interface other than loopback is up, not reachable otherwise.
/// The answer is kept for a second, so a script may ask every frame.
public sealed class DesktopNetwork
{
    private const long KeepMilliseconds = 1000;
    private static readonly DesktopNetwork Machine = new(ListInterfaces, () => Environment.TickCount64);

    private readonly Func<IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)>> _listInterfaces;
    private readonly Func<long> _clockMilliseconds;
    private readonly Lock _gate = new();
    private NetworkReachability _last;
    private long _measuredAt;
    private bool _measured;

    /// A measure over the given interface listing and millisecond clock.
    internal DesktopNetwork(Func<IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)>> listInterfaces, Func<long> clockMilliseconds)
    {
        _listInterfaces = listInterfaces;
        _clockMilliseconds = clockMilliseconds;
    }

    /// This machine's reachability.
    public static NetworkReachability Reachability() => Machine.Current();

    /// The kept answer while it is younger than a second; otherwise a new measure.
    internal NetworkReachability Current()
    {
        lock (_gate)
        {
            var now = _clockMilliseconds();
            if (_measured && now - _measuredAt < KeepMilliseconds) return _last;
            _last = Measure();
            _measuredAt = now;
            _measured = true;
            return _last;
        }
    }

    private NetworkReachability Measure()
    {
        try
        {
            return Classify(_listInterfaces());
        }
        catch (NetworkInformationException)
        {
            // the listing itself failed: nothing is known, so nothing is held back
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    private static IEnumerable<(NetworkInterfaceType, OperationalStatus)> ListInterfaces() =>
        NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.NetworkInterfaceType, n.OperationalStatus));

    /// Reachable through a local-area network when an interface other than loopback is up.
    internal static NetworkReachability Classify(IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces) =>
        interfaces.Any(i => i.Status == OperationalStatus.Up && i.Type != NetworkInterfaceType.Loopback)
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
}
