using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;

namespace GameHost.Engine.Particles;

/// Draws the particles of the object's particle system in the world, as squares facing the camera.
public sealed class ParticleSystemRenderer : Renderer
{
    /// The particle system on the same object, or nil.
    public ParticleSystem? System => GetComponent<ParticleSystem>();

    /// The particles' size is multiplied by this.
    public float SizeScale = 1f;

    /// The world box around the live particles.
    public override Bounds WorldBounds
    {
        get
        {
            if (System is not { ParticleCount: > 0 } ps) return new Bounds(Transform.Position, default);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var local = ps.SimulationSpace == SimulationSpace.Local;
            var m = Transform.LocalToWorldMatrix;
            foreach (ref readonly var p in ps.Particles)
            {
                var w = local ? Vector3.Transform(p.Position, m) : p.Position;
                var r = new Vector3(p.Size * SizeScale * 0.5f);
                min = Vector3.Min(min, w - r);
                max = Vector3.Max(max, w + r);
            }
            return Bounds.MinMax(min, max);
        }
    }
}
