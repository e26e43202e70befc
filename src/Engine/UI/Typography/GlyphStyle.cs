namespace GameHost.Engine.UI.Typography;

/// Style bits a glyph's code point carries in text meshes and the draw list, above the 21 bits
/// of the code point itself.
public static class GlyphStyle
{
    public const int Bold = 1 << 24;
    public const int Italic = 1 << 25;
    public const int CodepointMask = 0x1FFFFF;

    /// The code point with the style bits of a glyph.
    public static int Encode(int codepoint, bool bold, bool italic) =>
        codepoint | (bold ? Bold : 0) | (italic ? Italic : 0);
}
