using GameHost.Engine;
using GameHost.Engine.Timing;

namespace GameHost.Host;

/// Gives its object a lifetime of <see cref="duration"/> seconds of game time from its first frame.
[ScriptBound]
public sealed class AnimtorTimeCtrl : Behaviour
{
    /// Seconds of game time the object lives from its first frame.
    public float duration;
    /// When the object's first frame was, in seconds of game time.
    public float start_time;

    protected override void Start() => start_time = Time.GameTime;

    protected override void Update()
    {
        if (Time.GameTime - start_time > duration) Destroy(SceneObject);
    }
}
