using System.Globalization;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// Version comparison and the file names of the build's version records.
[ScriptBound]
public static class BuildUtils
{
    /// The file name of the build's package-name record ("package_name.bytes"); the host does not read it.
    public const string PackageNameFileName = "package_name.bytes";
    /// The file name of the build's application-version record ("app_version.bytes"); the host does not read it.
    public const string AppVersionFileName = "app_version.bytes";
    /// The file name of the build's resource-version record ("res_version.bytes"); the host does not read it.
    public const string ResVersionFileName = "res_version.bytes";
    /// The file name of the build's notice-version record ("notice_version.bytes"); the host does not read it.
    public const string NoticeVersionFileName = "notice_version.bytes";
    /// The file name of the build's package-size record ("assetbundls_size.bytes"); the host does not read it.
    public const string AssetBundlesSizeFileName = "assetbundls_size.bytes";
    /// The file name of the build's update-notice record ("update_notice.bytes"); the host does not read it.
    public const string UpdateNoticeFileName = "update_notice.bytes";

    /// Whether <paramref name="targetVersion"/> is newer than <paramref name="sourceVersion"/>,
    /// comparing the first three dot-separated numbers. Fewer than three parts answer false; a
    /// part that is not a number answers false with an error line.
    public static bool CheckIsNewVersion(string? sourceVersion, string? targetVersion)
    {
        if (sourceVersion is null || targetVersion is null) return false;
        var source = sourceVersion.Split('.');
        var target = targetVersion.Split('.');
        if (source.Length < 3 || target.Length < 3) return false;
        int s1, s2, s3, t1, t2, t3;
        try
        {
            s1 = int.Parse(source[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            s2 = int.Parse(source[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            s3 = int.Parse(source[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
            t1 = int.Parse(target[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            t2 = int.Parse(target[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            t3 = int.Parse(target[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture,
                "parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}",
                sourceVersion, targetVersion, e.Message, e.StackTrace));
            return false;
        }
        if (s1 != t1) return s1 < t1;
        if (s2 == t2) return s3 < t3;
        return s2 < t2;
    }
}
