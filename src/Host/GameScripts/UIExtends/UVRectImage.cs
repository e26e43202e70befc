using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Host.UIExtends;

/// Shows only a sub-rectangle of the image's sprite: <see cref="offset"/> in sprite-relative units
/// (0 to 1), clamped into the sprite. Acts on the four-vertex quad of a simple image only.
[ScriptBound]
public sealed class UVRectImage : BaseMeshEffect
{
    private Rect _offset = new(0, 0, 1, 1);

    /// The part of the sprite shown, in sprite-relative units (x, y, width, height from 0 to 1; the whole sprite by default).
    public Rect offset { get => _offset; set { _offset = value; Graphic?.SetVerticesDirty(); } }

    /// Rewrites the quad's texture coordinates to show <c>offset</c> (the interface toolkit calls it at every rebuild).
    public override void ModifyMesh(VertexHelper vh) => Apply(vh, _offset);

    /// Rewrites the texture coordinates of a four-vertex quad (lower-left, upper-left, upper-right,
    /// lower-right) to show <paramref name="offset"/> of the texture rectangle it spans. Other
    /// meshes are left as they are.
    public static void Apply(VertexHelper vh, Rect offset)
    {
        if (vh.CurrentVertCount != 4) return;
        var min = vh.Vertices[0].Uv0;
        var size = vh.Vertices[2].Uv0 - min;
        Set(vh, 0, min + size * Clamp(offset.X, offset.Y));
        Set(vh, 1, min + size * Clamp(offset.X, offset.Y + offset.Height));
        Set(vh, 2, min + size * Clamp(offset.X + offset.Width, offset.Y + offset.Height));
        Set(vh, 3, min + size * Clamp(offset.X + offset.Width, offset.Y));
    }

    private static Vector2 Clamp(float x, float y) => new(Math.Clamp(x, 0f, 1f), Math.Clamp(y, 0f, 1f));

    private static void Set(VertexHelper vh, int i, Vector2 uv)
    {
        var v = vh.Vertices[i];
        v.Uv0 = uv;
        vh.SetUIVertex(v, i);
    }
}
