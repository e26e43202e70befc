using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Host.UIExtends;

/// The mesh of a graphic that covers its rectangle except for a rectangular hole: eight untextured
/// vertices, the outer corners then the hole's (each upper-left, upper-right, lower-right,
/// lower-left), and the eight triangles of the ring between them.
public static class HoleMesh
{
    private static readonly int[] Triangles = [4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4];

    /// Fills <paramref name="vh"/> with the ring between <paramref name="outer"/> and
    /// <paramref name="hole"/>. The hole is clamped into the outer rectangle, so a hole that
    /// reaches past the graphic never folds the ring over itself.
    public static void Build(VertexHelper vh, Rect outer, Rect hole, Color color)
    {
        vh.Clear();
        var left = Math.Clamp(hole.XMin, outer.XMin, outer.XMax);
        var right = Math.Clamp(hole.XMax, outer.XMin, outer.XMax);
        var bottom = Math.Clamp(hole.YMin, outer.YMin, outer.YMax);
        var top = Math.Clamp(hole.YMax, outer.YMin, outer.YMax);
        Add(vh, outer.XMin, outer.YMax, color);
        Add(vh, outer.XMax, outer.YMax, color);
        Add(vh, outer.XMax, outer.YMin, color);
        Add(vh, outer.XMin, outer.YMin, color);
        Add(vh, left, top, color);
        Add(vh, right, top, color);
        Add(vh, right, bottom, color);
        Add(vh, left, bottom, color);
        for (var i = 0; i < Triangles.Length; i += 3) vh.AddTriangle(Triangles[i], Triangles[i + 1], Triangles[i + 2]);
    }

    /// The graphic's rectangle as one untextured quad.
    public static void BuildQuad(VertexHelper vh, Rect outer, Color color)
    {
        vh.Clear();
        vh.AddRect(outer, Vector4.Zero, color);
    }

    /// The rectangle of a graphic of the given size around its pivot.
    public static Rect Outer(Vector2 size, Vector2 pivot) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    private static void Add(VertexHelper vh, float x, float y, Color color) =>
        vh.AddVert(new Vector3(x, y, 0), color, Vector2.Zero);
}
