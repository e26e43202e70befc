namespace GameHost.Engine.Animation;

/// Advances the enabled animators in the animation phase of the frame: after the updates and
/// before the late updates, in the order they were enabled.
public sealed class AnimatorSystem : IFrameSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<Animator> _stepping = new();

    public int Order => 100;

    public static AnimatorSystem? Current => GameEngine.Current?.GetSystem<AnimatorSystem>();

    public static AnimatorSystem Require() => GameEngine.Require().RequireSystem<AnimatorSystem>();

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a) => _animators.Remove(a);

    void IFrameSystem.LateUpdate()
    {
        var dt = Timing.Time.DeltaTime;
        _stepping.Clear();
        _stepping.AddRange(_animators);
        foreach (var a in _stepping)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(dt); }
            catch (Exception e) { Foundation.Logging.EngineLog.Exception(e, $"Animator on \"{a.Name}\""); }
        }
        _stepping.Clear();
    }
}
