/*
 * Sizes the sphere by its object's largest scale axis, so uneven scaling never makes an ellipsoid,
 * and casts rays against that world radius.
 */
using System.Numerics;

namespace GameHost.Engine.Physics;

/// A sphere-shaped collider of <c>Radius</c> around <c>Center</c>.
public sealed class SphereCollider : Collider
{
    /// The sphere's radius in the object's own space.
    public float Radius = 0.5f;

    internal override Vector3 ShapeKey
    {
        get
        {
            // A mirrored axis counts by its size: scale (1, -3, 2) with radius 0.5 gives 1.5.
            var s = Vector3.Abs(Transform.LossyScale);
            return new Vector3(MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        }
    }

    internal override bool Raycast(Vector3 origin, Vector3 direction, out float distance)
    {
        var r = ShapeKey.X;
        var oc = origin - Transform.TransformPoint(Center);
        // Needs a unit-length direction, since the quadratic leaves out its squared length. Aimed
        // at the centre from 5 away with r 0.5: b = -5, h = 0.25, roots 4.5 and 5.5.
        var b = Vector3.Dot(oc, direction);
        var c = oc.LengthSquared() - r * r;
        var h = b * b - c;
        if (h < 0) return Miss(out distance);
        h = MathF.Sqrt(h);
        return Hit(-b - h, -b + h, out distance);
    }
}
