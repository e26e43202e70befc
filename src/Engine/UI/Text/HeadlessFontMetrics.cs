namespace GameHost.Engine.UI;

/// Metrics that need no font file: every glyph advances half the size, wide (CJK) glyphs the
/// whole size; lines are one size high, four fifths of it above the baseline.
public sealed class HeadlessFontMetrics : IFontMetrics
{
    public static readonly HeadlessFontMetrics Instance = new();

    public float Advance(Font font, int codepoint, float size) => IsWide(codepoint) ? size : size * 0.5f;

    public float Ascent(Font font, float size) => size * 0.8f;

    public float Descent(Font font, float size) => size * 0.2f;

    public float LineHeight(Font font, float size) => size;

    /// East Asian wide and full-width characters (Han, Kana, Hangul, full-width forms).
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}
