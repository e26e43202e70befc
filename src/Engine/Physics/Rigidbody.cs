using System.Numerics;

namespace GameHost.Engine.Physics;

/// Makes the colliders of its object take part in contacts. A kinematic body follows its
/// transform (scripts and tweens move it); a dynamic one is moved by gravity and pushed by contacts.
public sealed class Rigidbody : Component
{
    public bool IsKinematic;

    public bool UseGravity = true;

    public float Mass = 1f;

    /// Units per second; read back from the simulation after each fixed step.
    public Vector3 Velocity;
}
