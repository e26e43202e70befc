using System.Numerics;

namespace GameHost.Engine.Physics;

/// Settings of the 3D physics shared by the contacts and the particles.
public static class Physics
{
    /// The acceleration of gravity, in units per second squared.
    public static Vector3 Gravity
    {
        get => EngineState.Current.Gravity;
        set => EngineState.Current.Gravity = value;
    }
}
