namespace GameHost.Engine.UI.Typography;

/// Sizes of glyphs and lines of a font at a size, in the same units as the size. Every host
/// measures with <see cref="FontCollection.Shipped"/>, the fonts the window draws.
public interface IFontMetrics
{
    /// How far the pen moves after the glyph.
    float Advance(Font font, int codepoint, float size);

    /// How far the pen moves after the glyph drawn bold.
    float Advance(Font font, int codepoint, float size, bool bold) => Advance(font, codepoint, size);

    /// Height of the line above the baseline.
    float Ascent(Font font, float size);

    /// Depth of the line below the baseline (positive).
    float Descent(Font font, float size);

    /// Distance between the baselines of two lines at line spacing 1.
    float LineHeight(Font font, float size);
}
