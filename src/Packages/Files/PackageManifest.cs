/*
 * Holds the checked file list of one package version and finds assets and raw files by address.
 * Parse turns JSON into PackageFile and BundleAsset records and passes them to the constructor,
 * which checks them and fills the three lookup tables. A manifest built in code therefore meets
 * the same checks as a parsed one. The tables are filled only during construction, and the lookup
 * methods just read them. ToJson writes the form that Parse reads.
 */
using System.Text.Json;

namespace GameHost.Packages.Files;

/// The list of every content file of one package version. Its JSON form:
/// { "package": P, "version": V, "files": [ { "name", "size", "sha256", "kind": "bundle"|"raw",
///   "address", "assets": [ { "address", "kind", "entry", "size"?, "sprite"?, "spriteSize"? } ] } ] },
/// where an asset's sizes are those its entries inflate to.
/// Parsing checks every name, size and hash, so a manifest that parses only holds safe names.
public sealed class PackageManifest
{
    /// <summary>
    /// One table spans the bundles, so an asset address is unique in the whole package. The file is
    /// kept beside the asset to tell the caller which bundle holds it.
    /// </summary>
    private readonly Dictionary<string, (PackageFile File, BundleAsset Asset)> _assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Second way to an asset, keyed by prefix plus entry and consulted after _assets has missed.
    /// </summary>
    private readonly Dictionary<string, (PackageFile File, BundleAsset Asset)> _locations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackageFile> _rawFiles = new(StringComparer.Ordinal);

    /// An asset is also found by its location: this prefix and its path below the content's
    /// assets folder ("Assets/GameRes/Music/town/town.mp3").
    public const string LocationPrefix = "Assets/";

    /// <summary>
    /// Throws PackageFileException at the first check that fails. Raw files and assets have
    /// separate tables, so a raw file and an asset may share an address.
    /// </summary>
    public PackageManifest(string packageName, string packageVersion, IEnumerable<PackageFile> files)
    {
        if (!PackageFileNames.IsValidPackageName(packageName))
            throw new PackageFileException($"manifest: package name refused: \"{PackageFileNames.Printable(packageName)}\"");
        if (!PackageFileNames.IsValidVersion(packageVersion))
            throw new PackageFileException($"manifest: version text refused: \"{PackageFileNames.Printable(packageVersion)}\"");
        PackageName = packageName;
        PackageVersion = packageVersion;
        // Ordinal order does not depend on the caller's order or the culture. ToJson relies on it
        // to give equal content equal bytes, which matters because hash and signature cover the
        // raw bytes.
        Files = files.OrderBy(f => f.Name, StringComparer.Ordinal).ToArray();

        var names = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        foreach (var file in Files)
        {
            if (!PackageFileNames.IsValidName(file.Name))
                throw new PackageFileException($"manifest: file name refused: \"{PackageFileNames.Printable(file.Name)}\"");
            if (!FileHash.IsValidHex(file.Sha256))
                throw new PackageFileException($"manifest: hash of {file.Name} is not a SHA-256 hex text");
            if (file.Size < 0)
                throw new PackageFileException($"manifest: size of {file.Name} is negative");
            // Written as a subtraction because total + Size could wrap to a negative number. With
            // total at long.MaxValue - 10, a size of 11 is refused since 11 > 10. The
            // negative-size check above must come first, as it keeps total from shrinking.
            if (file.Size > long.MaxValue - total)
                throw new PackageFileException($"manifest: the file sizes add up past {long.MaxValue} bytes");
            total += file.Size;
            if (!names.Add(file.Name))
                throw new PackageFileException($"manifest: file {file.Name} listed twice");
            if (file.Kind == PackageFileKind.Raw)
            {
                if (!_rawFiles.TryAdd(file.Address, file))
                    throw new PackageFileException($"manifest: raw file address \"{PackageFileNames.Printable(file.Address)}\" listed twice");
                // A raw file has no assets to index; any that a caller put in the record are
                // neither checked here nor written by ToJson.
                continue;
            }
            foreach (var asset in file.Assets)
            {
                if (string.IsNullOrEmpty(asset.Address) || string.IsNullOrEmpty(asset.Entry))
                    throw new PackageFileException($"manifest: bundle {file.Name} holds an asset without address or entry");
                // -1 passes because it means "not declared"; -2 and below are refused.
                if (asset.Size < -1 || asset.SpriteSize < -1)
                    throw new PackageFileException($"manifest: bundle {file.Name} declares a negative size for \"{PackageFileNames.Printable(asset.Address)}\"");
                if (!_assets.TryAdd(asset.Address, (file, asset)))
                    throw new PackageFileException($"manifest: asset address \"{PackageFileNames.Printable(asset.Address)}\" listed twice");
                // The result is deliberately not tested: entries in different bundles may have the
                // same path. The first file in name order then keeps the location, and the other
                // asset is still found by its address.
                _locations.TryAdd(LocationPrefix + asset.Entry, (file, asset));
            }
        }
    }

    public string PackageName { get; }
    public string PackageVersion { get; }

    /// Every content file, sorted by name.
    public IReadOnlyList<PackageFile> Files { get; }

    /// <summary>
    /// The address wins over the location, so an asset whose address itself starts with "Assets/"
    /// hides another asset's equal location. Both comparisons are case-sensitive.
    /// </summary>
    public bool TryFindAsset(string address, out PackageFile bundle, out BundleAsset asset)
    {
        if (_assets.TryGetValue(address, out var found) || _locations.TryGetValue(address, out found))
        {
            (bundle, asset) = found;
            return true;
        }
        // Both out values are null on a miss despite their non-null types, so callers must test
        // the result before using them.
        bundle = null!;
        asset = null!;
        return false;
    }

