namespace GameHost.Engine.Tweening;

/// A tween of a value of type <typeparamref name="T"/>, read and written through a getter and a
/// setter and blended by an interpolation that may go past both ends (eases overshoot).
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _blend;

    internal Tweener(object? target, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> blend)
        : base(target, duration)
    {
        _getter = getter;
        _setter = setter;
        _blend = blend;
        EndValue = end;
    }

    public T StartValue { get; private set; }

    public T EndValue { get; }

    private protected override void Capture() => StartValue = _getter();

    private protected override void Apply(float progress) =>
        _setter(progress >= 1f ? EndValue : _blend(StartValue, EndValue, progress));
}
