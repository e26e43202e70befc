using System.Numerics;
using System.Runtime.InteropServices;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Engine.UI.Passes;

/// Places the canvases on the screen, and every transform and graphic below them: each graphic
/// becomes an item of its canvas's batch (world transform, rectangle, clip, inherited alpha,
/// the shaped masks around it), and the items are numbered in drawing order. After a change of
/// structure everything is filed again; a transform that only moved is placed again where it is
/// filed, with everything below it, and its graphics are handed to the draw-list pass.
internal sealed class PlacementPass
{
    /// What a visited transform hands down to its children.
    private struct NodeState
    {
        public Matrix3x2 World;
        public Rect Rect;
        public Rect ChildClip;
        public bool ChildHasClip;
        public float ChildAlpha;
        public CanvasBatch ChildBatch;
        public int ChildMask, ChildMaskLevel;
        public int Item;
        public bool IsRoot;
    }

    private readonly EngineStamps _stamps;
    private readonly EngineState _state;
    private readonly DrawListPass _drawing;
    private readonly List<Canvas> _canvases = new();
    private readonly List<CanvasBatch> _batchPool = new();
    private readonly List<CanvasBatch> _sorted = new();
    private int _batchCount;
    private int _collectStamp = -1;
    private bool _orderDirty = true;
    private NodeState[] _nodes = new NodeState[256];
    private int _nodeCount;
    private int _peakNodes;
    private readonly HashSet<Transform> _canvasAncestors = new();
    private readonly List<Transform> _queue = new();
    private readonly List<Transform> _tops = new();

    public PlacementPass(EngineStamps stamps, EngineState state, DrawListPass drawing)
    {
        _stamps = stamps;
        _state = state;
        _drawing = drawing;
    }

    /// The batches of the last collect, in drawing order once sorted.
    public List<CanvasBatch> Batches => _sorted;

    /// Counts the collects: what a graphic was filed under in an older one is no longer placed.
    public int Generation { get; private set; } = 1;

    /// Whether everything is filed as the structure stands now.
    public bool IsCurrent => _collectStamp == _stamps.Structure;

    /// Whether transforms moved since the last refresh.
    public bool HasQueued => _queue.Count > 0;

    public void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    public void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// Queues a transform whose placement changed, to be placed again with what lies below it.
    public void Queue(Transform transform)
    {
        if (transform.PlacementQueued) return;
        transform.PlacementQueued = true;
        _queue.Add(transform);
    }

    /// The rectangle <paramref name="t"/> was placed with in the last refresh, when it was.
    public bool TryGetPlacedRect(Transform t, out Rect rect)
    {
        var placed = HasNode(t);
        rect = placed ? _nodes[t.UiNode].Rect : default;
        return placed;
    }

    private void Invalidate() => _stamps.StructureChanged();

    private void ClearQueue()
    {
        foreach (var t in _queue) t.PlacementQueued = false;
        _queue.Clear();
    }

    private bool HasNode(Transform t) => t.UiGeneration == Generation && t.UiNode >= 0;

