using GameHost.Packages.Files;
using GameHost.Foundation.Storage;

namespace GameHost.Packages.Sources;

/// One package's folder, in the built-in files or in the local cache: the version record
/// "P.version", the manifests of versions with their hash and signature, and the content files.
internal sealed class PackageDirectory
{
    private const long SmallFileLimit = 4096;

    public PackageDirectory(string root, string packageName)
    {
        PackageName = packageName;
        FullPath = Path.Combine(Path.GetFullPath(root), packageName);
    }

    public string PackageName { get; }
    public string FullPath { get; }

    /// Where downloads are written before they are verified and moved into the folder.
    public string DownloadDirectory => Path.Combine(FullPath, ".download");

    /// The version the record names, or null when there is no record.
    public string? ReadVersionRecord()
    {
        var path = Path.Combine(FullPath, PackageFileNames.VersionFile(PackageName));
        if (!File.Exists(path)) return null;
        return VersionText.Parse(ReadSmall(path), $"{PackageName} version file");
    }

    public void WriteVersionRecord(string version) =>
        AtomicFile.WriteAllBytes(Path.Combine(FullPath, PackageFileNames.VersionFile(PackageName)), VersionText.ToBytes(version));

    /// The signed release record kept here, or null when there is none; throws when it does not verify.
    public ReleaseRecord? ReadReleaseRecord(string? publicKey)
    {
        var path = Path.Combine(FullPath, PackageFileNames.ReleaseFile(PackageName));
        if (!File.Exists(path)) return null;
        return ReleaseRecord.Parse(ReadSmall(path), PackageName, publicKey, $"{PackageName} kept release record");
    }

    public void WriteReleaseRecord(byte[] signedRecord) =>
        AtomicFile.WriteAllBytes(Path.Combine(FullPath, PackageFileNames.ReleaseFile(PackageName)), signedRecord);

    public bool HasManifest(string version) =>
        File.Exists(PackageFileNames.Combine(FullPath, PackageFileNames.ManifestFile(PackageName, version)));

    /// The verified manifest of a version stored here; throws with the reason.
    public PackageManifest LoadManifest(string version, string? publicKey)
    {
        var manifestPath = PackageFileNames.Combine(FullPath, PackageFileNames.ManifestFile(PackageName, version));
        if (!File.Exists(manifestPath))
            throw new PackageFileException($"manifest {PackageName} {version}: not found");
        var json = File.ReadAllBytes(manifestPath);
        var hash = ReadOptional(PackageFileNames.HashFile(PackageName, version));
        var signature = ReadOptional(PackageFileNames.SignatureFile(PackageName, version));
        return ManifestVerifier.Verify(PackageName, version, json, hash, signature, publicKey);
    }

    public void WriteManifestFiles(string version, byte[] json, string hashText, string signatureText)
    {
        Directory.CreateDirectory(FullPath);
        AtomicFile.WriteAllText(PackageFileNames.Combine(FullPath, PackageFileNames.SignatureFile(PackageName, version)), signatureText.Trim() + "\n");
        AtomicFile.WriteAllText(PackageFileNames.Combine(FullPath, PackageFileNames.HashFile(PackageName, version)), hashText.Trim() + "\n");
        AtomicFile.WriteAllBytes(PackageFileNames.Combine(FullPath, PackageFileNames.ManifestFile(PackageName, version)), json);
    }

    public string PathOf(PackageFile file) => PackageFileNames.Combine(FullPath, file.Name);

    /// Present with the manifest's size (the hash is checked when the file is read).
    public bool HasFile(PackageFile file)
    {
        var info = new FileInfo(PathOf(file));
        return info.Exists && info.Length == file.Size;
    }

    /// The file's bytes after checking size and SHA-256 against the manifest.
    public byte[] ReadVerified(PackageFile file)
    {
        var path = PathOf(file);
        var bytes = File.ReadAllBytes(path);
        if (bytes.LongLength != file.Size)
            throw new PackageFileException($"{PackageName}: {file.Name} has {bytes.LongLength} bytes, the manifest says {file.Size}");
        if (!FileHash.Matches(file.Sha256, FileHash.Of(bytes)))
            throw new PackageFileException($"{PackageName}: {file.Name} fails its SHA-256 check");
        return bytes;
    }

    public IEnumerable<string> ListFileNames() =>
        Directory.Exists(FullPath)
            ? Directory.EnumerateFiles(FullPath).Select(p => Path.GetFileName(p)!)
            : [];

    private string? ReadOptional(string fileName)
    {
        var path = PackageFileNames.Combine(FullPath, fileName);
        return File.Exists(path) ? System.Text.Encoding.UTF8.GetString(ReadSmall(path)) : null;
    }

    private static byte[] ReadSmall(string path)
    {
        var info = new FileInfo(path);
        if (info.Length > SmallFileLimit)
            throw new PackageFileException($"{Path.GetFileName(path)}: larger than {SmallFileLimit} bytes");
        return File.ReadAllBytes(path);
    }
}
