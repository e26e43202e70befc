using System.Runtime.CompilerServices;

namespace GameHost.Engine.Tweening;

/// The easing equations: each maps the elapsed fraction of a tween (0 to 1) to the fraction of
/// the way from the start to the end value. Elastic and back curves overshoot; every curve
/// answers 0 at 0 and 1 at 1.
public static class Easing
{
    /// Overshoot of the back curves.
    public const float BackOvershoot = 1.70158f;

    /// Amplitude of the elastic curves (1: no extra swing beyond the standard curve).
    public const float ElasticAmplitude = 1f;

    /// Period of the elastic curves, as a fraction of the duration.
    public const float ElasticPeriod = 0.3f;

    /// How many times a flash curve goes from the start to the end value and back before it settles
    /// on the end value: every flash crosses the whole range, and the last half-flash ends on 1.
    public const int FlashCount = 2;

    /// Whether a number names an ease the scripts may choose (0 to 36); 37 and others do not.
    public static bool IsKnown(int number) => number is >= 0 and <= (int)Ease.Instant;

    /// The ease of a number as the scripts give it: unknown numbers (the reserved 37 included)
    /// follow the out-quadratic curve.
    public static Ease FromNumber(int number) => IsKnown(number) ? (Ease)number : Ease.OutQuad;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return ease == Ease.Instant ? 1f : 0f;
        if (t >= 1f) return 1f;
        // the curves made of products are evaluated here, without a call; those that call the
        // maths library (or a step function) apart, so that this method keeps no frame for them
        switch (ease)
        {
            case Ease.Unset or Ease.OutQuad: return OutQuad(t);
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case Ease.InBack: return InBack(t, BackOvershoot);
            case Ease.OutBack: return 1f - InBack(1f - t, BackOvershoot);
            case Ease.InOutBack:
                {
                    const float s = BackOvershoot * 1.525f;
                    return t < 0.5f ? InBack(2f * t, s) / 2f : 1f - InBack(2f - 2f * t, s) / 2f;
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Instant: return 1f;
            default: return Curve(ease, t);
        }
    }

    /// The curves of sines, powers, roots and flashes, between 0 and 1 exclusive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float Curve(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InElastic: return InElastic(t, ElasticPeriod);
            case Ease.OutElastic: return 1f - InElastic(1f - t, ElasticPeriod);
            case Ease.InOutElastic:
                // the in-out form spreads the same swing over two halves: a longer period
                return t < 0.5f
                    ? InElastic(2f * t, ElasticPeriod * 1.5f) / 2f
                    : 1f - InElastic(2f - 2f * t, ElasticPeriod * 1.5f) / 2f;
            case Ease.Flash: return Flash(t, static x => x);
            case Ease.InFlash: return Flash(t, static x => x * x);
            case Ease.OutFlash: return Flash(t, static x => 1f - (1f - x) * (1f - x));
            case Ease.InOutFlash: return Flash(t, static x => x < 0.5f ? 2f * x * x : 1f - 2f * (1f - x) * (1f - x));
            default: return OutQuad(t); // anything unknown
        }
    }

    private static float OutQuad(float t) => 1f - (1f - t) * (1f - t);

    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++) r *= x;
        return r;
    }

    private static float InElastic(float t, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        var a = MathF.Max(ElasticAmplitude, 1f);
        var s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        return -(a * MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - s) * (2f * MathF.PI) / period));
    }

    private static float InBack(float t, float s) => t * t * ((s + 1f) * t - s);

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// A flash runs 2·FlashCount + 1 half-steps, alternately towards the end value and back to
    /// the start, each shaped by <paramref name="step"/>; the odd count makes it end on the end value.
    private static float Flash(float t, Func<float, float> step)
    {
        const int halves = 2 * FlashCount + 1;
        var x = t * halves;
        var index = Math.Min((int)x, halves - 1);
        var local = step(x - index);
        return index % 2 == 0 ? local : 1f - local;
    }
}
