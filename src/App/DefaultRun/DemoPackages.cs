using System.Security.Cryptography;
using System.Text;
using GameHost.Device.Storage;
using GameHost.Packages;
using GameHost.Packages.Building;
using GameHost.Packages.Files;
using GameHost.Foundation.Storage;

namespace GameHost.App.DefaultRun;

/// The three packages of the default run, built from a content folder into the data folder:
/// the CDN copy (served by the local CDN) and the built-in copy (read by the offline play mode).
/// They are rebuilt only when the content or the signing key changed; the version text is
/// taken from the content's fingerprint and the key, so either change is a new version that a
/// client's cache updates to. A start whose content's sizes and times are those of the stamp
/// kept beside the packages does not read the content (see <see cref="ContentStamp"/>). The
/// signing key is made on this machine, in the private folder beside the data folder (out of the
/// scripts' reach), readable only by its owner.
public sealed class DemoPackages
{
    private const string StampFile = "demo-packages.stamp";

    private DemoPackages(string version, string publicKey, bool built)
    {
        Version = version;
        PublicKey = publicKey;
        Built = built;
    }

    /// The packages' version text.
    public string Version { get; }

    /// The Base64 public key the manifests are signed for.
    public string PublicKey { get; }

    /// Whether this call built the packages (false: they were current).
    public bool Built { get; }

    /// The signing key's folder, in the private folder beside the data folder.
    public const string KeyFolderName = "demo-key";

    public static string KeyFile(string dataDir) => Path.Combine(PrivateFolder.For(dataDir), KeyFolderName, "package-signing.pem");

    /// Brings the packages in <paramref name="cdnDir"/> and <paramref name="builtinDir"/> up to
    /// date with <paramref name="contentDir"/>.
    public static DemoPackages Prepare(string contentDir, string dataDir, string cdnDir, string builtinDir)
    {
        // A key an earlier version kept in the data folder moves out of it; modes are mended.
        var keyFolder = PrivateFolder.Adopt(dataDir, KeyFolderName);
        PrivateFolder.EnsureOwnerOnlyFolder(keyFolder);
        var keyFile = KeyFile(dataDir);
        var publicFile = keyFile + PackageSigningKey.PublicKeySuffix;

        // What the content's files are, taken before any of them is read: a file changed while
        // the packages are built differs from this listing at the next start.
        var listing = ContentStamp.Take(contentDir);
        var stampPath = Path.Combine(dataDir, StampFile);
        var kept = ReadStamp(stampPath);
        // A key file as it was when the stamp was written is the key the stamp's public key was
        // taken from: it is not loaded again, which would bring up the system's cryptography
        // library, resident for the rest of the run, only to read the same public key.
        var keyState = ContentStamp.TakeFile(keyFile);
        if (kept is { } unchanged && keyState is not null && unchanged.Key == keyState && unchanged.Listing == listing
            && listing != ContentStamp.Unsettled && PublicFileSays(publicFile, unchanged.PublicKey)
            && PackagesSay(unchanged.Version, cdnDir, builtinDir))
        {
            PrivateFolder.MakeOwnerOnly(publicFile);
            return new DemoPackages(unchanged.Version, unchanged.PublicKey, built: false);
        }

        string publicKey;
        using (var key = PackageSigningKey.LoadOrCreate(keyFile))
            publicKey = ManifestSignature.ExportPublicKey(key);
        PrivateFolder.MakeOwnerOnly(publicFile);
        // the key as it was loaded, or as it was made just now
        keyState = ContentStamp.TakeFile(keyFile);
        string Stamp(string version) => version + "\n" + publicKey + (keyState is null ? "" : "\t" + keyState) + "\n" + listing;

        if (kept is { } same && same.PublicKey == publicKey && same.Listing == listing && listing != ContentStamp.Unsettled
            && PackagesSay(same.Version, cdnDir, builtinDir))
        {
            // The same key, its file touched: the stamp learns the file as it is now.
            if (same.Key != keyState) AtomicFile.WriteAllText(stampPath, Stamp(same.Version));
            return new DemoPackages(same.Version, publicKey, built: false);
        }

        // The key is part of the version: packages signed anew are a new version for every cache.
        var version = "demo-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Fingerprint(contentDir) + "\n" + publicKey)))[..16];
        var stamp = Stamp(version);
        if (kept is { } built && built.Version == version && built.PublicKey == publicKey && PackagesSay(version, cdnDir, builtinDir))
        {
            // Files touched but their bytes the same (or a listing not trusted): nothing to build.
            if (built.Listing != listing || built.Key != keyState) AtomicFile.WriteAllText(stampPath, stamp);
            return new DemoPackages(version, publicKey, built: false);
        }

        PackageBuilder.Build(new PackageBuildOptions
        {
            ContentDirectory = contentDir,
            OutputDirectory = cdnDir,
            BuiltinDirectory = builtinDir,
            Version = version,
            KeyFile = keyFile,
        });
        AtomicFile.WriteAllText(stampPath, stamp);
        return new DemoPackages(version, publicKey, built: true);
    }

    /// SHA-256 over the relative paths and bytes of every file the builder reads.
    public static string Fingerprint(string contentDir)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (full, relative) in ContentStamp.Files(contentDir))
        {
            var bytes = File.ReadAllBytes(full);
            hash.AppendData(Encoding.UTF8.GetBytes(relative + "\n" + bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// The stamp written after the last build: the version, the public key (with the key file's
    /// size and times after a tab), then the content's listing (none in a stamp of an earlier
    /// form, nor the key file's state). Null when there is none.
    private static (string Version, string PublicKey, string? Key, string Listing)? ReadStamp(string path)
    {
        if (!File.Exists(path)) return null;
        var text = File.ReadAllText(path);
        var first = text.IndexOf('\n');
        var second = first < 0 ? -1 : text.IndexOf('\n', first + 1);
        if (second < 0) return null;
        var key = text[(first + 1)..second];
        var tab = key.IndexOf('\t');
        return (text[..first], tab < 0 ? key : key[..tab], tab < 0 ? null : key[(tab + 1)..], text[(second + 1)..]);
    }

    // The public key file beside the key still holds the public key (the builder writes it; a
    // run that finds it gone or changed loads the key, which writes it anew).
    private static bool PublicFileSays(string publicFile, string publicKey) =>
        File.Exists(publicFile) && File.ReadAllText(publicFile).Trim() == publicKey;

    private static bool PackagesSay(string version, string cdnDir, string builtinDir) =>
        AllVersionFilesSay(version, cdnDir) && AllVersionFilesSay(version, builtinDir);

    private static bool AllVersionFilesSay(string version, string root) =>
        PackageNames.All.All(p =>
        {
            var file = Path.Combine(root, p, PackageFileNames.VersionFile(p));
            // Packages built before versions were signed lack their release record: built again.
            return File.Exists(file) && File.ReadAllText(file).Trim() == version
                && File.Exists(Path.Combine(root, p, PackageFileNames.ReleaseFile(p)));
        });
}
