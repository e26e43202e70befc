using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Rendering;

/// A texture: either pixels (RGBA bytes, rows from the bottom up, so y grows upwards like the rest
/// of the engine) or an encoded PNG/JPEG image that the window backend decodes when it uploads it.
/// The backend uploads lazily and again whenever <see cref="Version"/> changes.
public sealed class Texture2D : EngineObject
{
    private static Texture2D? _white;
    private byte[]? _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        Name = "Texture";
    }

    /// A 1 × 1 white texture, what untextured graphics draw with.
    public static Texture2D WhiteTexture => _white ??= MakeWhite();

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// Changes whenever the content changes, so the backend knows to upload again.
    public int Version { get; private set; }

    /// The encoded image last loaded, while it has not been decoded into pixels.
    public byte[]? EncodedBytes { get; private set; }

    /// ".png" or ".jpg" for an encoded image.
    public string EncodedFormat { get; private set; } = "";

    /// Whether the pixels can be read here (false for an image only the backend can decode).
    public bool IsReadable => EncodedBytes is null;

    /// The backend's uploaded copy; the engine never looks at it, and disposes it (when it can be)
    /// once the texture is destroyed.
    public object? BackendData { get; set; }

    /// Raw RGBA pixels, rows from the bottom up (made white on first use).
    public byte[] Pixels
    {
        get
        {
            if (_pixels is null)
            {
                _pixels = new byte[Width * Height * 4];
                Array.Fill(_pixels, (byte)255);
            }
            return _pixels;
        }
    }

    /// Loads an encoded PNG or JPEG image; the texture takes the image's size. Answers false, and
    /// keeps what it had, when the bytes are not such an image. The running engine's platform
    /// decodes it (<see cref="Hosting.EnginePlatform.DecodeImage"/>); without a decoder the image
    /// stays encoded (its size is still known) and only the window backend decodes it.
    public bool LoadImage(byte[] data)
    {
        if (data is null || !ImageHeader.TryRead(data, out var w, out var h, out var ext)) return false;
        var decoded = EngineState.Current.Platform.DecodeImage?.Invoke(data);
        if (decoded is not null)
        {
            if (decoded.Pixels.Length != decoded.Width * decoded.Height * 4) return false;
            Width = decoded.Width;
            Height = decoded.Height;
            _pixels = decoded.Pixels;
            EncodedBytes = null;
            EncodedFormat = "";
        }
        else
        {
            Width = w;
            Height = h;
            _pixels = null;
            EncodedBytes = data;
            EncodedFormat = ext;
        }
        Version++;
        return true;
    }

    public Color GetPixel(int x, int y)
    {
        if (!IsReadable) return Color.White;
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var p = Pixels;
        var i = (y * Width + x) * 4;
        return new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    /// The pixel under texture coordinates (0..1, y up), nearest pixel.
    public Color GetPixelBilinear(float u, float v) => GetPixel((int)MathF.Floor(u * Width), (int)MathF.Floor(v * Height));

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        EnsurePixels();
        var p = Pixels;
        var i = (y * Width + x) * 4;
        p[i] = ColorBytes.Of(color.R); p[i + 1] = ColorBytes.Of(color.G); p[i + 2] = ColorBytes.Of(color.B); p[i + 3] = ColorBytes.Of(color.A);
    }

    /// Sets every pixel, rows from the bottom up.
    public void SetPixels(Color[] colors)
    {
        if (colors is null || colors.Length != Width * Height)
            throw new ArgumentException($"expected {Width * Height} colours", nameof(colors));
        EnsurePixels();
        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            var p = Pixels;
            p[i * 4] = ColorBytes.Of(c.R); p[i * 4 + 1] = ColorBytes.Of(c.G); p[i * 4 + 2] = ColorBytes.Of(c.B); p[i * 4 + 3] = ColorBytes.Of(c.A);
        }
    }

    /// Makes the pixel changes visible to the backend.
    public void Apply() => Version++;

    private void EnsurePixels()
    {
        if (EncodedBytes is null) return;
        EncodedBytes = null;
        EncodedFormat = "";
        _pixels = null;
    }


    private static Texture2D MakeWhite()
    {
        var t = new Texture2D(1, 1) { Name = "White" };
        _ = t.Pixels;
        return t;
    }

    internal override void DestroyNow()
    {
        IsAlive = false;
        _pixels = null;
        EncodedBytes = null;
        Version++;
        (BackendData as IDisposable)?.Dispose();
        BackendData = null;
    }
}
