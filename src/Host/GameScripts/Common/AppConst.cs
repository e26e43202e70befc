using System.Diagnostics.CodeAnalysis;
using GameHost.Device.Manifest;
using GameHost.Engine.Platform;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Scripting;

namespace GameHost.Host;

/// The host's static configuration: defaults, the readers of the application manifest's
/// meta-data with the switches and texts built on them, the channel tests, and the values the
/// start-up and the screen watcher write for everybody else.
[ScriptBound]
public static class AppConst
{
    private const string SecretKeyName = "QCloudCdnSecretKey";

    static AppConst() => SetDefaults();

    /// Numeric distribution-channel id (manifest "apptype").
    public static int socketType;

    /// Analytics channel name (manifest "platform").
    public static string? PLATFORM;

    /// The version text: "2.1.1" until the start-up makes it "v", the application's version, "." and the gateway's resource version.
    public static string version;
    /// The beta version a script sets, against which the beta tests compare the application's version (unset: no beta).
    public static string? betaVer;
    /// A version text kept for the scripts; the host does not read it.
    public static string? appVer;
    /// A resource version text kept for the scripts; the host does not read it.
    public static string? resVer;
    /// A text kept for the scripts ("" at the start); the host does not read it.
    public static string ExtName;
    /// A number kept for the scripts (0 at the start); the host does not read it.
    public static int dist_id;
    /// A switch kept for the scripts (false at the start); the host does not read it.
    public static bool IsEncryptAb;
    /// The login's authorisation token, kept for the scripts ("" at the start).
    public static string auth_token;
    /// The login token, kept for the scripts ("" at the start).
    public static string login_token;

    /// Minimum seconds between two pointer-down events handed to the scripts.
    public static float clickInterval;

    /// The name of the package of art and sound ("DefaultPackage"), from which the resource manager loads.
    public const string DefaultPackageName = "DefaultPackage";
    /// The name of the package that holds the script archive ("ScriptPackage").
    public const string ScriptPackageName = "ScriptPackage";
    /// The name of the package that holds the data tables ("DataPackage").
    public const string DataPackageName = "DataPackage";

    /// The game server's host name or address, which a script sets before it connects.
    public static string? SocketAddress;
    /// The game server's port, which a script sets before it connects (0 at the start).
    public static int SocketPort;

    /// CDN root for the scripts (development address until the gateway says otherwise).
    public static string CDNRoot;

    /// The design width, 1334.
    public const int GAME_WIDTH = 1334;
    /// The design height, 750.
    public const int GAME_HEIGHT = 750;
    /// The design resolution the screen watcher fits the canvas to: the host's, not the scripts'
    /// to move.
    [ScriptReadOnly]
    public static float DesignedWidth;
    /// The design height the screen watcher fits the canvas to (750).
    [ScriptReadOnly]
    public static float DesignedHeight;
    private static float _canvasWidth, _canvasHeight;

    /// The working canvas width in canvas units (the screen watcher writes it); <c>Util.CanvasWidth</c>
    /// is the same value.
    public static float CanvasWidth { get => _canvasWidth; set => _canvasWidth = value; }
    /// The working canvas height in canvas units (the screen watcher writes it).
    public static float CanvasHeight { get => _canvasHeight; set => _canvasHeight = value; }
    /// The battle camera's configured orthographic size (2.7), which the battle coordinate conversions of <c>Util</c> use.
    public static float BATTLE_CAMERA;

    /// The manifest's meta-data, fetched once.
    public static ManifestMetaData? metaData;

    private static int _BuglyStateMeta;
    private static int _BuglyDebugMode;
    private static int _QCloudCdnAuthenticate;
    private static int _BlankBuildin;
    private static int _confusion;
    private static string? _WebUrl;
    private static string? _HttpAddress;
    private static string? _QCloudCdnDomain;
    /// The stored CDN signing key behind <c>QCloudCdnSecretKey</c> (nil until read or set).
    public static string? _QCloudCdnSecretKey;
    private static string? _QCloudCdnDir;

    /// Whether crash reporting is on (manifest "buglyEnabled" = 1; read once).
    public static bool BuglyEnabled => Switch(ref _BuglyStateMeta, "buglyEnabled");
    /// Whether crash reporting starts in debug mode (manifest "buglyDebugMode" = 1; read once).
    public static bool BuglyDebugMode => Switch(ref _BuglyDebugMode, "buglyDebugMode");
    /// Whether the packages come from signed CDN addresses, after the key check (manifest "QCloudCdnAuthenticate" = 1; read once).
    public static bool QCloudCdnAuthenticate => Switch(ref _QCloudCdnAuthenticate, "QCloudCdnAuthenticate");
    /// Whether the program has no built-in package files (manifest "BlankBuildin" = 1; read once).
    public static bool BlankBuildin => Switch(ref _BlankBuildin, "BlankBuildin");
    /// The switch that, with the beta version, turns sound off (manifest "confusion" = 1; read once).
    public static bool confusion => Switch(ref _confusion, "confusion");

