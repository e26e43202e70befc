using System.Globalization;
using System.Numerics;

namespace GameHost.Engine.Mathematics;

/// An axis-aligned rectangle: Position of its minimum corner and its Size (Y up).
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    /// A rectangle with its lower-left corner at (<paramref name="x"/>, <paramref name="y"/>) and its size.
    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    /// The left edge (<c>X</c>).
    public readonly float XMin => X;
    /// The bottom edge (<c>Y</c>).
    public readonly float YMin => Y;
    /// The right edge (<c>X</c> + <c>Width</c>).
    public readonly float XMax => X + Width;
    /// The top edge (<c>Y</c> + <c>Height</c>).
    public readonly float YMax => Y + Height;
    /// The lower-left corner.
    public readonly Vector2 Position => new(X, Y);
    /// The width and height.
    public readonly Vector2 Size => new(Width, Height);
    /// The centre.
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// The rectangle from the lower-left corner (<paramref name="XMin"/>, <paramref name="YMin"/>) to the upper-right one.
    public static Rect MinMax(float XMin, float YMin, float XMax, float YMax) => new(XMin, YMin, XMax - XMin, YMax - YMin);

    /// Whether the point lies inside (the left and bottom edges included, the right and top ones not).
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// Whether the two rectangles share some area.
    public readonly bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    /// The area the two rectangles share; an empty rectangle when they share none.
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
