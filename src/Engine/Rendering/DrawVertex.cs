using System.Numerics;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Rendering;

/// One vertex of the frame's draw list: screen pixels (y up), texture coordinates (v up), colour,
/// and for text the code point of the glyph whose cell this vertex is a corner of. The colour is
/// kept as the window takes it, a byte per channel (<see cref="ColorBytes.Pack"/>): a list of tens of
/// thousands of vertices holds a third less than with four floats.
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    /// The colour, a byte per channel, red in the lowest byte.
    public uint Rgba;
    public int Codepoint;

    /// The colour as four channels from 0 to 1 (each the nearest of 255 steps to what was set).
    public readonly Color Color => Unpack(Rgba);

    /// The colour of a byte per channel, red in the lowest byte.
    public static Color Unpack(uint rgba) =>
        new((rgba & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, (rgba >> 24) / 255f);
}
