/*
 * Gives the sphere's radius scaled by the largest axis: 0.5 at scale (1, 2, 3) becomes 1.5.
 */
using System.Numerics;

namespace GameHost.Engine.Physics;

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override Vector3 ShapeKey
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return new Vector3(MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        }
    }
}