    /// Sizes and places every root screen canvas over the screen (or its camera's viewport) at
    /// its scale.
    public void PlaceCanvases()
    {
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas || c.RenderMode == RenderMode.WorldSpace) continue;
            var area = CanvasArea(c);
            var scaler = c.GetComponent<CanvasScaler>();
            var scale = scaler is { IsActiveAndEnabled: true } ? scaler.ComputeScaleFactor(area.Size) : c.ScaleFactor;
            if (!(scale > 0) || float.IsInfinity(scale)) scale = 1f;
            c.ScaleFactor = scale;
            var rt = c.SceneObject.RectTransform!;
            if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
            if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
            var size = area.Size / scale;
            if (rt.SizeDelta != size) rt.SizeDelta = size;
            var scale3 = new Vector3(scale, scale, 1);
            if (rt.LocalScale != scale3) rt.LocalScale = scale3;
            if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
            var centre = area.Position + area.Size * rt.Pivot;
            if (rt.Parent is null)
            {
                if (rt.AnchoredPosition != centre) rt.AnchoredPosition = centre;
            }
            else if (Vector2.DistanceSquared(new Vector2(rt.Position.X, rt.Position.Y), centre) > 1e-6f)
            {
                rt.Position = new Vector3(centre, rt.Position.Z);
            }
        }
    }

    private Rect CanvasArea(Canvas c)
    {
        if (c.RenderMode == RenderMode.ScreenSpaceCamera && c.WorldCamera is { IsActiveAndEnabled: true } cam) return cam.PixelRect;
        return new Rect(0, 0, _state.Screen.Width, _state.Screen.Height);
    }

    /// Files every root canvas and what lies below it again, as the structure stands now.
    public void CollectAll()
    {
        ClearQueue();
        _batchCount = 0;
        _sorted.Clear();
        _nodeCount = 0;
        Generation++;
        _canvasAncestors.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            for (var t = c.Transform; t is not null; t = t.Parent) _canvasAncestors.Add(t);
            Collect(c);
        }
        _collectStamp = _stamps.Structure;
        _orderDirty = true;
        BufferRoom.Trim(ref _nodes, _nodeCount, ref _peakNodes);
        for (var i = 0; i < _sorted.Count; i++) _sorted[i].TrimExcess();
    }

    /// Places again the transforms that moved since the last refresh, with everything below them.
    /// A move it cannot follow in place marks the structure changed (see <see cref="IsCurrent"/>).
    public void PlaceAgain()
    {
        _tops.Clear();
        for (var q = 0; q < _queue.Count; q++)
        {
            var t = _queue[q];
            if (!HasNode(t))
            {
                // not drawn: harmless, unless canvases hang below it
                if (_canvasAncestors.Contains(t)) Invalidate();
                continue;
            }
            if (_nodes[t.UiNode].IsRoot)
            {
                Invalidate();
                continue;
            }
            var covered = false;
            for (var a = t.Parent; a is not null; a = a.Parent)
                if (a.PlacementQueued && HasNode(a)) { covered = true; break; }
            if (!covered) _tops.Add(t);
        }
        ClearQueue();
        if (!IsCurrent) return;
        for (var i = 0; i < _tops.Count; i++)
        {
            var t = _tops[i];
            var parent = t.Parent!;
            if (!HasNode(parent)) { Invalidate(); return; }
            var p = _nodes[parent.UiNode];
            Place(t, p.World, p.Rect, out var world, out var rect);
            VisitNode(t, world, rect, p.ChildClip, p.ChildHasClip, p.ChildAlpha, p.ChildBatch, p.ChildMask, p.ChildMaskLevel, true);
        }
        _tops.Clear();
    }

    /// Sorts the batches into drawing order and, when the order or what was filed changed,
    /// numbers the canvases and the graphics' depths again; true when it numbered them.
    public bool SortAndNumber()
    {
        SortBatches();
        if (!_orderDirty) return false;
        _orderDirty = false;
        var depth = 0;
        for (var b = 0; b < _sorted.Count; b++)
        {
            var batch = _sorted[b];
            batch.Canvas.RenderOrder = b;
            var items = CollectionsMarshal.AsSpan(batch.Items);
            for (var i = 0; i < items.Length; i++)
            {
                ref var item = ref items[i];
                item.DepthSlot = item.NoDraw ? -1 : depth++;
                item.Graphic.Depth = item.Culled ? -1 : item.DepthSlot;
            }
        }
        return true;
    }

    private CanvasBatch NewBatch(Canvas canvas, Canvas root, Camera? camera)
    {
        if (_batchCount == _batchPool.Count) _batchPool.Add(new CanvasBatch());
        var b = _batchPool[_batchCount];
        b.Sequence = _batchCount++;
        b.Canvas = canvas;
        b.Root = root;
        b.Camera = camera;
        b.Raycaster = canvas.GetComponent<GraphicRaycaster>() ?? root.GetComponent<GraphicRaycaster>();
        b.Projected = false;
        if (!ReferenceEquals(canvas, root))
            for (var i = 0; i < _batchCount - 1; i++)
                if (ReferenceEquals(_batchPool[i].Canvas, root))
                {
                    // a nested canvas is projected as its root is
                    b.FollowProjection(_batchPool[i]);
                    break;
                }
        b.Items.Clear();
        b.Bounds.Clear();
        _sorted.Add(b);
        return b;
    }

    private void Collect(Canvas root)
    {
        var rt = root.SceneObject.RectTransform!;
        // a world-space canvas is seen through its camera, or the main one
        var cam = root.DrawingCamera;
        Matrix3x2 world;
        var projected = root.RenderMode == RenderMode.WorldSpace && cam is not null;
        if (projected)
        {
            world = Matrix3x2.Identity;
        }
        else if (root.RenderMode == RenderMode.WorldSpace)
        {
            var m = rt.LocalToWorldMatrix;
            world = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        }
        else
        {
            var area = CanvasArea(root);
            var centre = area.Position + area.Size * rt.Pivot;
            var s = root.ScaleFactor;
            world = new Matrix3x2(s, 0, 0, s, centre.X, centre.Y);
        }
        var batch = NewBatch(root, root, cam);
        batch.Projected = projected;
        if (projected) batch.UpdateProjection();
        // room for what the visit files, made at once: a large canvas does not double its
        // buffers through arrays that become garbage
        var below = CountBelow(rt);
        BufferRoom.Ensure(ref _nodes, _nodeCount, below, ref _peakNodes);
        batch.Items.EnsureCapacity(below);
        batch.Bounds.EnsureCapacity(below);
        VisitNode(rt, world, rt.Rect, default, false, 1f, batch, -1, 0, false);
        _nodes[rt.UiNode].IsRoot = true;
    }

    private static int CountBelow(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += CountBelow(t.GetChild(i));
        return n;
    }

        /// Where a child sits in its parent: its world transform and its own rectangle.
    private static void Place(Transform child, in Matrix3x2 parentWorld, Rect parentRect, out Matrix3x2 world, out Rect rect)
    {
        Vector2 pos;
        if (child is RectTransform crt)
        {
            var aMin = crt.AnchorMin;
            var aMax = crt.AnchorMax;
            var pivot = crt.Pivot;
            var size = parentRect.Size * (aMax - aMin) + crt.SizeDelta;
            pos = parentRect.Position + parentRect.Size * (aMin + (aMax - aMin) * pivot) + crt.AnchoredPosition;
            rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
        else
        {
            var lp = child.LocalPosition;
            pos = new Vector2(lp.X, lp.Y);
            rect = default;
        }
        var scale = child.LocalScale;
        var rotation = child.LocalRotation;
        if (rotation.IsIdentity && scale.X == 1 && scale.Y == 1)
        {
            world = parentWorld;
            world.M31 += pos.X * parentWorld.M11 + pos.Y * parentWorld.M21;
            world.M32 += pos.X * parentWorld.M12 + pos.Y * parentWorld.M22;
        }
        else
        {
            // the rotation seen from the front: the upper-left of its matrix
            var r = Matrix4x4.CreateFromQuaternion(rotation);
            var local = new Matrix3x2(scale.X * r.M11, scale.X * r.M12, scale.Y * r.M21, scale.Y * r.M22, pos.X, pos.Y);
            world = local * parentWorld;
        }
    }

    private void VisitChildren(Transform parent, in Matrix3x2 parentWorld, Rect parentRect, Rect clip, bool hasClip, float alpha, CanvasBatch batch,
        int mask, int maskLevel, bool again)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var obj = child.SceneObject;
            if (!obj.ActiveSelf || !obj.IsAlive) continue;
            Place(child, parentWorld, parentRect, out var world, out var rect);
            VisitNode(child, world, rect, clip, hasClip, alpha, batch, mask, maskLevel, again);
        }
    }

    /// Places a transform and what lies below it. The first visit after a change of structure
    /// (<paramref name="again"/> false) files nodes and items; a visit again updates them in place.
    private void VisitNode(Transform t, in Matrix3x2 world, Rect rect, Rect clip, bool hasClip, float alpha, CanvasBatch batch,
        int mask, int maskLevel, bool again)
    {
        var comps = t.SceneObject.Components;
        var nodeBatch = batch;
        var childClip = clip;
        var childHasClip = hasClip;
        Graphic? graphic = null;
        var hideGraphic = false;
        var shaped = false;
        if (again && !HasNode(t))
        {
            Invalidate();
            return;
        }
        var nodeIndex = again ? t.UiNode : -1;
        for (var i = 1; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic { IsActiveAndEnabled: true } gr when graphic is null:
                    graphic = gr;
                    break;
                case Canvas { IsActiveAndEnabled: true, OverrideSorting: true } c when !ReferenceEquals(c, batch.Canvas):
                    nodeBatch = again ? _nodes[nodeIndex].ChildBatch : NewBatch(c, batch.Root, batch.Camera);
                    break;
                case CanvasGroup { IsActiveAndEnabled: true } g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case RectMask2D { IsActiveAndEnabled: true } m:
                    var p = m.Padding;
                    var area = Bounds(world, new Rect(rect.X + p.X, rect.Y + p.Y, rect.Width - p.X - p.Z, rect.Height - p.Y - p.W));
                    childClip = childHasClip ? childClip.Intersect(area) : area;
                    childHasClip = true;
                    if (m is Mask mk)
                    {
                        shaped = true;
                        if (!mk.ShowMaskGraphic) hideGraphic = true;
                    }
                    break;
            }
        }
        // a text keeps the rectangular clip only: its glyph cells are no shape
        shaped = shaped && graphic is { DrawKind: DrawCommandKind.Triangles };
        // a mask's graphic draws at the masks around it; what lies below starts a batch of its own
        if (!ReferenceEquals(nodeBatch, batch))
        {
            mask = -1;
            maskLevel = 0;
        }
        var childMask = mask;
        var childMaskLevel = maskLevel;
        if (!again)
        {
            if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
            nodeIndex = _nodeCount++;
            t.UiNode = nodeIndex;
            t.UiGeneration = Generation;
        }
        ref var node = ref _nodes[nodeIndex];
        node.World = world;
        node.Rect = rect;
        node.ChildClip = childClip;
        node.ChildHasClip = childHasClip;
        node.ChildAlpha = alpha;
        node.ChildBatch = nodeBatch;
        node.IsRoot = false;
        if (!again) node.Item = -1;
        if (graphic is not null)
        {
            var bounds = Bounds(world, rect);
            var clipped = hasClip && (graphic is not MaskableGraphic mg || mg.Maskable);
            var culled = clipped && !bounds.Overlaps(clip) && bounds.Width != 0 && bounds.Height != 0;
            if (!again)
            {
                node.Item = nodeBatch.Items.Count;
                nodeBatch.Items.Add(new RenderItem
                {
                    Graphic = graphic, World = world, Rect = rect, Alpha = alpha, NoDraw = hideGraphic, Bounds = bounds,
                    Clip = clipped ? clip : default, HasClip = clipped, Culled = culled,
                    MaskLevel = maskLevel, MaskParent = mask, MaskEnd = -1,
                });
                nodeBatch.Bounds.Add(bounds);
                graphic.PlacedBatch = nodeBatch;
                graphic.PlacedItem = node.Item;
                graphic.PlacedGeneration = Generation;
                if (culled) graphic.Depth = -1;
                if (shaped)
                {
                    childMask = node.Item;
                    childMaskLevel = maskLevel + 1;
                }
            }
            else if (node.Item >= 0)
            {
                ref var item = ref CollectionsMarshal.AsSpan(nodeBatch.Items)[node.Item];
                item.World = world;
                item.Rect = rect;
                item.Alpha = alpha;
                item.Bounds = bounds;
                item.Clip = clipped ? clip : default;
                item.HasClip = clipped;
                item.Culled = culled;
                if (!_orderDirty) graphic.Depth = culled ? -1 : item.DepthSlot;
                nodeBatch.Move(node.Item, bounds);
                _drawing.Queue(graphic);
            }
        }
        if (!again)
        {
            node.ChildMask = childMask;
            node.ChildMaskLevel = childMaskLevel;
        }
        var maskItem = node.Item;
        if (t.ChildCount > 0) VisitChildren(t, world, rect, childClip, childHasClip, alpha, nodeBatch, node.ChildMask, node.ChildMaskLevel, again);
        // the items filed below a shaped mask are the ones it masks
        if (!again && shaped && maskItem >= 0) CollectionsMarshal.AsSpan(nodeBatch.Items)[maskItem].MaskEnd = nodeBatch.Items.Count;
    }

    private static Rect Bounds(in Matrix3x2 m, Rect r)
    {
        if (m.M12 == 0 && m.M21 == 0)
        {
            var x0 = r.XMin * m.M11 + m.M31;
            var x1 = r.XMax * m.M11 + m.M31;
            var y0 = r.YMin * m.M22 + m.M32;
            var y1 = r.YMax * m.M22 + m.M32;
            return Rect.MinMax(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
        var c0 = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var c1 = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var c2 = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var c3 = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var minX = MathF.Min(MathF.Min(c0.X, c1.X), MathF.Min(c2.X, c3.X));
        var maxX = MathF.Max(MathF.Max(c0.X, c1.X), MathF.Max(c2.X, c3.X));
        var minY = MathF.Min(MathF.Min(c0.Y, c1.Y), MathF.Min(c2.Y, c3.Y));
        var maxY = MathF.Max(MathF.Max(c0.Y, c1.Y), MathF.Max(c2.Y, c3.Y));
        return Rect.MinMax(minX, minY, maxX, maxY);
    }

    private void SortBatches()
    {
        var cams = Camera.AllOf(_state);
        for (var i = 0; i < _sorted.Count; i++)
        {
            var b = _sorted[i];
            b.SortingOrder = b.Canvas.SortingOrder;
            b.CameraRank = int.MaxValue;
            if (b.Camera is null) continue;
            for (var k = 0; k < cams.Count; k++)
                if (ReferenceEquals(cams[k], b.Camera)) { b.CameraRank = k; break; }
        }
        for (var i = 1; i < _sorted.Count; i++)
        {
            var b = _sorted[i];
            var j = i - 1;
            while (j >= 0 && Compare(_sorted[j], b) > 0)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            if (j + 1 != i) _orderDirty = true;
            _sorted[j + 1] = b;
        }

        static int Compare(CanvasBatch x, CanvasBatch y)
        {
            if (x.CameraRank != y.CameraRank) return x.CameraRank.CompareTo(y.CameraRank);
            if (x.SortingOrder != y.SortingOrder) return x.SortingOrder.CompareTo(y.SortingOrder);
            return x.Sequence.CompareTo(y.Sequence);
        }
    }
}
