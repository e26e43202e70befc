namespace GameHost.Host;

/// What the gateway check takes from the gateway's reply for the later steps and the scripts.
[ScriptBound]
public static class GameData
{
    private const string FirstServerVersion = "10000";

    /// Cache-buster of the package version file on the plain CDN.
    public static string serverVersion = FirstServerVersion;
    /// The gateway's notice text (emptied when the manifest's "game.notice" is 1).
    public static string? notices;
    /// The gateway's trial version, or the manifest's "test_beta_ver" when set; equal to the application's version, it switches to the beta addresses.
    public static string? betaVer;
    /// The gateway's application version ("ver").
    public static string? appVer;
    /// The gateway's resource version ("res_ver"), part of <c>AppConst.version</c>.
    public static string? resVer;
    /// The gateway's CDN domains in order ("cdn_domain").
    public static List<string>? cdns;
    /// The gateway's analytics app id ("tap_app_id"), the first choice for analytics.
    public static string? server_tap_app_id;

    internal static void ResetForTests()
    {
        serverVersion = FirstServerVersion;
        notices = betaVer = appVer = resVer = server_tap_app_id = null;
        cdns = null;
    }
}
