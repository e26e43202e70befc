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
}
