namespace GameHost.Engine.Particles;

/// Where new particles start and which way they fly.
public enum ParticleShape
{
    /// At the system's origin, along its +z.
    Point,
    /// Anywhere in a sphere of the radius, outwards.
    Sphere,
    /// On a disc of the radius, spreading along +z by up to the angle.
    Cone,
}
