using System.Diagnostics.CodeAnalysis;
using GameHost.Device.Manifest;
using GameHost.Engine.Platform;
using GameHost.Engine.Scripting;
using GameHost.Foundation.Logging;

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

    public static string version;
    public static string? betaVer;
    public static string? appVer;
    public static string? resVer;
    public static string ExtName;
    public static int dist_id;
    public static bool IsEncryptAb;
    public static string auth_token;
    public static string login_token;

    /// Minimum seconds between two pointer-down events handed to the scripts.
    public static float clickInterval;

    public const string DefaultPackageName = "DefaultPackage";
    public const string ScriptPackageName = "ScriptPackage";
    public const string DataPackageName = "DataPackage";

    public static string? SocketAddress;
    public static int SocketPort;

    /// CDN root for the scripts (development address until the gateway says otherwise).
    public static string CDNRoot;

    public const int GAME_WIDTH = 1334;
    public const int GAME_HEIGHT = 750;
    /// The design resolution the screen watcher fits the canvas to: the host's, not the scripts'
    /// to move.
    [ScriptReadOnly]
    public static float DesignedWidth;
    [ScriptReadOnly]
    public static float DesignedHeight;
    private static float _canvasWidth, _canvasHeight;

    /// The working canvas size in canvas units (the screen watcher writes it); <see cref="Util"/>
    /// shows the same value under the same names.
    public static float CanvasWidth { get => _canvasWidth; set => _canvasWidth = value; }
    public static float CanvasHeight { get => _canvasHeight; set => _canvasHeight = value; }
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
    public static string? _QCloudCdnSecretKey;
    private static string? _QCloudCdnDir;

    public static bool BuglyEnabled => Switch(ref _BuglyStateMeta, "buglyEnabled");
    public static bool BuglyDebugMode => Switch(ref _BuglyDebugMode, "buglyDebugMode");
    public static bool QCloudCdnAuthenticate => Switch(ref _QCloudCdnAuthenticate, "QCloudCdnAuthenticate");
    public static bool BlankBuildin => Switch(ref _BlankBuildin, "BlankBuildin");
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

    public static string? QCloudCdnDomain => _QCloudCdnDomain ??= GetMetaValueString("QCloudCdnDomain");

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
