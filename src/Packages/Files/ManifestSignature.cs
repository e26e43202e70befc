using System.Security.Cryptography;

namespace GameHost.Packages.Files;

/// Signs and verifies a manifest's raw bytes: ECDSA P-256 over SHA-256, the signature stored as
/// Base64 text of its 64-byte r‖s form; the public key travels as Base64 SubjectPublicKeyInfo.
public static class ManifestSignature
{
    public static string Sign(ECDsa key, ReadOnlySpan<byte> manifestBytes) =>
        Convert.ToBase64String(key.SignData(manifestBytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// Throws <see cref="PackageFileException"/> with the reason when the signature does not hold.
    public static void Verify(string? publicKeyBase64, ReadOnlySpan<byte> manifestBytes, string? signatureText, string what)
    {
        if (string.IsNullOrWhiteSpace(publicKeyBase64))
            throw new PackageFileException($"{what}: no manifest public key is configured, the signed package cannot be verified");
        if (string.IsNullOrWhiteSpace(signatureText))
            throw new PackageFileException($"{what}: the manifest is not signed");

        byte[] signature;
        try { signature = Convert.FromBase64String(signatureText.Trim()); }
        catch (FormatException) { throw new PackageFileException($"{what}: the manifest signature is not Base64 text"); }

        using var key = ECDsa.Create();
        try { key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64.Trim()), out _); }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new PackageFileException($"{what}: the configured manifest public key is not a valid P-256 key");
        }
        if (key.KeySize != 256)
            throw new PackageFileException($"{what}: the configured manifest public key is not a P-256 key");

        if (!key.VerifyData(manifestBytes, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            throw new PackageFileException($"{what}: the manifest signature does not match");
    }
}
