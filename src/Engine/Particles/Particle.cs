using System.Numerics;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Particles;

/// One live particle: where it is (in the system's simulation space), how it moves, its age and
/// what it looks like now.
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public Color StartColor;
    public Color Color;
    public float Rotation;

    /// Age over lifetime, 0 at birth and 1 at death.
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
