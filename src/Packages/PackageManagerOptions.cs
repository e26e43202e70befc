namespace GameHost.Packages;

/// Settings of the package manager, given once to <see cref="PackageManager.Initialize"/>.
public sealed class PackageManagerOptions
{
    /// The Base64 P-256 public key (SubjectPublicKeyInfo) that manifests must be signed for;
    /// the builder writes it beside its key file as FILE.pub. Without it no manifest verifies.
    public string? ManifestPublicKey { get; init; }

    /// Root of the built-in files (ROOT/P/...). Default: "BuiltinPackages" beside the program.
    public string? BuiltinRootDirectory { get; init; }

    /// Root of the local cache (ROOT/P/...). Default: "PackageCache" in the user's local
    /// application data folder, under "GameHost".
    public string? CacheRootDirectory { get; init; }

    /// The content folder the development play mode reads (the builder's --content).
    public string? ContentRootDirectory { get; init; }

    /// Where downloaded files are written and flushed to disk (default: the file system).
    public Download.DownloadFileSink? DownloadSink { get; init; }

    /// Makes the assets of the kinds the package manager cannot make on its own (templates,
    /// sounds, models); without one they load as their kind and bytes.
    public Assets.IAssetImporter? Importer { get; init; }
}
