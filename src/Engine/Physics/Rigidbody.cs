using System.Numerics;

namespace GameHost.Engine.Physics;

/// Makes the colliders of its object take part in contacts. A kinematic body follows its
/// transform (scripts and tweens move it); a dynamic one is moved by gravity and pushed by contacts.
public sealed class Rigidbody : Component
{
    /// Whether the body follows its transform (moved by scripts and tweens) rather than being moved by gravity and contacts.
    public bool IsKinematic;

    /// Whether gravity pulls a body that is not kinematic.
    public bool UseGravity = true;

    /// The body's mass, kept as a setting; the contacts do not weigh it.
    public float Mass = 1f;

    /// Units per second; read back from the simulation after each fixed step.
    public Vector3 Velocity;
}
