using GameHost.Engine;
using GameHost.Engine.Particles;
using GameHost.Engine.Timing;

namespace GameHost.Host;

/// Watches the particle systems of its effect (collected on its first frame) and, once all of
/// them have stopped, calls <see cref="StopHandler"/>: with a <see cref="loopDelay"/> the effect
/// is played again that long after, by switching its object off and on. A system destroyed
/// elsewhere counts as stopped.
[ScriptBound]
public class ParticleLoopSet : Behaviour
{
    /// The particle systems of the object and its active descendants, collected on its first frame.
    public ParticleSystem[] particleSystems = [];
    /// Set once all of them have been seen stopped.
    public bool allStopped;
    /// Seconds after the effect stopped at which it plays again (0: it does not).
    public float loopDelay;
    /// When the pending replay is due, in seconds of game time (0: none).
    public float replayTime;

    protected override void OnEnable()
    {
        allStopped = false;
        replayTime = 0;
    }

    protected override void Start() => particleSystems = GetComponentsInChildren<ParticleSystem>();

    protected override void Update()
    {
        if (replayTime > 0 && Time.GameTime >= replayTime)
        {
            replayTime = 0;
            allStopped = false;
            SceneObject.SetActive(false);
            SceneObject.SetActive(true);
        }
        if (allStopped) return;
        foreach (var ps in particleSystems)
            if (ps is { IsAlive: true, IsStopped: false }) return;
        allStopped = true;
        StopHandler();
    }

    /// What happens once every system has stopped: here, a replay <c>loopDelay</c> seconds later when that is above 0.
    public virtual void StopHandler()
    {
        if (loopDelay > 0) replayTime = Time.GameTime + loopDelay;
    }
}
