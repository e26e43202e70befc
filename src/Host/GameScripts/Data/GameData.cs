namespace GameHost.Host;

/// What the gateway check takes from the gateway's reply for the later steps and the scripts.
[ScriptBound]
public static class GameData
{
    private const string FirstServerVersion = "10000";

    /// Cache-buster of the package version file on the plain CDN.
    public static string serverVersion = FirstServerVersion;
    public static string? notices;
    public static string? betaVer;
    public static string? appVer;
    public static string? resVer;
    public static List<string>? cdns;
    public static string? server_tap_app_id;

    internal static void ResetForTests()
    {
        serverVersion = FirstServerVersion;
        notices = betaVer = appVer = resVer = server_tap_app_id = null;
        cdns = null;
    }
}
