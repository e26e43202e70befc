namespace GameHost.Engine.Particles;

public enum SimulationSpace
{
    /// Particles move with the system's object.
    Local,
    /// Particles stay where they were emitted when the object moves.
    World,
}
