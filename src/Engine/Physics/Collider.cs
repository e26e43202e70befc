using System.Numerics;

namespace GameHost.Engine.Physics;

/// A shape of its object in the physics world. A trigger reports overlaps (OnTriggerEnter, Stay,
/// Exit with the other collider) and pushes nothing; a solid collider reports contacts
/// (OnCollisionEnter, Stay, Exit with a <see cref="Collision"/>). As everywhere in 3D physics, a
/// pair reports only when at least one of the two has a <see cref="Rigidbody"/>.
public abstract class Collider : Behaviour
{
    /// Whether the shape only reports overlaps (the OnTrigger events) instead of touching (the OnCollision events).
    public bool IsTrigger;

    /// The shape's centre in the object's own space.
    public Vector3 Center;

    /// The rigidbody on this object or the nearest above it, if any.
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    internal object? Body;

    protected internal override void OnEnable() => Engine!.RequireSystem<PhysicsWorld>().Add(this);

    protected internal override void OnDisable() => Engine?.GetSystem<PhysicsWorld>()?.Remove(this);

    protected internal override void OnDestroy() => Engine?.GetSystem<PhysicsWorld>()?.Remove(this);

    /// The world size of the shape along x, y and z for the current scale, for change detection.
    internal abstract Vector3 ShapeKey { get; }

    /// Where a world ray (unit direction) first enters the shape, as a distance along it; the
    /// shape is placed as the physics world places it (its object's position and rotation, the
    /// size of <see cref="ShapeKey"/>).
    internal abstract bool Raycast(Vector3 origin, Vector3 direction, out float distance);

    /// A ray that enters at <paramref name="near"/> and leaves at <paramref name="far"/> hits when
    /// the shape lies ahead; from inside, it hits at once.
    private protected static bool Hit(float near, float far, out float distance)
    {
        distance = near >= 0 ? near : 0;
        return far >= 0 && near <= far;
    }

    private protected static bool Miss(out float distance)
    {
        distance = float.PositiveInfinity;
        return false;
    }
}
