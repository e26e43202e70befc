using System.Numerics;

namespace GameHost.Engine.Physics;

public sealed class BoxCollider : Collider
{
    /// Edge lengths in the object's own space.
    public Vector3 Size = Vector3.One;

    internal override Vector3 ShapeKey => Vector3.Abs(Size * Transform.LossyScale);
}
