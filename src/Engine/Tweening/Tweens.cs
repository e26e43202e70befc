using System.Numerics;
using GameHost.Engine.Audio;
using GameHost.Engine.Mathematics;
using GameHost.Engine.UI;

namespace GameHost.Engine.Tweening;

/// Starts tweens on the running engine: of any value through a getter and a setter, and of the
/// usual properties of scene objects and interface elements. Every tween starts in game time
/// with the out-quadratic ease; its Set methods change that before its first update.
public static class Tweens
{
    private static readonly Func<float, float, float, float> FloatBlend = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> Vector2Blend = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float, Vector3> Vector3Blend = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Color, Color, float, Color> ColorBlend = Color.LerpUnclamped;

    // the shortest way between two rotations (slerp turns through the smaller angle)
    private static readonly Func<Quaternion, Quaternion, float, Quaternion> RotationBlend =
        static (a, b, t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        Start(new Tweener<float>(target, getter, setter, end, duration, FloatBlend));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, object? target = null) =>
        Start(new Tweener<Vector2>(target, getter, setter, end, duration, Vector2Blend));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null) =>
        Start(new Tweener<Vector3>(target, getter, setter, end, duration, Vector3Blend));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null) =>
        Start(new Tweener<Color>(target, getter, setter, end, duration, ColorBlend));

    /// A rotation tween: it turns by the smaller angle between the start and the end rotation.
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration, object? target = null) =>
        Start(new Tweener<Quaternion>(target, getter, setter, end, duration, RotationBlend));

    private static T Start<T>(T tween) where T : Tween => TweenSystem.Require().Add(tween);

    /// Kills the tweens of a target; answers how many there were.
    public static int Kill(object target, bool complete = false) => TweenSystem.Current?.Kill(target, complete) ?? 0;

    // ---------------------------------------------------------------- scene objects

    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        To(() => t.Position, v => t.Position = v, end, duration, t);

    public static Tweener<float> TweenPositionX(this Transform t, float end, float duration) =>
        To(() => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration, t);

    public static Tweener<float> TweenPositionY(this Transform t, float end, float duration) =>
        To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration, t);

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration, t);

    public static Tweener<Vector3> TweenLocalScale(this Transform t, Vector3 end, float duration) =>
        To(() => t.LocalScale, v => t.LocalScale = v, end, duration, t);

    /// Turns the world rotation to <paramref name="end"/> by the smaller angle.
    public static Tweener<Quaternion> TweenRotation(this Transform t, Quaternion end, float duration) =>
        To(() => t.Rotation, v => t.Rotation = v, end, duration, t);

    // ---------------------------------------------------------------- interface elements

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform r, Vector2 end, float duration) =>
        To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration, r);

    public static Tweener<Vector3> TweenAnchorPos3D(this RectTransform r, Vector3 end, float duration) =>
        To(() => r.AnchoredPosition3D, v => r.AnchoredPosition3D = v, end, duration, r);

    public static Tweener<float> TweenAnchorPosX(this RectTransform r, float end, float duration) =>
        To(() => r.AnchoredPosition.X, v => r.AnchoredPosition = r.AnchoredPosition with { X = v }, end, duration, r);

    public static Tweener<float> TweenAnchorPosY(this RectTransform r, float end, float duration) =>
        To(() => r.AnchoredPosition.Y, v => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, end, duration, r);

    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        To(() => g.Color, v => g.Color = v, end, duration, g);

    /// Fades the graphic's colour to the opacity <paramref name="end"/>.
    public static Tweener<float> TweenAlpha(this Graphic g, float end, float duration) =>
        To(() => g.Color.A, v => g.Color = g.Color with { A = v }, end, duration, g);

    public static Tweener<float> TweenAlpha(this CanvasGroup group, float end, float duration) =>
        To(() => group.Alpha, v => group.Alpha = v, end, duration, group);

    // ---------------------------------------------------------------- sound

    public static Tweener<float> TweenVolume(this AudioSource source, float end, float duration) =>
        To(() => source.Volume, v => source.Volume = v, end, duration, source);
}
