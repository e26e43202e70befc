using System.Numerics;
using System.Runtime.InteropServices;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;

namespace GameHost.Engine.UI.Passes;

/// Finds the graphics under a screen point among what the placement pass filed, topmost first.
/// After each full collect it files the items of every batch in a grid over the screen, so a
/// raycast looks only at the items of the pointer's cell (items that move keep their cells up to
/// date as they are placed again).
internal sealed class RaycastPass
{
    private readonly PlacementPass _placement;
    private readonly ScreenState _screen;

    public RaycastPass(PlacementPass placement, ScreenState screen)
    {
        _placement = placement;
        _screen = screen;
    }

    /// Builds the batches' grids over a screen of the current size.
    public void Index()
    {
        var batches = _placement.Batches;
        for (var b = 0; b < batches.Count; b++) batches[b].BuildGrid(_screen.Width, _screen.Height);
    }

    /// The graphics under a screen point (pixels, y up), topmost first, as pointers hit them.
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        var batches = _placement.Batches;
        for (var b = batches.Count - 1; b >= 0; b--)
        {
            var batch = batches[b];
            if (batch.Raycaster is not { IsActiveAndEnabled: true }) continue;
            var cam = batch.Canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : batch.Camera;
            // a projected canvas is hit where the pointer's ray meets its plane
            var point = screenPoint;
            if (batch.Projected && (!batch.Viewport.Contains(screenPoint) || !batch.Unproject(screenPoint, out point))) continue;
            var span = CollectionsMarshal.AsSpan(batch.Items);
            var bounds = CollectionsMarshal.AsSpan(batch.Bounds);
            var cx = batch.HasGrid ? (int)MathF.Floor(screenPoint.X / batch.CellWidth) : -1;
            var cy = batch.HasGrid ? (int)MathF.Floor(screenPoint.Y / batch.CellHeight) : -1;
            if (cx is >= 0 and < CanvasBatch.GridSize && cy is >= 0 and < CanvasBatch.GridSize)
            {
                // on the screen: only the items filed in the pointer's cell can be hit
                var cell = CollectionsMarshal.AsSpan(batch.Cells[cy * CanvasBatch.GridSize + cx]);
                for (var k = cell.Length - 1; k >= 0; k--) Hit(batch, span, bounds, cell[k], point, screenPoint, cam, results);
            }
            else
            {
                for (var i = span.Length - 1; i >= 0; i--) Hit(batch, span, bounds, i, point, screenPoint, cam, results);
            }
        }
    }

    /// Tests item <paramref name="i"/> at <paramref name="p"/> (the screen point, or for a
    /// projected canvas its point on the canvas) and files a hit with the screen point.
    private static void Hit(CanvasBatch batch, Span<RenderItem> items, Span<Rect> bounds, int i, Vector2 p, Vector2 screen, Camera? cam,
        List<RaycastResult> results)
    {
        ref readonly var box = ref bounds[i];
        if (p.X < box.X || p.Y < box.Y || p.X > box.X + box.Width || p.Y > box.Y + box.Height) return;
        ref readonly var item = ref items[i];
        if (!item.ContainsScreenPoint(p)) return;
        for (var m = item.MaskParent; m >= 0; m = items[m].MaskParent)
            if (!InMaskShape(items[m], p)) return;
        var g = item.Graphic;
        if (!g.RaycastTarget || !g.IsAlive || !g.IsActiveAndEnabled) return;
        if (!g.Raycast(screen, cam)) return;
        results.Add(new RaycastResult
        {
            GameObject = g.SceneObject, Graphic = g, Depth = g.Depth, SortingOrder = batch.SortingOrder,
            ScreenPosition = screen, Index = results.Count, EventCamera = cam,
        });
    }

    /// Whether a point lies on a shaped mask's triangles (what it lets through).
    private static bool InMaskShape(in RenderItem mask, Vector2 p)
    {
        if (!mask.ContainsScreenPoint(p) || !mask.Graphic.IsAlive || !Matrix3x2.Invert(mask.World, out var inverse)) return false;
        var local = Vector2.Transform(p, inverse);
        var mesh = mask.Graphic.GetMesh(mask.Rect);
        var v = CollectionsMarshal.AsSpan(mesh.VertexList);
        var idx = CollectionsMarshal.AsSpan(mesh.IndexList);
        for (var k = 0; k + 2 < idx.Length; k += 3)
        {
            var a = v[idx[k]].Position;
            var b = v[idx[k + 1]].Position;
            var c = v[idx[k + 2]].Position;
            var s0 = Cross(a.X, a.Y, b.X, b.Y, local);
            var s1 = Cross(b.X, b.Y, c.X, c.Y, local);
            var s2 = Cross(c.X, c.Y, a.X, a.Y, local);
            if (Cross(a.X, a.Y, b.X, b.Y, new Vector2(c.X, c.Y)) == 0) continue;
            if ((s0 >= 0 && s1 >= 0 && s2 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0)) return true;
        }
        return false;

        static float Cross(float ax, float ay, float bx, float by, Vector2 q) => (bx - ax) * (q.Y - ay) - (by - ay) * (q.X - ax);
    }
}
