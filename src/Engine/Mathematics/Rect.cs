/*
 * Describes a rectangle by its minimum corner and size, with the far edges and the centre computed
 * on each read. The tests and Intersect assume that width and height are not negative; nothing
 * here checks or reorders them. Comparison is exact, field by field.
 */
using System.Globalization;
using System.Numerics;

namespace GameHost.Engine.Mathematics;

/// An axis-aligned rectangle: Position of its minimum corner and its Size (Y up).
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Subtracts the corners as given, so a maximum below its minimum gives a negative size.
    /// </summary>
    public static Rect MinMax(float XMin, float YMin, float XMax, float YMax) => new(XMin, YMin, XMax - XMin, YMax - YMin);

    /// <summary>
    /// The minimum edges are inside and the maximum edges outside, so a point on the border of two
    /// adjoining rectangles belongs to just one of them.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    public readonly Rect Intersect(Rect o)
    {
        var x0 = MathF.Max(X, o.X); var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(XMax, o.XMax); var y1 = MathF.Min(YMax, o.YMax);
        // Without a common area the answer has zero size rather than a negative one, and its
        // corner is the larger of the two minimums.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(X:{X:0.##}, Y:{Y:0.##}, Width:{Width:0.##}, Height:{Height:0.##})");
}
