using System.Numerics;
using GameHost.Engine.Rendering;

namespace GameHost.Engine.UI.Canvases;

/// Conversions between screen points (pixels, y up) and interface rectangles.
public static class RectTransformUtility
{
    /// The screen point in the rectangle's own space; false when it cannot be mapped.
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// The screen point on the rectangle's plane, in world space. A screen-space canvas's world is
    /// screen pixels; on a world-space canvas with a camera the point is where the ray from the
    /// camera through the screen point meets the rectangle's plane (false when it runs along the
    /// plane or away from it).
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = new Vector3(screenPoint, rect.Position.Z);
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return false;
        if (camera is null || rect.GetComponentInParent<Canvas>()?.RootCanvas.RenderMode != RenderMode.WorldSpace) return true;
        var (origin, direction) = camera.ScreenPointToRay(new Vector3(screenPoint, 0));
        var normal = Vector3.Transform(Vector3.UnitZ, rect.Rotation);
        var along = Vector3.Dot(direction, normal);
        if (MathF.Abs(along) < 1e-9f) return false;
        var t = Vector3.Dot(rect.Position - origin, normal) / along;
        if (!(t >= 0)) return false;
        worldPoint = origin + direction * t;
        return true;
    }

    /// Whether the screen point lies inside the rectangle.
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// Where a world point appears on the screen.
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// The axis-aligned box, in <paramref name="root"/>'s own space, around the rectangles of
    /// <paramref name="child"/> and of every active rectangle below it.
    public static (Vector3 Min, Vector3 Max) CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var corners = new Vector3[4];
        var any = false;
        Encapsulate(root, child, corners, ref min, ref max, ref any);
        return any ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }

    private static void Encapsulate(Transform root, Transform t, Vector3[] corners, ref Vector3 min, ref Vector3 max, ref bool any)
    {
        if (t is RectTransform rt)
        {
            rt.GetWorldCorners(corners);
            foreach (var c in corners)
            {
                var local = root.InverseTransformPoint(c);
                min = Vector3.Min(min, local);
                max = Vector3.Max(max, local);
            }
            any = true;
        }
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.ActiveSelf) Encapsulate(root, t.GetChild(i), corners, ref min, ref max, ref any);
    }
}
