using System.Numerics;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.UI;

/// A graphic as placed in the last refresh: its world matrix (canvas space is screen pixels),
/// rectangle, screen corners and bounds, clip and inherited alpha.
internal struct RenderItem
{
    public Graphic Graphic;
    public Matrix4x4 World;
    public Rect Rect;
    public Vector2 C0, C1, C2, C3;
    public Rect Bounds;
    public Rect Clip;
    public bool HasClip;
    public float Alpha;
    public bool NoDraw;

    public readonly bool ContainsScreenPoint(Vector2 p)
    {
        if (p.X < Bounds.XMin || p.X > Bounds.XMax || p.Y < Bounds.YMin || p.Y > Bounds.YMax) return false;
        if (HasClip && !Clip.Contains(p)) return false;
        var s0 = Cross(C0, C1, p);
        var s1 = Cross(C1, C2, p);
        var s2 = Cross(C2, C3, p);
        var s3 = Cross(C3, C0, p);
        return (s0 >= 0 && s1 >= 0 && s2 >= 0 && s3 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0 && s3 <= 0);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
