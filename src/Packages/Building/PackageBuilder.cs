using System.Security.Cryptography;
using GameHost.Packages.Files;
using GameHost.Engine.Storage;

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
                b.Content.Assets.Select(a => new BundleAsset(a.Address, a.Kind, a.Entry, a.SpriteEntry)).ToArray()),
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
        var name = manifest.PackageName;
        var version = manifest.PackageVersion;
        var json = manifest.ToJson();
        AtomicFile.WriteAllBytes(PackageFileNames.Combine(dir, PackageFileNames.ManifestFile(name, version)), json);
        AtomicFile.WriteAllText(PackageFileNames.Combine(dir, PackageFileNames.HashFile(name, version)), FileHash.Of(json) + "\n");
        AtomicFile.WriteAllText(PackageFileNames.Combine(dir, PackageFileNames.SignatureFile(name, version)), ManifestSignature.Sign(key, json) + "\n");
        AtomicFile.WriteAllBytes(PackageFileNames.Combine(dir, PackageFileNames.VersionFile(name)), VersionText.ToBytes(version));
        return written;
    }
}
