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

    /// The other party's object.
    public SceneObject SceneObject => Collider.SceneObject;

    /// The other party's transform.
    public Transform Transform => Collider.Transform;

    /// The other party's rigidbody, or nil.
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// A point of the contact, in world space.
    public Vector3 Point { get; }

    /// The contact's normal, pointing from the other party towards this one.
    public Vector3 Normal { get; }

    /// How fast the other party moves relative to this one, in units a second.
    public Vector3 RelativeVelocity { get; }
}
