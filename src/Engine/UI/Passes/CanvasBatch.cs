using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;

namespace GameHost.Engine.UI.Passes;

/// The graphics one canvas draws in one run: a root canvas, or a nested canvas that overrides
/// sorting. Batches are drawn in order of camera, sorting order, then the order they were found.
internal sealed class CanvasBatch
{
    public Canvas Canvas = null!;
    public Canvas Root = null!;
    public Camera? Camera;
    public int SortingOrder;
    public int Sequence;
    public int CameraRank;
    public GraphicRaycaster? Raycaster;
    /// A world-space canvas seen through its camera: items are placed in the root canvas's own
    /// space and their vertices projected to the screen when written.
    public bool Projected;
    /// The root canvas's own space to world space, and on to the camera's clip space; the
    /// camera's viewport in screen pixels.
    public System.Numerics.Matrix4x4 CanvasToWorld, CanvasToClip;
    public Rect Viewport;
    public readonly List<RenderItem> Items = new();
    /// The screen bounds of the items, apart, so a raycast scans a small array.
    public readonly List<Rect> Bounds = new();

    private int _peakItems;

    /// Gives back the room the items grew by and the largest filing so far did not use.
    public void TrimExcess()
    {
        var peak = _peakItems;
        BufferRoom.Trim(Items, ref _peakItems);
        BufferRoom.Trim(Bounds, ref peak);
    }

    /// A grid over the screen: for each cell, the items whose bounds touch it, in drawing order.
    public const int GridSize = 16;
    public readonly List<int>[] Cells = MakeCells();
    public float CellWidth, CellHeight;
    public bool HasGrid;

    private static List<int>[] MakeCells()
    {
        var cells = new List<int>[GridSize * GridSize];
        for (var i = 0; i < cells.Length; i++) cells[i] = new List<int>();
        return cells;
    }

    /// Room a cell keeps for items that move into it later, in proportion to what it holds, so
    /// that moving items between cells allocates nothing.
    private const int MinCellRoom = 4;

    /// Files every item in the cells its bounds touch.
    public void BuildGrid(float width, float height)
    {
        foreach (var c in Cells) c.Clear();
        // a projected canvas's bounds are not in screen pixels
        HasGrid = width > 0 && height > 0 && !Projected;
        if (!HasGrid) return;
        CellWidth = width / GridSize;
        CellHeight = height / GridSize;
        for (var i = 0; i < Bounds.Count; i++)
        {
            if (!CellRange(Bounds[i], out var x0, out var y0, out var x1, out var y1)) continue;
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    Cells[y * GridSize + x].Add(i);
        }
        foreach (var c in Cells) c.EnsureCapacity(Math.Max(MinCellRoom, c.Count * 2));
    }

    /// Moves item <paramref name="index"/> to new bounds, filing it again only in the cells that
    /// changed (each cell stays in drawing order).
    public void Move(int index, Rect bounds)
    {
        var old = Bounds[index];
        Bounds[index] = bounds;
        if (!HasGrid) return;
        var had = CellRange(old, out var ox0, out var oy0, out var ox1, out var oy1);
        var has = CellRange(bounds, out var nx0, out var ny0, out var nx1, out var ny1);
        if (had == has && (!had || (ox0 == nx0 && oy0 == ny0 && ox1 == nx1 && oy1 == ny1))) return;
        if (had)
        {
            for (var y = oy0; y <= oy1; y++)
                for (var x = ox0; x <= ox1; x++)
                {
                    if (has && x >= nx0 && x <= nx1 && y >= ny0 && y <= ny1) continue;
                    var cell = Cells[y * GridSize + x];
                    var at = cell.BinarySearch(index);
                    if (at >= 0) cell.RemoveAt(at);
                }
        }
        if (!has) return;
        for (var y = ny0; y <= ny1; y++)
            for (var x = nx0; x <= nx1; x++)
            {
                if (had && x >= ox0 && x <= ox1 && y >= oy0 && y <= oy1) continue;
                var cell = Cells[y * GridSize + x];
                var at = cell.BinarySearch(index);
                if (at < 0) cell.Insert(~at, index);
            }
    }

    /// Takes the matrices of a projected root canvas's batch from the canvas and its camera as
    /// they are now; true when they changed.
    public bool UpdateProjection()
    {
        var cam = Camera!;
        var toWorld = Root.Transform.LocalToWorldMatrix;
        var toClip = toWorld * cam.ViewProjectionMatrix;
        var viewport = cam.PixelRect;
        if (toClip == CanvasToClip && toWorld == CanvasToWorld && viewport == Viewport) return false;
        CanvasToWorld = toWorld;
        CanvasToClip = toClip;
        Viewport = viewport;
        return true;
    }

    /// Takes the projection of the batch of the root canvas (for a nested canvas's batch).
    public void FollowProjection(CanvasBatch root)
    {
        Projected = root.Projected;
        CanvasToWorld = root.CanvasToWorld;
        CanvasToClip = root.CanvasToClip;
        Viewport = root.Viewport;
    }

    /// A point of the root canvas's own space on the screen (pixels, y up).
    public System.Numerics.Vector2 Project(System.Numerics.Vector2 p)
    {
        var c = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(p.X, p.Y, 0, 1), CanvasToClip);
        // behind the camera: pushed far off instead of mirrored through it
        var w = c.W > 1e-6f ? c.W : 1e-6f;
        return new System.Numerics.Vector2(Viewport.X + (c.X / w + 1) * 0.5f * Viewport.Width, Viewport.Y + (c.Y / w + 1) * 0.5f * Viewport.Height);
    }

    /// The screen bounds of a rectangle of the root canvas's own space.
    public Rect ProjectBounds(Rect r)
    {
        var a = Project(new System.Numerics.Vector2(r.XMin, r.YMin));
        var b = Project(new System.Numerics.Vector2(r.XMin, r.YMax));
        var c = Project(new System.Numerics.Vector2(r.XMax, r.YMax));
        var d = Project(new System.Numerics.Vector2(r.XMax, r.YMin));
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// Where the ray from the camera through a screen point meets the canvas's plane, in the root
    /// canvas's own space; false when it runs along the plane or away from it.
    public bool Unproject(System.Numerics.Vector2 screen, out System.Numerics.Vector2 local)
    {
        local = default;
        if (Camera is null || !System.Numerics.Matrix4x4.Invert(CanvasToWorld, out var toCanvas)) return false;
        var (origin, direction) = Camera.ScreenPointToRay(new System.Numerics.Vector3(screen, 0));
        var o = System.Numerics.Vector3.Transform(origin, toCanvas);
        var d = System.Numerics.Vector3.TransformNormal(direction, toCanvas);
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        var t = -o.Z / d.Z;
        if (!(t >= 0)) return false;
        local = new System.Numerics.Vector2(o.X + d.X * t, o.Y + d.Y * t);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    private bool CellRange(Rect b, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = (int)MathF.Floor(b.X / CellWidth);
        x1 = (int)MathF.Floor((b.X + b.Width) / CellWidth);
        y0 = (int)MathF.Floor(b.Y / CellHeight);
        y1 = (int)MathF.Floor((b.Y + b.Height) / CellHeight);
        if (x1 < 0 || y1 < 0 || x0 >= GridSize || y0 >= GridSize) return false;
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0);
        x1 = Math.Min(GridSize - 1, x1); y1 = Math.Min(GridSize - 1, y1);
        return true;
    }
}
