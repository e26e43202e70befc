namespace GameHost.Engine.Particles;

/// Where live particles move: with their system's object (local), or in the world where they were emitted.
public enum SimulationSpace
{
    /// Particles move with the system's object.
    Local,
    /// Particles stay where they were emitted when the object moves.
    World,
}
