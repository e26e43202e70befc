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
            var s = Vector3.Abs(Transform.LossyScale);
            var r = MathF.Abs(Radius) * MathF.Max(s.X, s.Z);
            return new Vector3(r, MathF.Max(MathF.Abs(Height) * s.Y, 2 * r), r);
        }
    }
}
