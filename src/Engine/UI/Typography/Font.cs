using System.Diagnostics.CodeAnalysis;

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

    /// The metrics texts are laid out with: the running engine's (the shipped fonts', unless the
    /// platform or a test replaced them; null restores them).
    [AllowNull]
    public static IFontMetrics Metrics
    {
        get => EngineState.Current.FontMetrics ?? FontCollection.Shipped;
        set
        {
            if (GameEngine.Current is { } engine) engine.FontMetrics = value;
            else EngineState.Current.ReplaceFontMetrics(value);
        }
    }

    /// Changes whenever <see cref="Metrics"/> is replaced, so laid-out text knows it is stale.
    internal static int MetricsVersion => EngineState.Current.FontMetricsVersion;

    internal override void DestroyNow() => IsAlive = false;
}
