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
        string publicKey;
        using (var key = PackageSigningKey.LoadOrCreate(keyFile))
            publicKey = ManifestSignature.ExportPublicKey(key);
        PrivateFolder.MakeOwnerOnly(keyFile + PackageSigningKey.PublicKeySuffix);

        // What the content's files are, taken before any of them is read: a file changed while
        // the packages are built differs from this listing at the next start.
        var listing = ContentStamp.Take(contentDir);
        var stampPath = Path.Combine(dataDir, StampFile);
        var kept = ReadStamp(stampPath);
        if (kept is { } same && same.PublicKey == publicKey && same.Listing == listing && listing != ContentStamp.Unsettled
            && PackagesSay(same.Version, cdnDir, builtinDir))
            return new DemoPackages(same.Version, publicKey, built: false);

        // The key is part of the version: packages signed anew are a new version for every cache.
        var version = "demo-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Fingerprint(contentDir) + "\n" + publicKey)))[..16];
        var stamp = version + "\n" + publicKey + "\n" + listing;
        if (kept is { } built && built.Version == version && built.PublicKey == publicKey && PackagesSay(version, cdnDir, builtinDir))
        {
            // Files touched but their bytes the same (or a listing not trusted): nothing to build.
            if (built.Listing != listing) AtomicFile.WriteAllText(stampPath, stamp);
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

    /// The stamp written after the last build: the version, the public key, then the content's
    /// listing (none in a stamp of an earlier form). Null when there is none.
    private static (string Version, string PublicKey, string Listing)? ReadStamp(string path)
    {
        if (!File.Exists(path)) return null;
        var text = File.ReadAllText(path);
        var first = text.IndexOf('\n');
        var second = first < 0 ? -1 : text.IndexOf('\n', first + 1);
        if (second < 0) return null;
        return (text[..first], text[(first + 1)..second], text[(second + 1)..]);
    }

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
