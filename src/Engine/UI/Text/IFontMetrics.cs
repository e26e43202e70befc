namespace GameHost.Engine.UI;

/// Sizes of glyphs and lines of a font at a size, in the same units as the size. The headless
/// default is <see cref="HeadlessFontMetrics"/>; the window backend installs the real fonts' metrics.
public interface IFontMetrics
{
    /// How far the pen moves after the glyph.
    float Advance(Font font, int codepoint, float size);

    /// Height of the line above the baseline.
    float Ascent(Font font, float size);

    /// Depth of the line below the baseline (positive).
    float Descent(Font font, float size);

    /// Distance between the baselines of two lines at line spacing 1.
    float LineHeight(Font font, float size);
}
