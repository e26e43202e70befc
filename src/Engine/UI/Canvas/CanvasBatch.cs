using GameHost.Engine.Rendering;

namespace GameHost.Engine.UI;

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
    public readonly List<RenderItem> Items = new();
    /// The screen bounds of the items, apart, so a raycast scans a small array.
    public readonly List<Mathematics.Rect> Bounds = new();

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

    /// Files every item in the cells its bounds touch.
    public void BuildGrid(float width, float height)
    {
        foreach (var c in Cells) c.Clear();
        HasGrid = width > 0 && height > 0;
        if (!HasGrid) return;
        CellWidth = width / GridSize;
        CellHeight = height / GridSize;
        for (var i = 0; i < Bounds.Count; i++)
        {
            var b = Bounds[i];
            var x0 = (int)MathF.Floor(b.X / CellWidth);
            var x1 = (int)MathF.Floor((b.X + b.Width) / CellWidth);
            var y0 = (int)MathF.Floor(b.Y / CellHeight);
            var y1 = (int)MathF.Floor((b.Y + b.Height) / CellHeight);
            if (x1 < 0 || y1 < 0 || x0 >= GridSize || y0 >= GridSize) continue;
            x0 = Math.Max(0, x0); y0 = Math.Max(0, y0);
            x1 = Math.Min(GridSize - 1, x1); y1 = Math.Min(GridSize - 1, y1);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    Cells[y * GridSize + x].Add(i);
        }
    }
}
