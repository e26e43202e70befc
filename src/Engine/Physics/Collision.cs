using System.Numerics;

namespace GameHost.Engine.Physics;

/// The record of a contact, as one party sees it: the other party, where they touch, and how fast
/// they meet.
public sealed class Collision
{
    internal Collision(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// The other party's collider, object and transform.
    public Collider Collider { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// A point of the contact, in world space.
    public Vector3 Point { get; }

    /// The contact's normal, pointing from the other party towards this one.
    public Vector3 Normal { get; }

    public Vector3 RelativeVelocity { get; }
}
