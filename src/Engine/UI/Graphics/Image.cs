using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Layout;

namespace GameHost.Engine.UI.Graphics;

/// Draws a sprite: stretched over the rectangle (simple), nine-sliced by the sprite's border
/// (sliced), repeated (tiled), or partly, by a fill amount (filled: horizontal, vertical or radial).
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    /// <summary>
    /// Shared by all images; the property makes a new one when this is null or no longer alive.
    /// </summary>
    private static Material? _defaultEtc1Material;

    /// The default material of images whose texture keeps its alpha in a second texture
    /// (split-alpha compressed textures); drawn like the toolkit's default.
    public static Material DefaultEtc1Material =>
        _defaultEtc1Material is { IsAlive: true } m ? m : _defaultEtc1Material = new Material(Shader.Default) { Name = "Default UI Material (ETC1)" };

    /// How an image's sprite fills the rectangle: stretched (simple), nine-sliced by its border, repeated (tiled), or partly, by a fill amount (filled).
    public enum ImageType { Simple, Sliced, Tiled, Filled }

    /// How a filled image fills: horizontally, vertically, or around a corner, an edge's middle or its centre (90, 180, 360 degrees).
    public enum FillMethodKind { Horizontal, Vertical, Radial90, Radial180, Radial360 }

    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private FillMethodKind _fillMethod = FillMethodKind.Radial360;
    /// <summary>
    /// Read according to _fillMethod, and any integer is accepted: the linear methods only tell 1
    /// from the rest, the radial ones wrap it into 0 to 3.
    /// </summary>
    [SerializeField] private int _fillOrigin;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private float _pixelsPerUnitMultiplier = 1f;
    private Sprite? _overrideSprite;

    /// The sprite drawn; nil draws a plain rectangle in the colour.
    public Sprite? Sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetAllDirty(); } }

    /// A sprite shown in place of <see cref="Sprite"/> while set (button sprite swaps use it).
    public Sprite? OverrideSprite { get => _overrideSprite ?? _sprite; set { _overrideSprite = value; SetAllDirty(); } }

    /// How the sprite fills the rectangle: simple, sliced, tiled or filled.
    public ImageType Type { get => _type; set { _type = value; SetAllDirty(); } }
    /// Whether a simple or filled sprite keeps its proportions inside the rectangle.
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    /// Whether a sliced or tiled sprite's middle is drawn.
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    /// How a filled image fills: horizontally, vertically or around its centre (90, 180 or 360 degrees).
    public FillMethodKind FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }

    /// Where filling starts: for horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 90
    /// the corner (0 lower-left, 1 upper-left, 2 upper-right, 3 lower-right); radial 180 and 360
    /// the side (0 bottom, 1 left, 2 top, 3 right).
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }

    /// How much of a filled image is drawn, from 0 to 1.
    public float FillAmount { get => _fillAmount; set { var v = Math.Clamp(value, 0f, 1f); if (v == _fillAmount) return; _fillAmount = v; SetVerticesDirty(); } }
    /// Whether a radial fill goes clockwise.
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    /// A factor on the sprite's pixels per unit for sliced and tiled images (larger: thinner borders).
    public float PixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set { _pixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetAllDirty(); } }

    /// Pointers pass through pixels whose alpha is below this (0 tests the rectangle only).
    public float AlphaHitTestMinimumThreshold;

    /// The texture of the sprite shown, or nil.
    public override Texture2D? MainTexture => OverrideSprite?.Texture;

    /// Whether the sprite shown has a nine-slice border.
    public bool HasBorder => OverrideSprite is { } s && s.Border != Vector4.Zero;

    /// Does nothing: the image's layout sizes need no preparation.
    public void CalculateLayoutInputHorizontal() { }
    /// Does nothing: the image's layout sizes need no preparation.
    public void CalculateLayoutInputVertical() { }
    /// The least width a layout gives the image: 0.
    public float MinWidth => 0;
    /// The width a layout prefers for the image: the sprite's width (its borders for sliced and tiled), 0 without a sprite.
    public float PreferredWidth => OverrideSprite is { } s ? (_type is ImageType.Sliced or ImageType.Tiled ? (s.Border.X + s.Border.Z) / _pixelsPerUnitMultiplier : s.Rect.Width) : 0;
    /// -1: the image does not claim spare width in a layout.
    public float FlexibleWidth => -1;
    /// The least height a layout gives the image: 0.
    public float MinHeight => 0;
    /// The height a layout prefers for the image: the sprite's height (its borders for sliced and tiled), 0 without a sprite.
    public float PreferredHeight => OverrideSprite is { } s ? (_type is ImageType.Sliced or ImageType.Tiled ? (s.Border.Y + s.Border.W) / _pixelsPerUnitMultiplier : s.Rect.Height) : 0;
    /// -1: the image does not claim spare height in a layout.
    public float FlexibleHeight => -1;
    /// The image's priority among the layout sizes of its object: 0.
    public int LayoutPriority => 0;

    /// Sizes the rectangle to the sprite's size, its anchors joined.
    public override void SetNativeSize()
    {
        if (OverrideSprite is not { } s || SceneObject.RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = s.Rect.Size;
    }

    /// Whether a pointer at the screen point hits the image: always, unless <c>AlphaHitTestMinimumThreshold</c> is set, then only where the sprite's alpha reaches it.
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (AlphaHitTestMinimumThreshold <= 0) return true;
        if (AlphaHitTestMinimumThreshold > 1) return false;
        // Without pixels to read, the whole rectangle counts as a hit.
        if (OverrideSprite is not { } s || !s.Texture.IsReadable) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = RectTransform.Rect;
        // Maps the point to a fraction of the rectangle, then to a pixel in the sprite's part of
        // the texture. With X -100 and width 200, a local x of 50 gives 0.75; a sprite 64 wide
        // starting at 32 is then read at 80.
        var u = r.Width > 0 ? (local.X - r.X) / r.Width : 0;
        var v = r.Height > 0 ? (local.Y - r.Y) / r.Height : 0;
        var px = s.Rect.X + u * s.Rect.Width;
        var py = s.Rect.Y + v * s.Rect.Height;
        return s.Texture.GetPixel((int)px, (int)py).A >= AlphaHitTestMinimumThreshold;
    }

    // a tiled image may be many quads: it keeps its mesh
    internal override bool MeshIsCheap => _type != ImageType.Tiled;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var sprite = OverrideSprite;
        var rect = GetPixelAdjustedRect();
        var uv = sprite?.Uv ?? new Vector4(0, 0, 1, 1);
        var color = Color;
        if (sprite is null)
        {
            // A fill amount works without a sprite too, giving a plain coloured bar or wedge.
            if (_type == ImageType.Filled) Fill(vh, rect, uv, color);
            else vh.AddRect(rect, uv, color);
            return;
        }
        // Fitting comes before the mesh is built, so a fill amount applies to the fitted
        // rectangle. Sliced and tiled images ignore the aspect setting.
        if (_preserveAspect && _type is ImageType.Simple or ImageType.Filled) rect = Fit(rect, sprite.Rect.Size);
        switch (_type)
        {
            // A sprite without a border fails this guard and falls to the default single quad.
            case ImageType.Sliced when sprite.Border != Vector4.Zero:
                Sliced(vh, rect, sprite, color);
                break;
            case ImageType.Tiled:
                Tiled(vh, rect, sprite, color);
                break;
            case ImageType.Filled:
                Fill(vh, rect, uv, color);
                break;
            default:
                vh.AddRect(rect, uv, color);
                break;
        }
    }

    /// <summary>
    /// Shrinks one side so the rectangle gets the sprite's proportions, and shares out the spare
    /// room by the pivot. A square sprite in 200 by 100 becomes 100 by 100, moved right by 50 for a
    /// pivot of 0.5 and by 0 for a pivot of 0. An empty size on either side returns the rectangle
    /// as it was, which avoids dividing by zero.
    /// </summary>
    private Rect Fit(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        var aspect = size.X / size.Y;
        var pivot = SceneObject.RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f);
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    private void Sliced(VertexHelper vh, Rect r, Sprite s, Color color)
    {
        var border = s.Border / _pixelsPerUnitMultiplier;
        // Borders that don't fit are shrunk together on each axis, so they meet instead of
        // crossing. Borders of 20 and 20 in a width of 30 give 0.75, so each is drawn 15 wide and
        // the middle column vanishes.
        var sx = border.X + border.Z > r.Width && border.X + border.Z > 0 ? r.Width / (border.X + border.Z) : 1f;
        var sy = border.Y + border.W > r.Height && border.Y + border.W > 0 ? r.Height / (border.Y + border.W) : 1f;
        Span<float> xs = [r.XMin, r.XMin + border.X * sx, r.XMax - border.Z * sx, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + border.Y * sy, r.YMax - border.W * sy, r.YMax];
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        var sr = s.Rect;
        // Texture cuts use the border as stored in the sprite: the multiplier and the shrinking
        // change only the drawn size, not which pixels belong to a border.
        Span<float> us = [sr.XMin / tw, (sr.XMin + s.Border.X) / tw, (sr.XMax - s.Border.Z) / tw, sr.XMax / tw];
        Span<float> vs = [sr.YMin / th, (sr.YMin + s.Border.Y) / th, (sr.YMax - s.Border.W) / th, sr.YMax / th];
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                // Skips cells left empty by a zero border or by shrinking.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                vh.AddRect(Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]), color);
            }
        }
    }

    private void Tiled(VertexHelper vh, Rect r, Sprite s, Color color)
    {
        var tile = s.Rect.Size / _pixelsPerUnitMultiplier;
        var uv = s.Uv;
        if (tile.X <= 0 || tile.Y <= 0 || r.Width <= 0 || r.Height <= 0) return;
        // Rounded up so a partial tile covers the remainder: width 250 with tiles of 100 gives 3
        // columns, the last 50 wide and showing the left half of the sprite.
        var nx = (int)MathF.Ceiling(r.Width / tile.X);
        var ny = (int)MathF.Ceiling(r.Height / tile.Y);
        // Caps the mesh size: above 10000 tiles the sprite is stretched once instead. The product
        // is taken as long so that large counts cannot overflow it.
        if ((long)nx * ny > 10000)
        {
            vh.AddRect(r, uv, color);
            return;
        }
        for (var y = 0; y < ny; y++)
        {
            var y0 = r.YMin + y * tile.Y;
            var y1 = MathF.Min(y0 + tile.Y, r.YMax);
            var fy = (y1 - y0) / tile.Y;
            for (var x = 0; x < nx; x++)
            {
                var x0 = r.XMin + x * tile.X;
                var x1 = MathF.Min(x0 + tile.X, r.XMax);
                var fx = (x1 - x0) / tile.X;
                vh.AddRect(Rect.MinMax(x0, y0, x1, y1), new Vector4(uv.X, uv.Y, uv.X + (uv.Z - uv.X) * fx, uv.Y + (uv.W - uv.Y) * fy), color);
            }
        }
    }

    /// <summary>
    /// Linear methods cut the quad and its texture coordinates by the same share, so the sprite is
    /// uncovered rather than squeezed, and return early. Radial methods build a triangle fan from a
    /// centre to points on the rectangle's edge.
    /// </summary>
    private void Fill(VertexHelper vh, Rect r, Vector4 uv, Color color)
    {
        var amount = _fillAmount;
        if (amount <= 0) return;
        switch (_fillMethod)
        {
            case FillMethodKind.Horizontal:
            {
                var w = r.Width * amount;
                var du = (uv.Z - uv.X) * amount;
                if (_fillOrigin == 1) vh.AddRect(new Rect(r.XMax - w, r.Y, w, r.Height), new Vector4(uv.Z - du, uv.Y, uv.Z, uv.W), color);
                else vh.AddRect(new Rect(r.X, r.Y, w, r.Height), new Vector4(uv.X, uv.Y, uv.X + du, uv.W), color);
                return;
            }
            case FillMethodKind.Vertical:
            {
                var h = r.Height * amount;
                var dv = (uv.W - uv.Y) * amount;
                if (_fillOrigin == 1) vh.AddRect(new Rect(r.X, r.YMax - h, r.Width, h), new Vector4(uv.X, uv.W - dv, uv.Z, uv.W), color);
                else vh.AddRect(new Rect(r.X, r.Y, r.Width, h), new Vector4(uv.X, uv.Y, uv.Z, uv.Y + dv), color);
                return;
            }
        }
        // A full radial fill is the whole rectangle, so one quad replaces the fan.
        if (amount >= 1)
        {
            vh.AddRect(r, uv, color);
            return;
        }
        Vector2 centre;
        float start, sweep;
        // Wraps negative values as well: -1 becomes 3 and 5 becomes 1.
        var origin = ((_fillOrigin % 4) + 4) % 4;
        switch (_fillMethod)
        {
            case FillMethodKind.Radial90:
                centre = origin switch { 0 => new(r.XMin, r.YMin), 1 => new(r.XMin, r.YMax), 2 => new(r.XMax, r.YMax), _ => new(r.XMax, r.YMin) };
                // Degrees, with 0 pointing right and 90 up; each start is the edge from which a
                // clockwise sweep stays inside the rectangle.
                start = origin switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                sweep = 90f;
                break;
            case FillMethodKind.Radial180:
                centre = origin switch { 0 => new(r.Center.X, r.YMin), 1 => new(r.XMin, r.Center.Y), 2 => new(r.Center.X, r.YMax), _ => new(r.XMax, r.Center.Y) };
                start = origin switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => -90f };
                sweep = 180f;
                break;
            default:
                centre = r.Center;
                start = origin switch { 0 => -90f, 1 => 180f, 2 => 90f, _ => 0f };
                sweep = 360f;
                break;
        }
        // clockwise runs towards smaller angles; counter-clockwise starts from the far end
        var dir = -1f;
        if (!_fillClockwise)
        {
            start -= sweep;
            dir = 1f;
        }
        // For radial 90 from the lower-left of a square at 0.75, this is 90 - 67.5 = 22.5. The
        // upper-right corner at 45 lies between, so the fan runs through 90, 45 and 22.5 and has
        // two triangles.
        var end = start + dir * sweep * amount;
        var lo = MathF.Min(start, end);
        var hi = MathF.Max(start, end);
        Span<float> angles = stackalloc float[16];
        var n = 0;
        angles[n++] = start;
        // Corners inside the sweep need points of their own, or a triangle spanning two sides
        // would cut the corner off.
        Span<Vector2> corners = [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
        Span<float> cornerAngles = stackalloc float[12];
        var cn = 0;
        foreach (var c in corners)
        {
            var d = c - centre;
            // A corner that is itself the centre, as in radial 90, has no direction.
            if (d.LengthSquared() < 1e-6f) continue;
            var a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Atan2 stays within -180 to 180 while a sweep can reach -450, so each corner is also
            // listed one turn lower and higher.
            for (var k = -1; k <= 1; k++) cornerAngles[cn++] = a + 360f * k;
        }
        // Fan points must follow the sweep's direction, or the triangles would overlap.
        cornerAngles[..cn].Sort();
        if (dir < 0) cornerAngles[..cn].Reverse();
        // Strict bounds keep a corner lying exactly on the start or end from being added twice;
        // the length check keeps a slot for the end angle.
        for (var i = 0; i < cn; i++)
            if (cornerAngles[i] > lo && cornerAngles[i] < hi && n < angles.Length - 1) angles[n++] = cornerAngles[i];
        angles[n++] = end;
        var centreIndex = vh.CurrentVertCount;
        vh.AddVert(new Vector3(centre, 0), color, UvAt(centre, r, uv));
        for (var i = 0; i < n; i++)
        {
            var p = RayToRect(centre, angles[i], r);
            vh.AddVert(new Vector3(p, 0), color, UvAt(p, r, uv));
        }
        for (var i = 0; i < n - 1; i++) vh.AddTriangle(centreIndex, centreIndex + 1 + i, centreIndex + 2 + i);
    }

    /// <summary>
    /// Gives a point the texture position it has in the full quad, so the sprite stays still as the
    /// fill grows.
    /// </summary>
    private static Vector2 UvAt(Vector2 p, Rect r, Vector4 uv)
    {
        var u = r.Width > 0 ? (p.X - r.X) / r.Width : 0;
        var v = r.Height > 0 ? (p.Y - r.Y) / r.Height : 0;
        return new Vector2(uv.X + (uv.Z - uv.X) * u, uv.Y + (uv.W - uv.Y) * v);
    }

    /// <summary>
    /// Finds where a ray from c leaves the rectangle: the nearest of the sides it heads for.
    /// </summary>
    private static Vector2 RayToRect(Vector2 c, float degrees, Rect r)
    {
        var rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var t = float.PositiveInfinity;
        // Nearly zero components are skipped because the cosine of 90 degrees comes out slightly
        // off zero. With the centre on the left side, that would give a distance of 0 and collapse
        // the point onto the centre.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - c.Y) / d.Y);
        if (float.IsInfinity(t) || t < 0) t = 0;
        return c + d * t;
    }
}
