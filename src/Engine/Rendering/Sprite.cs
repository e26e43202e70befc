using System.Numerics;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Rendering;

/// A rectangle of a texture to draw: its rectangle in pixels (y up from the texture's lower-left
/// corner), a pivot and a border (left, bottom, right, top, in pixels) for nine-slice drawing.
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        NormalizedPivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = texture.Name;
    }

    public Texture2D Texture { get; }

    /// The sprite's rectangle in the texture, in pixels.
    public Rect Rect { get; }

    /// The pivot as a fraction of the rectangle (0.5, 0.5 is the centre).
    public Vector2 NormalizedPivot { get; }

    /// The pivot in pixels from the rectangle's lower-left corner.
    public Vector2 Pivot => NormalizedPivot * Rect.Size;

    public float PixelsPerUnit { get; }

    /// Left, bottom, right and top border in pixels.
    public Vector4 Border { get; }

    /// Texture coordinates of the rectangle: (uMin, vMin, uMax, vMax).
    public Vector4 Uv => new(Rect.XMin / Texture.Width, Rect.YMin / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// Makes a sprite over part of a texture; the rectangle must lie inside the texture.
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 0.001f || rect.YMax > texture.Height + 0.001f)
            throw new ArgumentException($"the rectangle {rect} does not lie inside the {texture.Width} × {texture.Height} texture", nameof(rect));
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// A sprite over the whole texture with its pivot at the centre.
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    internal override void DestroyNow() => IsAlive = false;
}
