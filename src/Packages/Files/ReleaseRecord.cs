using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace GameHost.Packages.Files;

/// The signed record of a package's current version, kept beside "P.version" as "P.release":
/// one line of JSON {"package": P, "version": V, "sequence": N}, then a line with the Base64
/// signature over the first line's bytes, made with the manifests' key. The sequence only grows
/// from one publication to the next (the builder takes the publication time in milliseconds),
/// so a client that has accepted a record refuses any older one, however validly signed: an
/// older version replayed from a CDN or from anyone on the path cannot take it back. A
/// deliberate rollback is published as a new record naming the old version.
public sealed record ReleaseRecord(string PackageName, string Version, long Sequence)
{
    private const int MaxBytes = 4096;

    /// The record's two lines, signed with <paramref name="key"/>.
    public byte[] ToBytes(ECDsa key)
    {
        var body = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["package"] = PackageName,
            ["version"] = Version,
            ["sequence"] = Sequence,
        });
        var bodyBytes = Encoding.UTF8.GetBytes(body);
        return Encoding.UTF8.GetBytes(body + "\n" + ManifestSignature.Sign(key, bodyBytes) + "\n");
    }

    /// The record of <paramref name="packageName"/> in <paramref name="bytes"/>, its signature
    /// checked against <paramref name="publicKeyBase64"/> before anything of it is read; throws
    /// <see cref="PackageFileException"/> naming <paramref name="what"/> and the reason.
    public static ReleaseRecord Parse(ReadOnlySpan<byte> bytes, string packageName, string? publicKeyBase64, string what)
    {
        if (bytes.Length > MaxBytes)
            throw new PackageFileException($"{what}: larger than {MaxBytes} bytes");
        var newline = bytes.IndexOf((byte)'\n');
        if (newline < 0)
            throw new PackageFileException($"{what}: not a signed record");
        var body = bytes[..newline];
        string signature;
        try { signature = new UTF8Encoding(false, true).GetString(bytes[(newline + 1)..]).Trim(); }
        catch (DecoderFallbackException) { throw new PackageFileException($"{what}: the signature is not text"); }
        ManifestSignature.Verify(publicKeyBase64, body, signature, what);

        string? package, version;
        long sequence;
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 2, AllowDuplicateProperties = false });
            var root = doc.RootElement;
            package = root.GetProperty("package").GetString();
            version = root.GetProperty("version").GetString();
            sequence = root.GetProperty("sequence").GetInt64();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new PackageFileException($"{what}: not a valid record: {e.Message}");
        }
        if (package != packageName)
            throw new PackageFileException($"{what}: the record is for {PackageFileNames.Printable(package)}");
        if (!PackageFileNames.IsValidVersion(version))
            throw new PackageFileException($"{what}: version text refused: \"{PackageFileNames.Printable(version)}\"");
        if (sequence < 0)
            throw new PackageFileException($"{what}: negative sequence");
        return new ReleaseRecord(package, version!, sequence);
    }

    public override string ToString() =>
        $"{PackageName} {Version} (sequence {Sequence.ToString(CultureInfo.InvariantCulture)})";
}
