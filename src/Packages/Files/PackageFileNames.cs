namespace GameHost.Packages.Files;

/// Names of a package's files and the checks that keep names from outside (a manifest, a server,
/// a version file) from ever becoming anything but a plain file name inside the package folder.
public static class PackageFileNames
{
    /// The longest package name, version text or file name accepted.
    public const int MaxLength = 128;

    public const string BundleExtension = ".bundle";
    public const string RawFileExtension = ".raw";
    public const string ManifestExtension = ".json";
    public const string HashExtension = ".hash";
    public const string SignatureExtension = ".sig";
    public const string VersionExtension = ".version";
    public const string ReleaseExtension = ".release";

    /// Letters, digits, '.', '_' and '-' only; not empty, not longer than <see cref="MaxLength"/>,
    /// no "..", not starting with '.'.
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength) return false;
        if (name[0] == '.' || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in name)
        {
            var ok = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '_' or '-';
            if (!ok) return false;
        }
        return true;
    }

    public static bool IsValidVersion(string? version) => IsValidName(version);

    public static bool IsValidPackageName(string? packageName) => IsValidName(packageName);

    /// "P.version": one line, the package's current version.
    public static string VersionFile(string packageName) => packageName + VersionExtension;

    /// "P.release": the signed record of the current version (<see cref="ReleaseRecord"/>).
    public static string ReleaseFile(string packageName) => packageName + ReleaseExtension;

    /// "P_V.json": the manifest of version V.
    public static string ManifestFile(string packageName, string version) =>
        packageName + "_" + version + ManifestExtension;

    /// "P_V.hash": the SHA-256 of the manifest file, lower-case hexadecimal.
    public static string HashFile(string packageName, string version) =>
        packageName + "_" + version + HashExtension;

    /// "P_V.sig": the Base64 ECDSA P-256 signature over the manifest file's bytes.
    public static string SignatureFile(string packageName, string version) =>
        packageName + "_" + version + SignatureExtension;

    /// Joins a checked name to a folder; refuses anything that is not a plain valid name.
    public static string Combine(string directory, string fileName)
    {
        if (!IsValidName(fileName))
            throw new PackageFileException($"file name refused: \"{Printable(fileName)}\"");
        return Path.Combine(directory, fileName);
    }

    /// A bounded, single-line form of an untrusted name for error texts.
    public static string Printable(string? text)
    {
        if (text is null) return "";
        var s = text.Length > 64 ? text[..64] + "…" : text;
        return new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
