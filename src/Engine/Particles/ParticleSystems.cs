/*
 * Keeps the list of registered particle systems and steps them in the order they were added, from
 * LateUpdate, with the frame's delta time; a registered system that is not active and enabled is
 * skipped.
 */
namespace GameHost.Engine.Particles;

/// Steps the enabled particle systems once a frame with game time, after the animations.
public sealed class ParticleSystems : IFrameSystem
{
    private readonly List<ParticleSystem> _systems = new();

    public int Order => 200;

    public static ParticleSystems? Current => GameEngine.Current?.GetSystem<ParticleSystems>();

    public static ParticleSystems Require() => GameEngine.Require().RequireSystem<ParticleSystems>();

    /// Live particles of every enabled system.
    public int ParticleCount
    {
        get
        {
            var n = 0;
            foreach (var s in _systems) n += s.ParticleCount;
            return n;
        }
    }

    internal void Add(ParticleSystem s)
    {
        if (!_systems.Contains(s)) _systems.Add(s);
    }

    internal void Remove(ParticleSystem s) => _systems.Remove(s);

    void IFrameSystem.LateUpdate()
    {
        var dt = Timing.Time.DeltaTime;
        // Goes by index because a foreach would throw if a step added or removed a system.
        for (var i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            if (s.IsActiveAndEnabled) s.Step(dt);
        }
    }
}
