using GameHost.Packages.Handles;

namespace GameHost.Packages;

/// The asset-package manager: the packages by name and the default package, from which the
/// resource loaders read. Initialise it once with the host's settings (above all the manifest
/// public key), then create a package per name and initialise it for its play mode.
public static class PackageManager
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
    private static PackageManagerOptions? _options;
    private static AssetPackage? _default;

    public const long DefaultMaxAssetBytes = 64L * 1024 * 1024;

    private static long _maxAssetBytes = DefaultMaxAssetBytes;

    /// The most one asset may take when it is loaded: a bundle's entry (what the manifest declares
    /// for it, and at most this) or a raw file. A larger one is refused with a line before it is
    /// inflated or read.
    public static long MaxAssetBytes
    {
        get => Interlocked.Read(ref _maxAssetBytes);
        set => Interlocked.Exchange(ref _maxAssetBytes, Math.Clamp(value, 1, Array.MaxLength));
    }

    public static string DefaultBuiltinRoot => Path.Combine(AppContext.BaseDirectory, "BuiltinPackages");

    public static string DefaultCacheRoot
    {
        get
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return string.IsNullOrEmpty(local)
                ? Path.Combine(AppContext.BaseDirectory, "PackageCache")
                : Path.Combine(local, "GameHost", "PackageCache");
        }
    }

    public static bool Initialized
    {
        get { lock (Gate) return _options is not null; }
    }

    /// The settings given to <see cref="Initialize"/>.
    public static PackageManagerOptions Options
    {
        get { lock (Gate) return _options ?? throw NotInitialized(); }
    }

    /// Initialises the manager once; later calls keep the first settings.
    public static void Initialize(PackageManagerOptions? options = null)
    {
        lock (Gate) _options ??= options ?? new PackageManagerOptions();
    }

    /// Forgets every package and the settings (shut-down, and between tests).
    public static void Destroy()
    {
        lock (Gate)
        {
            Packages.Clear();
            _default = null;
            _options = null;
        }
    }

    /// Creates a package; a name the manager holds already is refused.
    public static AssetPackage CreatePackage(string packageName)
    {
        if (!Files.PackageFileNames.IsValidPackageName(packageName))
            throw new ArgumentException($"package name refused: \"{Files.PackageFileNames.Printable(packageName)}\"", nameof(packageName));
        lock (Gate)
        {
            var options = _options ?? throw NotInitialized();
            if (Packages.ContainsKey(packageName))
                throw new InvalidOperationException($"package {packageName} exists already");
            var package = new AssetPackage(packageName, options);
            Packages[packageName] = package;
            return package;
        }
    }

    public static bool ContainsPackage(string packageName)
    {
        lock (Gate) return Packages.ContainsKey(packageName);
    }

    /// The package of that name; throws when there is none.
    public static AssetPackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new InvalidOperationException($"package {packageName} does not exist");

    public static AssetPackage? TryGetPackage(string packageName)
    {
        lock (Gate) return Packages.GetValueOrDefault(packageName);
    }

    /// Makes a package the one the loaders below read from.
    public static void SetDefaultPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        lock (Gate) _default = package;
    }

    public static AssetPackage? DefaultPackage
    {
        get { lock (Gate) return _default; }
    }

    /// The development play mode's "build": the content folder it reads for the package.
    public static SimulateBuildResult SimulateBuild(string packageName)
    {
        lock (Gate) return new SimulateBuildResult(_options?.ContentRootDirectory ?? "");
    }

    public static AssetHandle LoadAssetSync(string location) => Default.LoadAssetSync(location);

    public static AssetHandle LoadAssetAsync(string location, uint priority = 0) => Default.LoadAssetAsync(location, priority);

    public static RawFileHandle LoadRawFileSync(string location) => Default.LoadRawFileSync(location);

    public static RawFileHandle LoadRawFileAsync(string location, uint priority = 0) => Default.LoadRawFileAsync(location, priority);

    private static AssetPackage Default => DefaultPackage ?? throw new InvalidOperationException("no default package is set");

    private static InvalidOperationException NotInitialized() => new("the package manager is not initialised");
}
