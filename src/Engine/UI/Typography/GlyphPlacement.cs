using GameHost.Engine.Mathematics;

namespace GameHost.Engine.UI.Typography;

/// One laid-out glyph: its cell runs from X to X + Advance and from Baseline - Descent to
/// Baseline + Ascent.
public struct GlyphPlacement
{
    public int Codepoint;
    public float X;
    public float Baseline;
    public float Advance;
    public float Ascent;
    public float Descent;
    public Color Color;
    public bool Bold;
    public bool Italic;
}
