using System.Numerics;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Rendering;

/// One vertex of the frame's draw list: screen pixels (y up), texture coordinates (v up), colour,
/// and for text the code point of the glyph whose cell this vertex is a corner of. The colour is
/// kept as the window takes it, a byte per channel (<see cref="Pack"/>): a list of tens of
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

    /// A colour a byte per channel, red in the lowest byte, then green, blue and alpha.
    public static uint Pack(in Color c) => ToByte(c.R) | (uint)ToByte(c.G) << 8 | (uint)ToByte(c.B) << 16 | (uint)ToByte(c.A) << 24;

    /// The colour of a byte per channel, red in the lowest byte.
    public static Color Unpack(uint rgba) =>
        new((rgba & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, (rgba >> 24) / 255f);

    /// A channel as a byte: held within 0 to 1, then the nearest of 255 steps.
    public static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
