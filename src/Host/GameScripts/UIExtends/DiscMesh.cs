using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Host.UIExtends;

/// The mesh of an image drawn as a filled disc around its pivot: a centre vertex and a rim of
/// <c>segments</c> vertices, textured with the sprite's rectangle mapped over the image's
/// rectangle, and a fan of triangles.
public static class DiscMesh
{
    /// Fills <paramref name="vh"/> with the disc of an image of the given size, pivot x, outer
    /// texture rectangle (umin, vmin, umax, vmax) and colour. The radius is the image's width
    /// times its pivot x, times <paramref name="radiusScale"/>; fewer than one segment gives an
    /// empty mesh.
    public static void Build(VertexHelper vh, Vector2 size, float pivotX, Vector4 uv, Color color,
        int segments, float step, float radiusScale = 1f)
    {
        vh.Clear();
        if (segments < 1) return;
        var (w, h) = (size.X, size.Y);
        var uc = (uv.X + uv.Z) / 2;
        var vc = (uv.Y + uv.W) / 2;
        var su = w != 0 ? (uv.Z - uv.X) / w : 0;
        var sv = h != 0 ? (uv.W - uv.Y) / h : 0;
        var radius = w * pivotX * radiusScale;
        vh.AddVert(Vector3.Zero, color, new Vector2(uc, vc));
        var angle = 0f;
        for (var k = 1; k <= segments; k++)
        {
            var x = radius * MathF.Cos(angle);
            var y = radius * MathF.Sin(angle);
            vh.AddVert(new Vector3(x, y, 0), color, new Vector2(uc + su * x, vc + sv * y));
            angle += step;
        }
        for (var k = 1; k < segments; k++) vh.AddTriangle(k, 0, k + 1);
        vh.AddTriangle(segments, 0, 1);
    }

    /// The texture rectangle of an image's active sprite, all zero without one.
    public static Vector4 UvOf(Image image) => image.OverrideSprite?.Uv ?? Vector4.Zero;
}
