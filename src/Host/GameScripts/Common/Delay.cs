using GameHost.Engine;

namespace GameHost.Host;

/// Keeps its object hidden for <see cref="delayTime"/> seconds of game time after the object
/// first becomes active.
[ScriptBound]
public sealed class Delay : Behaviour
{
    /// Seconds of game time the object stays hidden once it first becomes active (read on its first frame).
    public float delayTime = 1f;

    protected override void Start()
    {
        SceneObject.SetActive(false);
        Invoke(nameof(DelayFunc), delayTime);
    }

    private void DelayFunc() => SceneObject.SetActive(true);
}