    /// Web address (manifest "web" until a text is set).
    public static string? WebUrl
    {
        get
        {
            if (string.IsNullOrEmpty(_WebUrl)) _WebUrl = GetMetaValueString("web");
            return _WebUrl;
        }
        set => _WebUrl = value;
    }

    /// The gateway's base address (manifest "address" until a text is set).
    public static string? HttpAddress
    {
        get
        {
            if (string.IsNullOrEmpty(_HttpAddress)) _HttpAddress = GetMetaValueString("address");
            return _HttpAddress;
        }
        set => _HttpAddress = value;
    }

    /// The host of the signed CDN (manifest "QCloudCdnDomain").
    public static string? QCloudCdnDomain => _QCloudCdnDomain ??= GetMetaValueString("QCloudCdnDomain");

    /// The folder of the packages on the signed CDN (manifest "QCloudCdnDir").
    public static string? QCloudCdnDir => _QCloudCdnDir ??= GetMetaValueString("QCloudCdnDir");

    /// The CDN signing key: the one set by the key check, else the manifest's. Its value is
    /// never written to the log.
    public static string? QCloudCdnSecretKey
    {
        get => _QCloudCdnSecretKey ??= GetMetaValueString(SecretKeyName);
        set => _QCloudCdnSecretKey = value;
    }

    /// Integer meta-data of the manifest; 0 when absent, of the other kind or unreadable.
    public static int GetMetaValueInt(string metaName)
    {
        try
        {
            var meta = InitMeta();
            if (meta is null) return 0;
            var value = meta.GetInt(metaName);
            EngineLog.Info(IsSecret(metaName) ? "GetMetaValue:" + metaName : "GetMetaValue:" + metaName + "__" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return value;
        }
        catch (Exception e)
        {
            EngineLog.Info("GetMetaValueInt error:" + e.Message);
            return 0;
        }
    }

    /// String meta-data of the manifest; no text when the key is absent, "" when the meta-data
    /// cannot be read.
    public static string? GetMetaValueString(string metaName)
    {
        try
        {
            var meta = InitMeta();
            if (meta is null) return "";
            var value = meta.GetString(metaName);
            EngineLog.Info(IsSecret(metaName) ? "GetMetaValue:" + metaName : "GetMetaValue:" + metaName + "__" + value);
            return value;
        }
        catch (Exception e)
        {
            EngineLog.Info("GetMetaValueString error:" + e.Message);
            return "";
        }
    }

    /// Channel ids 5 to 1001, 2001 and 3000 to 4000.
    public static bool isVk() => socketType is >= 5 and <= 1001 or 2001 or >= 3000 and <= 4000;

    /// Whether this is a beta build of channels 301 to 999: the application's version equals <c>betaVer</c>.
    public static bool IsvelKarIOSBeta() =>
        socketType is > 300 and < 1000 && betaVer is not null && Application.Version == betaVer;

    /// While true, sound playback is off.
    public static bool IsBetaForConfusion()
    {
        if (IsvelKarIOSBeta()) return true;
        return betaVer is not null && Application.Version == betaVer && confusion;
    }

    /// Root of the plain CDN addresses, read from the manifest on every call.
    public static string GetRemoteAssetsRoot() => GetMetaValueString("CDNRoot") ?? "";

    /// The plain CDN address of a package: the root from the manifest, "/" and the package's name.
    public static string GetRemotePackageURL(string packageName) => GetRemoteAssetsRoot() + "/" + packageName;

    private static ManifestMetaData? InitMeta()
    {
        if (metaData is not null) return metaData;
        try
        {
            metaData = ApplicationManifest.MetaData;
        }
        catch (Exception e)
        {
            EngineLog.Info("InitMeta:" + e.Message);
        }
        return metaData;
    }

    private static bool Switch(ref int cache, string key)
    {
        if (cache == -1) cache = GetMetaValueInt(key);
        return cache == 1;
    }

    private static bool IsSecret(string key) => string.Equals(key, SecretKeyName, StringComparison.Ordinal);

    /// Back to the values the program starts with (tests).
    internal static void ResetForTests() => SetDefaults();

    // The values the program starts with; -1 marks a manifest switch not read yet, null a
    // manifest text not read yet.
    [MemberNotNull(nameof(version), nameof(ExtName), nameof(auth_token), nameof(login_token), nameof(CDNRoot))]
    private static void SetDefaults()
    {
        socketType = 1;
        PLATFORM = "local";
        version = "2.1.1";
        betaVer = appVer = resVer = null;
        ExtName = "";
        dist_id = 0;
        IsEncryptAb = false;
        auth_token = login_token = "";
        clickInterval = 0.25f;
        SocketAddress = null;
        SocketPort = 0;
        CDNRoot = "http://127.0.0.1:18082/cdn";
        _canvasWidth = DesignedWidth = GAME_WIDTH;
        _canvasHeight = DesignedHeight = GAME_HEIGHT;
        BATTLE_CAMERA = 2.7f;
        metaData = null;
        _BuglyStateMeta = _BuglyDebugMode = _QCloudCdnAuthenticate = _BlankBuildin = _confusion = -1;
        _WebUrl = "";
        _HttpAddress = _QCloudCdnDomain = _QCloudCdnSecretKey = _QCloudCdnDir = null;
    }
}
