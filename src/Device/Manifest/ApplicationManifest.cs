namespace GameHost.Device.Manifest;

/// The desktop's stand-in for the phone's package manager: it hands out the meta-data of the
/// application manifest, the built-in default unless a manifest file was given.
public static class ApplicationManifest
{
    private const string BuiltInResource = "GameHost.Device.Manifest.default-manifest.json";
    private static readonly Lazy<ManifestMetaData> BuiltInData = new(ReadBuiltIn);
    private static ManifestMetaData? _current;

    /// The manifest built into the program.
    public static ManifestMetaData BuiltIn => BuiltInData.Value;

    /// The meta-data the application reads.
    public static ManifestMetaData MetaData
    {
        get => Volatile.Read(ref _current) ?? BuiltIn;
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// The key of the gateway's base address, without which a manifest file cannot run the start-up.
    public const string GatewayAddressKey = "address";

    /// Reads a manifest file and makes it current; a bad file, or one that names no gateway
    /// address, fails and changes nothing.
    public static void LoadManifest(string path)
    {
        var loaded = ManifestMetaData.Load(path);
        if (string.IsNullOrWhiteSpace(loaded.GetString(GatewayAddressKey)))
            throw new FormatException($"manifest {path}: no gateway address (the key \"{GatewayAddressKey}\" is missing or empty)");
        MetaData = loaded;
    }

    /// Goes back to the built-in manifest.
    public static void UseBuiltIn() => Volatile.Write(ref _current, null);

    private static ManifestMetaData ReadBuiltIn()
    {
        using var stream = typeof(ApplicationManifest).Assembly.GetManifestResourceStream(BuiltInResource)
                           ?? throw new InvalidOperationException("the built-in manifest is missing from the program");
        using var reader = new StreamReader(stream);
        return ManifestMetaData.Parse(reader.ReadToEnd(), "built-in manifest");
    }
}