    /// <summary>
    /// On a miss, file is null in spite of its type.
    /// </summary>
    public bool TryFindRawFile(string address, out PackageFile file) => _rawFiles.TryGetValue(address, out file!);

    public IEnumerable<string> AssetAddresses => _assets.Keys;

    public IEnumerable<string> RawFileAddresses => _rawFiles.Keys;

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer before buffer.ToArray runs; disposing flushes what
        // the writer still holds, and without that the JSON would be cut short.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("package", PackageName);
            w.WriteString("version", PackageVersion);
            w.WriteStartArray("files");
            foreach (var f in Files)
            {
                w.WriteStartObject();
                w.WriteString("name", f.Name);
                w.WriteNumber("size", f.Size);
                w.WriteString("sha256", f.Sha256);
                w.WriteString("kind", f.Kind == PackageFileKind.Bundle ? "bundle" : "raw");
                w.WriteString("address", f.Address);
                if (f.Kind == PackageFileKind.Bundle)
                {
                    w.WriteStartArray("assets");
                    // Assets keep the caller's order in memory, so they are sorted here to make
                    // the output repeatable.
                    foreach (var a in f.Assets.OrderBy(a => a.Address, StringComparer.Ordinal))
                    {
                        w.WriteStartObject();
                        w.WriteString("address", a.Address);
                        w.WriteString("kind", KindText(a.Kind));
                        w.WriteString("entry", a.Entry);
                        // An undeclared size is left out, not written as -1; Parse turns the
                        // missing property back into -1, so the value survives a round trip.
                        if (a.Size >= 0) w.WriteNumber("size", a.Size);
                        if (a.SpriteEntry is not null) w.WriteString("sprite", a.SpriteEntry);
                        if (a.SpriteEntry is not null && a.SpriteSize >= 0) w.WriteNumber("spriteSize", a.SpriteSize);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// Parses a manifest whose signature has already been checked.
    public static PackageManifest Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            // The format nests five levels deep (root, files, file, assets, asset), so 16 leaves
            // room while deeper input is refused with a JsonException.
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            var files = new List<PackageFile>();
            foreach (var f in root.GetProperty("files").EnumerateArray())
            {
                var kindText = f.GetProperty("kind").GetString();
                var kind = kindText switch
                {
                    "bundle" => PackageFileKind.Bundle,
                    "raw" => PackageFileKind.Raw,
                    _ => throw new PackageFileException($"manifest: unknown file kind \"{PackageFileNames.Printable(kindText)}\""),
                };
                var assets = new List<BundleAsset>();
                // A bundle without "assets" gets an empty list, and "assets" on a raw file is not
                // read.
                if (kind == PackageFileKind.Bundle && f.TryGetProperty("assets", out var list))
                {
                    foreach (var a in list.EnumerateArray())
                    {
                        var sprite = a.TryGetProperty("sprite", out var s) ? s.GetString() : null;
                        // A missing address, kind or entry throws. A JSON null address or entry
                        // becomes "", which the constructor refuses.
                        assets.Add(new BundleAsset(
                            a.GetProperty("address").GetString() ?? "",
                            ParseKind(a.GetProperty("kind").GetString()),
                            a.GetProperty("entry").GetString() ?? "",
                            sprite,
                            a.TryGetProperty("size", out var size) ? size.GetInt64() : -1,
                            a.TryGetProperty("spriteSize", out var spriteSize) ? spriteSize.GetInt64() : -1));
                    }
                }
                // A null name or hash likewise becomes "" and fails the constructor's checks. The
                // "address" property must be present for bundles too.
                files.Add(new PackageFile(
                    f.GetProperty("name").GetString() ?? "",
                    f.GetProperty("size").GetInt64(),
                    f.GetProperty("sha256").GetString() ?? "",
                    kind,
                    f.GetProperty("address").GetString() ?? "",
                    assets));
            }
            return new PackageManifest(
                root.GetProperty("package").GetString() ?? "",
                root.GetProperty("version").GetString() ?? "",
                files);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Covers broken JSON, a missing property, a value of the wrong type and a number that
            // does not fit a long, such as 1.5. A PackageFileException from the kind checks or the
            // constructor is not in the filter and passes through with its own message.
            throw new PackageFileException("manifest: not a valid manifest: " + e.Message);
        }
    }

    /// <summary>
    /// Falls back to "binary" for a value without a case here, so a new AssetKind needs a line in
    /// this method and in ParseKind, or it reads back as Binary.
    /// </summary>
    public static string KindText(AssetKind kind) => kind switch
    {
        AssetKind.Template => "template",
        AssetKind.Image => "image",
        AssetKind.Sound => "sound",
        AssetKind.Text => "text",
        AssetKind.Model => "model",
        _ => "binary",
    };

    /// <summary>
    /// Unlike KindText there is no fallback: an unknown or null text rejects the whole manifest
    /// instead of passing the asset off as Binary.
    /// </summary>
    private static AssetKind ParseKind(string? text) => text switch
    {
        "template" => AssetKind.Template,
        "image" => AssetKind.Image,
        "sound" => AssetKind.Sound,
        "text" => AssetKind.Text,
        "model" => AssetKind.Model,
        "binary" => AssetKind.Binary,
        _ => throw new PackageFileException($"manifest: unknown asset kind \"{PackageFileNames.Printable(text)}\""),
    };
}
