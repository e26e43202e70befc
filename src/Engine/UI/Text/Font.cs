namespace GameHost.Engine.UI;

/// A font of the program. The engine lays text out with <see cref="Metrics"/>; the window backend
/// draws the glyphs from the fonts shipped with the program (Latin, then Chinese as the fallback
/// glyph by glyph), whatever font a text names.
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

    /// The metrics texts are laid out with (headless ones until the window backend sets its own).
    public static IFontMetrics Metrics
    {
        get => _metrics;
        set
        {
            _metrics = value ?? HeadlessFontMetrics.Instance;
            MetricsVersion++;
            UISystem.Invalidate();
        }
    }

    private static IFontMetrics _metrics = HeadlessFontMetrics.Instance;

    /// Changes whenever <see cref="Metrics"/> is replaced, so laid-out text knows it is stale.
    internal static int MetricsVersion { get; private set; }

    internal override void DestroyNow() => IsAlive = false;
}
