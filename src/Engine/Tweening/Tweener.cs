using System.Numerics;
using System.Runtime.CompilerServices;
using GameHost.Engine.Audio;
using GameHost.Engine.Mathematics;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Engine.Tweening;

/// A tween of a value of type <typeparamref name="T"/>, blended by an interpolation that may go
/// past both ends (eases overshoot).
public abstract class Tweener<T> : Tween where T : struct
{
    private protected Tweener(object? target, T end, float duration) : base(target, duration) => EndValue = end;

    public T StartValue { get; private protected set; }

    public T EndValue { get; }

    private protected override void Capture() => StartValue = Read();

    private protected abstract T Read();
}

/// How one kind of value is blended between a start and an end.
internal interface IBlend<T>
{
    static abstract T Blend(T a, T b, float t);
}

/// A tween of any value, read and written through a getter and a setter.
internal sealed class DelegateTweener<T, TBlend>(object? target, Func<T> getter, Action<T> setter, T end, float duration)
    : Tweener<T>(target, end, duration)
    where T : struct
    where TBlend : struct, IBlend<T>
{
    private protected override T Read() => getter();

    private protected override void Apply(float progress) =>
        setter(progress >= 1f ? EndValue : TBlend.Blend(StartValue, EndValue, progress));
}

/// One property of a kind of target, read and written directly.
internal interface ITweenProperty<T>
{
    static abstract T Get(object target);
    static abstract void Set(object target, T value);
}

/// A tween of a known property of its target: the property, the blend and the value kind are all
/// known to the compiler, so a step makes no call through a delegate.
internal sealed class PropertyTweener<T, TBlend, TProperty>(object target, T end, float duration)
    : Tweener<T>(target, end, duration)
    where T : struct
    where TBlend : struct, IBlend<T>
    where TProperty : struct, ITweenProperty<T>
{
    private readonly object _target = target;

    private protected override T Read() => TProperty.Get(_target);

    private protected override void Apply(float progress) =>
        TProperty.Set(_target, progress >= 1f ? EndValue : TBlend.Blend(StartValue, EndValue, progress));
}

internal struct FloatBlend : IBlend<float>
{
    public static float Blend(float a, float b, float t) => a + (b - a) * t;
}

internal struct Vector2Blend : IBlend<Vector2>
{
    public static Vector2 Blend(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
}

internal struct Vector3Blend : IBlend<Vector3>
{
    public static Vector3 Blend(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}

internal struct ColorBlend : IBlend<Color>
{
    public static Color Blend(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
}

/// The shortest way between two rotations: slerp turns through the smaller angle.
internal struct RotationBlend : IBlend<Quaternion>
{
    public static Quaternion Blend(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
}

// The properties the engine's own tweens change. The target's type is fixed by the method that
// makes the tween, so it is taken as it is, unchecked.
internal struct Position : ITweenProperty<Vector3>
{
    public static Vector3 Get(object o) => Unsafe.As<Transform>(o).Position;
    public static void Set(object o, Vector3 v) => Unsafe.As<Transform>(o).Position = v;
}

internal struct PositionX : ITweenProperty<float>
{
    public static float Get(object o) => Unsafe.As<Transform>(o).Position.X;
    public static void Set(object o, float v) { var t = Unsafe.As<Transform>(o); t.Position = t.Position with { X = v }; }
}

internal struct PositionY : ITweenProperty<float>
{
    public static float Get(object o) => Unsafe.As<Transform>(o).Position.Y;
    public static void Set(object o, float v) { var t = Unsafe.As<Transform>(o); t.Position = t.Position with { Y = v }; }
}

internal struct LocalPosition : ITweenProperty<Vector3>
{
    public static Vector3 Get(object o) => Unsafe.As<Transform>(o).LocalPosition;
    public static void Set(object o, Vector3 v) => Unsafe.As<Transform>(o).LocalPosition = v;
}

internal struct LocalScale : ITweenProperty<Vector3>
{
    public static Vector3 Get(object o) => Unsafe.As<Transform>(o).LocalScale;
    public static void Set(object o, Vector3 v) => Unsafe.As<Transform>(o).LocalScale = v;
}

internal struct Rotation : ITweenProperty<Quaternion>
{
    public static Quaternion Get(object o) => Unsafe.As<Transform>(o).Rotation;
    public static void Set(object o, Quaternion v) => Unsafe.As<Transform>(o).Rotation = v;
}

internal struct AnchorPos : ITweenProperty<Vector2>
{
    public static Vector2 Get(object o) => Unsafe.As<RectTransform>(o).AnchoredPosition;
    public static void Set(object o, Vector2 v) => Unsafe.As<RectTransform>(o).AnchoredPosition = v;
}

internal struct AnchorPos3D : ITweenProperty<Vector3>
{
    public static Vector3 Get(object o) => Unsafe.As<RectTransform>(o).AnchoredPosition3D;
    public static void Set(object o, Vector3 v) => Unsafe.As<RectTransform>(o).AnchoredPosition3D = v;
}

internal struct AnchorPosX : ITweenProperty<float>
{
    public static float Get(object o) => Unsafe.As<RectTransform>(o).AnchoredPosition.X;
    public static void Set(object o, float v) { var r = Unsafe.As<RectTransform>(o); r.AnchoredPosition = r.AnchoredPosition with { X = v }; }
}

internal struct AnchorPosY : ITweenProperty<float>
{
    public static float Get(object o) => Unsafe.As<RectTransform>(o).AnchoredPosition.Y;
    public static void Set(object o, float v) { var r = Unsafe.As<RectTransform>(o); r.AnchoredPosition = r.AnchoredPosition with { Y = v }; }
}

internal struct GraphicColor : ITweenProperty<Color>
{
    public static Color Get(object o) => Unsafe.As<Graphic>(o).Color;
    public static void Set(object o, Color v) => Unsafe.As<Graphic>(o).Color = v;
}

internal struct GraphicTint : ITweenProperty<Color>
{
    public static Color Get(object o) => Unsafe.As<Graphic>(o).TintColor;
    public static void Set(object o, Color v) => Unsafe.As<Graphic>(o).TintColor = v;
}

internal struct GraphicAlpha : ITweenProperty<float>
{
    public static float Get(object o) => Unsafe.As<Graphic>(o).Color.A;
    public static void Set(object o, float v) { var g = Unsafe.As<Graphic>(o); g.Color = g.Color with { A = v }; }
}

internal struct GroupAlpha : ITweenProperty<float>
{
    public static float Get(object o) => Unsafe.As<CanvasGroup>(o).Alpha;
    public static void Set(object o, float v) => Unsafe.As<CanvasGroup>(o).Alpha = v;
}

internal struct Volume : ITweenProperty<float>
{
    public static float Get(object o) => Unsafe.As<AudioSource>(o).Volume;
    public static void Set(object o, float v) => Unsafe.As<AudioSource>(o).Volume = v;
}
