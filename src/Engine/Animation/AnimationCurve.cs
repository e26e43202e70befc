namespace GameHost.Engine.Animation;

/// A curve of keys (time, value and tangents), evaluated between keys as a cubic Hermite curve
/// and held at the first and last value outside them.
public sealed class AnimationCurve
{
    /// A curve through the keys, in the order of their times.
    public AnimationCurve(params Keyframe[] keys)
    {
        Keys = (keys ?? []).OrderBy(k => k.Time).ToArray();
    }

    /// The keys, in the order of their times.
    public Keyframe[] Keys { get; }

    /// The number of keys.
    public int Length => Keys.Length;

    /// A straight line from (t0, v0) to (t1, v1).
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0;
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// A flat curve of <paramref name="value"/> from <paramref name="t0"/> to <paramref name="t1"/>.
    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// The curve's value at the time: the first or last key's value outside the keys, 0 without keys.
    public float Evaluate(float time)
    {
        var k = Keys;
        if (k.Length == 0) return 0;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        var i = 0;
        while (i + 1 < k.Length && k[i + 1].Time < time) i++;
        var a = k[i];
        var b = k[i + 1];
        var dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * dt * a.OutTangent
               + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * dt * b.InTangent;
    }
}

