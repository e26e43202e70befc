using System.Text;

namespace GameHost.Packages.Files;

/// Turns the three manifest files of a version into a manifest, in the safe order: the
/// signature over the raw bytes first, then the hash file, then parsing, then the manifest's own
/// package name and version against the ones asked for.
public static class ManifestVerifier
{
    public static PackageManifest Verify(
        string packageName, string version, byte[] manifestBytes, string? hashText, string? signatureText,
        string? publicKeyBase64)
    {
        var what = $"manifest {packageName} {version}";
        ManifestSignature.Verify(publicKeyBase64, manifestBytes, signatureText, what);
        var hash = hashText?.Trim();
        if (string.IsNullOrEmpty(hash))
            throw new PackageFileException($"{what}: the hash file is missing");
        if (!FileHash.Matches(hash, FileHash.Of(manifestBytes)))
            throw new PackageFileException($"{what}: the hash file does not match the manifest");
        var manifest = PackageManifest.Parse(manifestBytes);
        if (manifest.PackageName != packageName || manifest.PackageVersion != version)
            throw new PackageFileException($"{what}: the manifest is for {PackageFileNames.Printable(manifest.PackageName)} {PackageFileNames.Printable(manifest.PackageVersion)}");
        return manifest;
    }

    public static string? DecodeSmallText(byte[]? bytes) => bytes is null ? null : Encoding.UTF8.GetString(bytes);
}
