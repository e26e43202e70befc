
namespace GameHost.Engine.UI.Typography;

/// A font of the program. The engine lays text out with <see cref="Metrics"/>, the metrics of the
/// fonts shipped with the program (Latin, then Chinese as the fallback glyph by glyph), which the
/// window backend draws, whatever font a text names.
public sealed class Font : EngineObject
{
    private static Font? _default;
    private static int _nextId;

    public Font(string name = "Default")
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// A number the backend can key its glyph caches on.
    public int Id { get; }

    /// The font texts use when they name none.
    public static Font Default => _default ??= new Font("Default");

    /// The metrics texts are laid out with: the shipped fonts', unless replaced (null restores them).
    public static IFontMetrics Metrics
    {
        get => _metrics ?? FontCollection.Shipped;
        set
        {
            _metrics = value;
            MetricsVersion++;
            // metrics are the process's: the running engine lays its texts out again
            GameEngine.Current?.Stamps.StructureChanged();
        }
    }

    private static IFontMetrics? _metrics;

    /// Changes whenever <see cref="Metrics"/> is replaced, so laid-out text knows it is stale.
    internal static int MetricsVersion { get; private set; }

    internal override void DestroyNow() => IsAlive = false;
}
