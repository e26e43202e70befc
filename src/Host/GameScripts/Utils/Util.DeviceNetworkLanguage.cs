using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using GameHost.Engine.Platform;

namespace GameHost.Host;

/// The scripts' toolbox: network state, addresses and the system language.
public static partial class Util
{
    /// Reachability: 0 not reachable, 1 carrier data network, 2 local-area network.
    public static int GetNetwork() => (int)Application.InternetReachability;

    /// Whether the network can be reached at all (reachability not 0).
    public static bool NetAvailable => GetNetwork() != 0;

    /// Whether the network is reached through a local-area network (reachability 2).
    public static bool IsWifi => GetNetwork() == 2;

    /// The device's IPv4 address in dotted decimal, or "". An interface that is up and not the
    /// loopback wins; without one, the last IPv4 address of any interface is taken.
    public static string GetUserIp()
    {
        var candidates = new List<(bool Usable, IEnumerable<IPAddress> Addresses)>();
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (!nic.Supports(NetworkInterfaceComponent.IPv4)) continue;
            var usable = nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback;
            candidates.Add((usable, nic.GetIPProperties().UnicastAddresses.Select(static u => u.Address)));
        }
        return PickUserIp(candidates);
    }

    /// The last IPv4 address of the last usable interface that has one, else of any interface.
    internal static string PickUserIp(IEnumerable<(bool Usable, IEnumerable<IPAddress> Addresses)> interfaces)
    {
        string preferred = "", fallback = "";
        foreach (var (usable, addresses) in interfaces)
        {
            foreach (var address in addresses)
            {
                if (address.AddressFamily != AddressFamily.InterNetwork) continue;
                var text = address.ToString();
                fallback = text;
                if (usable) preferred = text;
            }
        }
        return preferred.Length > 0 ? preferred : fallback;
    }

    /// The first IPv4 address <paramref name="hostname"/> resolves to, or "". Blocks for the
    /// lookup; each address seen is logged.
    public static string GetHostAddresses(string? hostname)
    {
        try
        {
            if (string.IsNullOrEmpty(hostname)) throw new ArgumentException("no host name given");
            foreach (var address in Dns.GetHostAddresses(hostname))
            {
                MyLog.Log("GetHostAddresses:" + address + "__" + address.AddressFamily);
                if (address.AddressFamily == AddressFamily.InterNetwork) return address.ToString();
            }
        }
        catch (Exception e)
        {
            MyLog.Log(e.Message + ":" + hostname);
        }
        return "";
    }

    /// The interface-language code of the system language; "en" for languages without one.
    public static string GetLocalLang() => LanguageCode(Application.SystemLanguage);

    /// Always "": no device token is obtained on this platform.
    public static string GetiOSDeviceToken() => "";

    internal static string LanguageCode(SystemLanguage language) => language switch
    {
        SystemLanguage.Afrikaans => "af",
        SystemLanguage.Arabic => "ar",
        SystemLanguage.Basque => "eu",
        SystemLanguage.Belarusian => "be",
        SystemLanguage.Bulgarian => "bg",
        SystemLanguage.Catalan => "ca",
        SystemLanguage.Czech => "cs",
        SystemLanguage.Danish => "da",
        SystemLanguage.Dutch => "nl",
        SystemLanguage.English => "en",
        SystemLanguage.Estonian => "et",
        SystemLanguage.Finnish => "fi",
        SystemLanguage.French => "fr",
        SystemLanguage.German => "de",
        SystemLanguage.Greek => "el",
        SystemLanguage.Hebrew => "iw",
        SystemLanguage.Hungarian => "hu",
        SystemLanguage.Icelandic => "is",
        SystemLanguage.Indonesian => "id",
        SystemLanguage.Italian => "it",
        SystemLanguage.Japanese => "ja",
        SystemLanguage.Korean => "ko",
        SystemLanguage.Latvian => "lv",
        SystemLanguage.Lithuanian => "lt",
        SystemLanguage.Norwegian => "no",
        SystemLanguage.Polish => "pl",
        SystemLanguage.Portuguese => "pt",
        SystemLanguage.Romanian => "ro",
        SystemLanguage.Russian => "ru",
        SystemLanguage.Slovak => "sk",
        SystemLanguage.Spanish => "es",
        SystemLanguage.Swedish => "sv",
        SystemLanguage.Thai => "th",
        SystemLanguage.Turkish => "tr",
        SystemLanguage.Ukrainian => "uk",
        SystemLanguage.Vietnamese => "vi",
        SystemLanguage.ChineseSimplified => "zh-CN",
        SystemLanguage.ChineseTraditional => "zh-TW",
        SystemLanguage.Unknown => "zh-CN",
        _ => "en",
    };
}
