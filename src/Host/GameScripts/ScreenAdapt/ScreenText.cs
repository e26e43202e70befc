using System.Globalization;
using System.Numerics;
using GameHost.Engine.Mathematics;

namespace GameHost.Host;

/// How the screen watcher and the adapters write sizes and rectangles in their log lines.
internal static class ScreenText
{
    /// A float in its default form, at most seven significant digits.
    public static string Number(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    public static string Pair(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2})");

    public static string Rectangle(Rect r) =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{r.X:F2}, y:{r.Y:F2}, width:{r.Width:F2}, height:{r.Height:F2})");
}
