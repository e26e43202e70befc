using System.Numerics;

namespace GameHost.Engine.Physics;

/// A box-shaped collider of <c>Size</c> around <c>Center</c>.
public sealed class BoxCollider : Collider
{
    /// Edge lengths in the object's own space.
    public Vector3 Size = Vector3.One;

    internal override Vector3 ShapeKey => Vector3.Abs(Size * Transform.LossyScale);

    internal override bool Raycast(Vector3 origin, Vector3 direction, out float distance)
    {
        // in the box's own frame (rotation only: the size is already scaled), centred on it
        var t = Transform;
        var turn = Quaternion.Inverse(t.Rotation);
        var o = Vector3.Transform(origin - t.TransformPoint(Center), turn);
        var d = Vector3.Transform(direction, turn);
        var half = ShapeKey / 2;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], ha = half[axis];
            if (MathF.Abs(da) < 1e-8f)
            {
                if (MathF.Abs(oa) > ha) return Miss(out distance);
                continue;
            }
            var t1 = (-ha - oa) / da;
            var t2 = (ha - oa) / da;
            near = MathF.Max(near, MathF.Min(t1, t2));
            far = MathF.Min(far, MathF.Max(t1, t2));
        }
        return Hit(near, far, out distance);
    }
}
