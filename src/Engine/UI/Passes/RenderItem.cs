using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Typography;

namespace GameHost.Engine.UI.Passes;

/// A graphic as placed in the last refresh: its world transform (canvas space is screen pixels),
/// rectangle, screen bounds, clip and inherited alpha; and where its vertices and indices lie in
/// the draw list, with the state they were drawn with, so a change of the graphic alone rewrites
/// only its own part of the list.
internal struct RenderItem
{
    public Graphic Graphic;
    public Matrix3x2 World;
    public Rect Rect;
    public Rect Bounds;
    public Rect Clip;
    public bool HasClip;
    public bool NoDraw;
    /// Wholly outside its clip: kept in place, drawn as nothing.
    public bool Culled;
    public float Alpha;
    public int DepthSlot;
    /// The shaped masks around the graphic: how many (its stencil level) and the innermost one's
    /// item in the same batch (-1: none).
    public int MaskLevel, MaskParent;
    /// For the graphic of a shaped mask: the end (exclusive) of the items it masks, which follow
    /// it; -1 for every other graphic.
    public int MaskEnd;

    public int VertexStart, VertexCapacity, IndexStart, IndexCapacity;
    public DrawCommandKind DrawnKind;
    public Texture2D? DrawnTexture;
    public Material? DrawnMaterial;
    public Font? DrawnFont;
    public Rect DrawnClip;
    public bool DrawnHasClip;

    public readonly bool ContainsScreenPoint(Vector2 p)
    {
        if (p.X < Bounds.XMin || p.X > Bounds.XMax || p.Y < Bounds.YMin || p.Y > Bounds.YMax) return false;
        if (HasClip && !Clip.Contains(p)) return false;
        var c0 = Vector2.Transform(new Vector2(Rect.XMin, Rect.YMin), World);
        var c1 = Vector2.Transform(new Vector2(Rect.XMin, Rect.YMax), World);
        var c2 = Vector2.Transform(new Vector2(Rect.XMax, Rect.YMax), World);
        var c3 = Vector2.Transform(new Vector2(Rect.XMax, Rect.YMin), World);
        var s0 = Cross(c0, c1, p);
        var s1 = Cross(c1, c2, p);
        var s2 = Cross(c2, c3, p);
        var s3 = Cross(c3, c0, p);
        return (s0 >= 0 && s1 >= 0 && s2 >= 0 && s3 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0 && s3 <= 0);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
