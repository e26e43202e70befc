using System.Numerics;
using GameHost.Engine;

namespace GameHost.Host;

/// A shape that spring-bone particles are pushed out of.
[ScriptBound]
public abstract class SpringBoneCollider : Behaviour
{
    /// Moves a particle of <paramref name="radius"/> at <paramref name="position"/> (world space)
    /// out of the shape; a particle outside is left where it is.
    public abstract void Collide(ref Vector3 position, float radius);
}
