using System.Numerics;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Rendering;

/// One vertex of the frame's draw list: screen pixels (y up), texture coordinates (v up), colour,
/// and for text the code point of the glyph whose cell this vertex is a corner of.
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;
    public int Codepoint;
}
