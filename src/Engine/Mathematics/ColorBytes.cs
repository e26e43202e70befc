namespace GameHost.Engine.Mathematics;

/// A colour's channels as the window and textures take them: a byte each, the nearest of 255
/// steps to the channel held within 0 to 1.
public static class ColorBytes
{
    public static byte Of(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// A colour a byte per channel, red in the lowest byte, then green, blue and alpha.
    public static uint Pack(in Color c) => Of(c.R) | (uint)Of(c.G) << 8 | (uint)Of(c.B) << 16 | (uint)Of(c.A) << 24;
}
