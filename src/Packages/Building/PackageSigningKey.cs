using System.Security.Cryptography;
using GameHost.Packages.Files;
using GameHost.Foundation.Storage;

namespace GameHost.Packages.Building;

/// The builder's signing key: a P-256 private key in a PKCS#8 PEM file readable only by its
/// owner, with the public key beside it in FILE.pub as Base64 text (what the host is given).
public static class PackageSigningKey
{
    public const string PublicKeySuffix = ".pub";

    /// Loads the key file, or creates it (and its ".pub") when it does not exist.
    public static ECDsa LoadOrCreate(string keyFile)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (File.Exists(keyFile))
        {
            try { key.ImportFromPem(File.ReadAllText(keyFile)); }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                key.Dispose();
                throw new PackageBuildException($"key file {keyFile} does not hold a PKCS#8 P-256 private key");
            }
            if (key.KeySize != 256)
            {
                key.Dispose();
                throw new PackageBuildException($"key file {keyFile} does not hold a P-256 key");
            }
        }
        else
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(keyFile))!;
            Directory.CreateDirectory(dir);
            var pem = key.ExportPkcs8PrivateKeyPem();
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(keyFile, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(pem);
        }
        var pub = keyFile + PublicKeySuffix;
        var publicText = ManifestSignature.ExportPublicKey(key);
        if (!File.Exists(pub) || File.ReadAllText(pub).Trim() != publicText)
            AtomicFile.WriteAllText(pub, publicText + "\n");
        return key;
    }
}
