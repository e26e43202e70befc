using System.Numerics;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.UI.Graphics;

/// A vertex of an interface mesh, in the graphic's own space; text vertices carry the code point
/// of their glyph.
public struct UIVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 Uv0;
    public int Codepoint;

    public UIVertex(Vector3 position, Color color, Vector2 uv0, int codepoint = 0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
        Codepoint = codepoint;
    }
}
