using System.Globalization;
using GameHost.Packages.Files;
using GameHost.Packages.Remote;

namespace GameHost.Host;

/// The CDN addresses of one package's files, in the plain form (CDN root / package / file) or,
/// when CDN signing is on, the signed form (domain / signature / hex time / assets / directory /
/// package / file). The version file and its signed release record get a cache-busting query in
/// both forms, so that the version check never sees a stale copy of either. Main and fallback
/// address are the same: there is no second server.
[ScriptBound]
public sealed class RemoteServices : IRemoteServices
{
    private readonly string _defaultHostServer;
    private readonly string QCloudPath = "";
    private readonly string versionFileName;
    private readonly string releaseFileName;

    /// The addresses of the named package's files, in the plain form or, when CDN signing is on now, the signed form.
    public RemoteServices(string packageName)
    {
        _defaultHostServer = AppConst.GetRemotePackageURL(packageName);
        if (AppConst.QCloudCdnAuthenticate) QCloudPath = "/assets/" + AppConst.QCloudCdnDir + "/" + packageName;
        versionFileName = PackageFileNames.VersionFile(packageName);
        releaseFileName = PackageFileNames.ReleaseFile(packageName);
    }

    /// The address of one of the package's files (the version file with its cache-busting query).
    public string GetRemoteMainURL(string fileName) => GetRemoteFileUrl(fileName);

    /// The same address as <c>GetRemoteMainURL</c>: there is no second server.
    public string GetRemoteFallbackURL(string fileName) => GetRemoteFileUrl(fileName);

    private string GetRemoteFileUrl(string fileName)
    {
        var isVersionFile = string.Equals(fileName, versionFileName, StringComparison.Ordinal) ||
                            string.Equals(fileName, releaseFileName, StringComparison.Ordinal);
        if (AppConst.QCloudCdnAuthenticate)
        {
            var suffix = isVersionFile ? "?" + Random.Shared.NextDouble().ToString("0.0###############", CultureInfo.InvariantCulture) : "";
            var path = QCloudPath + "/" + fileName;
            var domain = AppConst.QCloudCdnDomain ?? "";
            var signed = CdnUrlSignature.Sign(domain, path, suffix, AppConst.QCloudCdnSecretKey, 0);
            // A domain written with its scheme keeps it rather than getting a second one.
            return HasScheme(domain) ? signed : "http://" + signed;
        }
        return _defaultHostServer + "/" + fileName + (isVersionFile ? "?" + GameData.serverVersion : "");
    }

    private static bool HasScheme(string domain) =>
        domain.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ||
        domain.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
}
