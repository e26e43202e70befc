namespace GameHost.Engine.Rendering;

/// Pixels of a decoded image: RGBA bytes, rows from the bottom up.
public sealed record DecodedImage(int Width, int Height, byte[] Pixels);
