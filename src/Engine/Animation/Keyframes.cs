/*
 * Finds where a time falls among ascending keys and blends the two neighbouring values. Locate
 * does the search for any value type and answers an index and a fraction, which the Sample
 * extensions turn into a vector or a rotation. Times outside the keys hold the first or last
 * value.
 */
using System.Numerics;

namespace GameHost.Engine.Animation;

/// Linearly interpolated keys of one value over time (times ascending).
public sealed class Keyframes<T> where T : struct
{
    public Keyframes(float[] times, T[] values)
    {
        if (times.Length != values.Length) throw new ArgumentException("a key needs one time and one value");
        if (times.Length == 0) throw new ArgumentException("a curve needs at least one key");
        for (var i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("key times must not go backwards");
        Times = times;
        Values = values;
    }

    public float[] Times { get; }

    public T[] Values { get; }

    /// The index of the last key at or before <paramref name="time"/> and the fraction towards the next.
    public (int Index, float Fraction) Locate(float time)
    {
        var t = Times;
        if (time <= t[0] || t.Length == 1) return (0, 0);
        if (time >= t[^1]) return (t.Length - 1, 0);
        var lo = 0;
        var hi = t.Length - 1;
        // Keeps t[lo] <= time < t[hi], so the last of several keys sharing a time wins: times 0,
        // 1, 1, 2 at time 1 give index 2, fraction 0.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (t[mid] <= time) lo = mid; else hi = mid;
        }
        var span = t[lo + 1] - t[lo];
        return (lo, span > 0 ? (time - t[lo]) / span : 0);
    }
}

internal static class KeyframeSampling
{
    public static Vector3 Sample(this Keyframes<Vector3> k, float time)
    {
        var (i, f) = k.Locate(time);
        // The last key comes with fraction 0, so Values[i + 1] is not read past the end.
        return f == 0 ? k.Values[i] : Vector3.Lerp(k.Values[i], k.Values[i + 1], f);
    }

    public static Quaternion Sample(this Keyframes<Quaternion> k, float time)
    {
        var (i, f) = k.Locate(time);
        return f == 0 ? k.Values[i] : Quaternion.Slerp(k.Values[i], k.Values[i + 1], f);
    }
}
