using System.Numerics;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.UI.Typography;

/// What text layout needs to know besides the text.
public struct TextSettings
{
    public Font Font;
    public float FontSize;
    public FontStyle FontStyle;
    public float LineSpacing;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public Color Color;
    /// The rectangle to lay out in (the text's own space).
    public Rect Extents;
    /// Pivot of the extents, used only by callers.
    public Vector2 Pivot;
}
