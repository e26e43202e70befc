/*
 * Stores a box as a centre and a half-size, and works out Size, Min and Max from them on every
 * read. The constructor takes the full size and halves it, while writing Extents directly takes
 * the half, as Transformed does. Of gathers the two extreme corners and hands them to MinMax,
 * which goes through the constructor.
 */
using System.Numerics;

namespace GameHost.Engine.Mathematics;

/// An axis-aligned box: its centre and half its size along each axis.
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds MinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// The smallest box around a set of points (an empty box at the origin for none).
    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        // Returning here also keeps points[0] from throwing on an empty span.
        if (points.IsEmpty) return default;
        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return MinMax(min, max);
    }

    public readonly bool Contains(Vector3 p)
    {
        // Taking the absolute offset tests both faces of an axis at once, and the faces count as
        // inside: centre 0 with extent 1 accepts -1 and 1.
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// The box around this one after a transform.
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Each new extent adds up how far the three old ones can reach along that axis, whatever
        // their sign, so the result encloses all eight turned corners. Extents (1, 1, 0) turned 45
        // degrees about z become about (1.41, 1.41, 0). Translation moves only the centre.
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds { Center = c, Extents = e };
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
}
