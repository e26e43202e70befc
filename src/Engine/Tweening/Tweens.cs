using System.Numerics;
using GameHost.Engine.Audio;
using GameHost.Engine.Mathematics;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Engine.Tweening;

/// Starts tweens on the running engine: of any value through a getter and a setter, and of the
/// usual properties of scene objects and interface elements. Every tween starts in game time
/// with the out-quadratic ease; its Set methods change that before its first update.
public static class Tweens
{
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        Start(new DelegateTweener<float, FloatBlend>(target, getter, setter, end, duration));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, object? target = null) =>
        Start(new DelegateTweener<Vector2, Vector2Blend>(target, getter, setter, end, duration));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null) =>
        Start(new DelegateTweener<Vector3, Vector3Blend>(target, getter, setter, end, duration));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null) =>
        Start(new DelegateTweener<Color, ColorBlend>(target, getter, setter, end, duration));

    /// A rotation tween: it turns by the smaller angle between the start and the end rotation.
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration, object? target = null) =>
        Start(new DelegateTweener<Quaternion, RotationBlend>(target, getter, setter, end, duration));

    private static T Start<T>(T tween) where T : Tween => TweenSystem.Require().Add(tween);

    private static T Live<T>(T target) where T : class => target ?? throw new ArgumentNullException(nameof(target), "nothing to tween");

    /// Kills the tweens of a target; answers how many there were.
    public static int Kill(object target, bool complete = false) => TweenSystem.Current?.Kill(target, complete) ?? 0;

    // ---------------------------------------------------------------- scene objects

    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        Start(new PropertyTweener<Vector3, Vector3Blend, Position>(Live(t), end, duration));

    public static Tweener<float> TweenPositionX(this Transform t, float end, float duration) =>
        Start(new PropertyTweener<float, FloatBlend, PositionX>(Live(t), end, duration));

    public static Tweener<float> TweenPositionY(this Transform t, float end, float duration) =>
        Start(new PropertyTweener<float, FloatBlend, PositionY>(Live(t), end, duration));

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Start(new PropertyTweener<Vector3, Vector3Blend, LocalPosition>(Live(t), end, duration));

    public static Tweener<Vector3> TweenLocalScale(this Transform t, Vector3 end, float duration) =>
        Start(new PropertyTweener<Vector3, Vector3Blend, LocalScale>(Live(t), end, duration));

    /// Turns the world rotation to <paramref name="end"/> by the smaller angle.
    public static Tweener<Quaternion> TweenRotation(this Transform t, Quaternion end, float duration) =>
        Start(new PropertyTweener<Quaternion, RotationBlend, Rotation>(Live(t), end, duration));

    // ---------------------------------------------------------------- interface elements

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform r, Vector2 end, float duration) =>
        Start(new PropertyTweener<Vector2, Vector2Blend, AnchorPos>(Live(r), end, duration));

    public static Tweener<Vector3> TweenAnchorPos3D(this RectTransform r, Vector3 end, float duration) =>
        Start(new PropertyTweener<Vector3, Vector3Blend, AnchorPos3D>(Live(r), end, duration));

    public static Tweener<float> TweenAnchorPosX(this RectTransform r, float end, float duration) =>
        Start(new PropertyTweener<float, FloatBlend, AnchorPosX>(Live(r), end, duration));

    public static Tweener<float> TweenAnchorPosY(this RectTransform r, float end, float duration) =>
        Start(new PropertyTweener<float, FloatBlend, AnchorPosY>(Live(r), end, duration));

    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Start(new PropertyTweener<Color, ColorBlend, GraphicColor>(Live(g), end, duration));

    /// Fades the graphic's colour to the opacity <paramref name="end"/>.
    public static Tweener<float> TweenAlpha(this Graphic g, float end, float duration) =>
        Start(new PropertyTweener<float, FloatBlend, GraphicAlpha>(Live(g), end, duration));

    /// Fades the colour multiplied in when drawing (control transitions), without rebuilding the mesh.
    public static Tweener<Color> TweenTint(this Graphic g, Color end, float duration) =>
        Start(new PropertyTweener<Color, ColorBlend, GraphicTint>(Live(g), end, duration));

    public static Tweener<float> TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Start(new PropertyTweener<float, FloatBlend, GroupAlpha>(Live(group), end, duration));

    // ---------------------------------------------------------------- sound

    public static Tweener<float> TweenVolume(this AudioSource source, float end, float duration) =>
        Start(new PropertyTweener<float, FloatBlend, Volume>(Live(source), end, duration));
}
