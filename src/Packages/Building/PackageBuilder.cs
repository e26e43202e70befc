using System.Security.Cryptography;
using GameHost.Packages.Files;
using GameHost.Foundation.Storage;

namespace GameHost.Packages.Building;

/// Builds the three packages from a content folder (<see cref="ContentLayout"/>) into the CDN
/// layout: per package P a folder P/ with content-addressed bundles and raw files ("hash.bundle",
/// "hash.raw"), the manifest "P_V.json", its hash "P_V.hash", its signature "P_V.sig", and last
/// the version file "P.version", so that a reader never sees a version whose files are missing.
public static class PackageBuilder
{
    public static PackageBuildResult Build(PackageBuildOptions options)
    {
        if (!PackageFileNames.IsValidVersion(options.Version))
            throw new PackageBuildException($"version text refused: \"{PackageFileNames.Printable(options.Version)}\" (letters, digits, '.', '_' and '-' only)");
        if (!Directory.Exists(options.ContentDirectory))
            throw new PackageBuildException($"content folder not found: {options.ContentDirectory}");

        using var key = PackageSigningKey.LoadOrCreate(options.KeyFile);
        var content = options.ContentDirectory;

        var bundles = ContentLayout.ScanAssets(content)
            .Select(b => (Content: b, Bytes: ContentLayout.ZipBundle(b)))
            .ToList();
        var defaultFiles = bundles.Select(b => (
            File: new PackageFile(Name(b.Bytes, PackageFileNames.BundleExtension), b.Bytes.Length, FileHash.Of(b.Bytes),
                PackageFileKind.Bundle, b.Content.Group,
                b.Content.Assets.Select(a => new BundleAsset(a.Address, a.Kind, a.Entry, a.SpriteEntry,
                    new FileInfo(a.SourcePath).Length, a.SpriteSourcePath is null ? -1 : new FileInfo(a.SpriteSourcePath).Length)).ToArray()),
            b.Bytes)).ToList();

        var packages = new List<(string Name, List<(PackageFile File, byte[] Bytes)> Files)>
        {
            (PackageNames.DefaultPackage, defaultFiles),
            (PackageNames.DataPackage, [Raw(PackageNames.BaseDataRawFile, ContentLayout.ZipData(content))]),
            (PackageNames.ScriptPackage, [Raw(PackageNames.ScriptsRawFile, ContentLayout.ZipScripts(content))]),
        };

        var built = new List<BuiltPackage>();
        foreach (var (name, files) in packages)
        {
            var manifest = new PackageManifest(name, options.Version, files.Select(f => f.File));
            var written = Write(Path.Combine(options.OutputDirectory, name), manifest, files, key);
            if (options.BuiltinDirectory is not null)
                Write(Path.Combine(options.BuiltinDirectory, name), manifest, files, key);
            built.Add(new BuiltPackage(name, manifest, written));
        }
        return new PackageBuildResult(options.Version, ManifestSignature.ExportPublicKey(key), built);
    }

    private static (PackageFile, byte[]) Raw(string address, byte[] bytes) =>
        (new PackageFile(Name(bytes, PackageFileNames.RawFileExtension), bytes.Length, FileHash.Of(bytes),
            PackageFileKind.Raw, address, []), bytes);

    private static string Name(byte[] bytes, string extension) => FileHash.Of(bytes) + extension;

    private static List<string> Write(string dir, PackageManifest manifest, List<(PackageFile File, byte[] Bytes)> files, ECDsa key)
    {
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var (file, bytes) in files)
        {
            var path = PackageFileNames.Combine(dir, file.Name);
            if (File.Exists(path) && new FileInfo(path).Length == file.Size && FileHash.OfFile(path) == file.Sha256) continue;
            AtomicFile.WriteAllBytes(path, bytes);
            written.Add(file.Name);
        }
        Publish(dir, manifest, key);
        return written;
    }

    /// Writes a version's manifest with its hash and signature into a package folder, then
    /// makes it the package's current version. The content files must be there already.
    public static void Publish(string packageDirectory, PackageManifest manifest, ECDsa key)
    {
        var name = manifest.PackageName;
        var version = manifest.PackageVersion;
        var json = manifest.ToJson();
        Directory.CreateDirectory(packageDirectory);
        AtomicFile.WriteAllBytes(PackageFileNames.Combine(packageDirectory, PackageFileNames.ManifestFile(name, version)), json);
        AtomicFile.WriteAllText(PackageFileNames.Combine(packageDirectory, PackageFileNames.HashFile(name, version)), FileHash.Of(json) + "\n");
        AtomicFile.WriteAllText(PackageFileNames.Combine(packageDirectory, PackageFileNames.SignatureFile(name, version)), ManifestSignature.Sign(key, json) + "\n");
        PublishRelease(packageDirectory, name, version, key);
    }

    /// Makes an already built version the packages' current one again: a new release record
    /// naming it, with a higher sequence than any before, so that clients that updated past it
    /// take it as the newest. Its manifest must be in the output folder and signed with the key.
    public static PackageBuildResult Rollback(string outputDirectory, string version, string keyFile)
    {
        if (!PackageFileNames.IsValidVersion(version))
            throw new PackageBuildException($"version text refused: \"{PackageFileNames.Printable(version)}\"");
        if (!File.Exists(keyFile))
            throw new PackageBuildException($"key file not found: {keyFile}");
        using var key = PackageSigningKey.LoadOrCreate(keyFile);
        var publicKey = ManifestSignature.ExportPublicKey(key);
        // Every package is checked before any is changed, so a refused rollback changes nothing.
        var manifests = PackageNames.All
            .Select(name => new Sources.PackageDirectory(outputDirectory, name))
            .Select(dir => (Dir: dir, Manifest: dir.HasManifest(version)
                ? dir.LoadManifest(version, publicKey)
                : throw new PackageBuildException($"{dir.PackageName} {version} is not built in {outputDirectory}")))
            .ToList();
        foreach (var (dir, manifest) in manifests)
            PublishRelease(dir.FullPath, manifest.PackageName, version, key);
        return new PackageBuildResult(version, publicKey, manifests.Select(m => new BuiltPackage(m.Manifest.PackageName, m.Manifest, [])).ToArray());
    }

    /// The release record, then the version file: a reader that sees the new version file finds
    /// its record in place. The sequence is the time in milliseconds, and always above the last
    /// record's, even when the clock went back.
    private static void PublishRelease(string packageDirectory, string packageName, string version, ECDsa key)
    {
        var sequence = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var path = PackageFileNames.Combine(packageDirectory, PackageFileNames.ReleaseFile(packageName));
        try
        {
            if (File.Exists(path))
                sequence = Math.Max(sequence, ReleaseRecord.Parse(File.ReadAllBytes(path), packageName, ManifestSignature.ExportPublicKey(key), path).Sequence + 1);
        }
        catch (PackageFileException)
        {
            // A record signed with another key, or damaged: the new one does not follow it.
        }
        AtomicFile.WriteAllBytes(path, new ReleaseRecord(packageName, version, sequence).ToBytes(key));
        AtomicFile.WriteAllBytes(PackageFileNames.Combine(packageDirectory, PackageFileNames.VersionFile(packageName)), VersionText.ToBytes(version));
    }
}
