/*
 * Gives the physics world a capsule's scaled size and finds where a world ray first enters it.
 * Both rest on ShapeKey, so rays meet the size that bodies are built from. The ray test tries the
 * inside, then the straight side, then the two caps, and keeps the nearest distance.
 */
using System.Numerics;

namespace GameHost.Engine.Physics;

/// A capsule along the object's y axis: <see cref="Height"/> from end to end, caps included.
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;

    public float Height = 2f;

    internal override Vector3 ShapeKey
    {
        get
        {
            // The larger of the x and z scales widens the radius, and the height never drops below
            // the two caps: radius 0.5 and height 2 under scale (3, 1, 1) give (1.5, 3, 1.5), a
            // plain sphere.
            var s = Vector3.Abs(Transform.LossyScale);
            var r = MathF.Abs(Radius) * MathF.Max(s.X, s.Z);
            return new Vector3(r, MathF.Max(MathF.Abs(Height) * s.Y, 2 * r), r);
        }
    }

    internal override bool Raycast(Vector3 origin, Vector3 direction, out float distance)
    {
        // a cylinder between two spheres along the object's up axis, from a to a + ba
        var key = ShapeKey;
        var r = key.X;
        var axis = Vector3.Normalize(Transform.Up);
        var spine = key.Y - 2 * r;
        var a = Transform.TransformPoint(Center) - axis * (spine / 2);
        var ba = axis * spine;
        var oa = origin - a;
        var along = Math.Clamp(Vector3.Dot(oa, axis), 0, spine);
        if (Vector3.DistanceSquared(origin, a + axis * along) <= r * r)
        {
            distance = 0;
            return true;
        }
        var best = float.PositiveInfinity;
        float baba = ba.LengthSquared(), bard = Vector3.Dot(ba, direction), baoa = Vector3.Dot(ba, oa);
        // Near zero when the ray runs along the spine; the side is then skipped and the caps
        // decide.
        var k2 = baba - bard * bard;
        if (baba > 1e-12f && k2 > 1e-12f)
        {
            var k1 = baba * Vector3.Dot(oa, direction) - baoa * bard;
            var k0 = baba * oa.LengthSquared() - baoa * baoa - r * r * baba;
            var h = k1 * k1 - k2 * k0;
            if (h >= 0)
            {
                var t = (-k1 - MathF.Sqrt(h)) / k2;
                var y = baoa + t * bard;
                // y is the hit's place along the spine times the spine's length, so only values
                // between 0 and baba lie on the side.
                if (t >= 0 && y > 0 && y < baba) best = t;
            }
        }
        foreach (var end in new[] { a, a + ba })
        {
            var oc = origin - end;
            var b = Vector3.Dot(oc, direction);
            var h = b * b - (oc.LengthSquared() - r * r);
            if (h < 0) continue;
            var t = -b - MathF.Sqrt(h);
            if (t >= 0) best = MathF.Min(best, t);
        }
        distance = best;
        return !float.IsPositiveInfinity(best);
    }
}
