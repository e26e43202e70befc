namespace GameHost.Engine.Particles;

/// A number of particles emitted at once at a time of each cycle.
public readonly record struct ParticleBurst(float Time, int Count);
