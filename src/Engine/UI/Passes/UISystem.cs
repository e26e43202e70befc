using System.Numerics;
using System.Runtime.InteropServices;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.Timing;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Immediate;
using GameHost.Engine.UI.Layout;

namespace GameHost.Engine.UI.Passes;

/// The interface's frame work: runs layout, places every canvas and the graphics below it, answers
/// pointer raycasts, and at the end of each frame builds the frame's <see cref="DrawList"/>
/// (camera clears, canvases in order, then the immediate-mode overlay) for the backend to draw.
/// It joins the engine the first time a canvas is enabled.
///
/// Work follows what changed. A change of structure (objects activated, added, destroyed or
/// reordered, canvases, masks, groups, materials) does everything again. Otherwise only the
/// dirty parts are redone: layout of the groups whose elements changed size, placement of the
/// transforms that moved and what lies below them, and the draw-list part of each graphic whose
/// mesh, colour or placement changed, written in place (every graphic owns a slice of the list,
/// with room to spare for texts).
public sealed class UISystem : IFrameSystem, IPlacementListener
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

    private readonly List<Canvas> _canvases = new();
    private readonly List<CanvasBatch> _batchPool = new();
    private readonly List<CanvasBatch> _sorted = new();
    private readonly List<Behaviour> _layout = new();
    private readonly List<int> _layoutDepth = new();
    private int _batchCount;
    private int _layoutStamp = -1;
    private int _collectStamp = -1;
    private bool _orderDirty = true;
    private int _drawnStamp = -1;
    private int _drawnContent = -1;
    private int _drawnScreen;
    private int _drawnCameras;
    private bool _animated;
    private int _canvasVertices, _canvasIndices, _canvasCommands;
    private bool _hadTail;

    private readonly GameEngine _engine;
    private readonly EngineStamps _stamps;
    private NodeState[] _nodes = new NodeState[256];
    private int _nodeCount;
    private int _generation = 1;
    private readonly HashSet<Transform> _canvasAncestors = new();
    private readonly List<Transform> _placementQueue = new();
    private readonly List<Transform> _placementTops = new();
    private readonly List<RectTransform> _layoutQueue = new();
    private readonly List<Transform> _layoutRoots = new();
    private readonly List<Behaviour> _partialLayout = new();
    private readonly List<Graphic> _emitQueue = new();
    private readonly List<int> _maskStack = new();
    private bool _inLayout;
    private bool _emitAll = true;

    public UISystem(GameEngine engine)
    {
        _engine = engine;
        _stamps = engine.Stamps;
        Transform.PlacementListener = this;
    }

    public int Order => 1000;

    /// What the last frame draws.
    public DrawList DrawList { get; } = new();

    /// The running engine's interface system, or null when no canvas was ever enabled.
    public static UISystem? Current => GameEngine.Current?.GetSystem<UISystem>();

    /// The running engine's interface system, joined to the engine when missing.
    public static UISystem Require() => For(GameEngine.Require());

    /// The interface system of <paramref name="engine"/>, joined to it when missing.
    internal static UISystem For(GameEngine engine)
    {
        var system = engine.GetSystem<UISystem>();
        if (system is null)
        {
            system = new UISystem(engine);
            engine.AddSystem(system);
        }
        return system;
    }

    /// Marks layout and placement of <paramref name="changed"/>'s engine stale (any change of a
    /// transform does it too).
    internal static void Invalidate(Component changed) => changed.Engine?.Stamps.StructureChanged();

    private void Invalidate() => _stamps.StructureChanged();

    /// Asks for the layout of an element to be built again before the frame is drawn.
    public static void MarkLayoutForRebuild(RectTransform rect) => Invalidate(rect);

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        Invalidate();
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        Invalidate();
    }

    internal void AddLayout(Behaviour controller)
    {
        if (!_layout.Contains(controller)) _layout.Add(controller);
        Invalidate();
    }

    internal void RemoveLayout(Behaviour controller)
    {
        _layout.Remove(controller);
        Invalidate();
    }

    void IFrameSystem.EndOfFrame()
    {
        Refresh();
        BuildDrawList();
    }

    /// Runs layout and places every canvas and graphic as things stand now. Work is skipped when
    /// nothing changed since the last time, and limited to what changed when the structure stayed.
    public void Refresh()
    {
        PlaceCanvases();
        if (_layoutStamp != _stamps.Structure)
        {
            ClearLayoutQueue();
            _inLayout = true;
            try { RunLayout(_layout); }
            finally { _inLayout = false; }
            _layoutStamp = _stamps.Structure;
        }
        else
        {
            RunPartialLayout();
            _layoutStamp = _stamps.Structure;
        }
        if (_collectStamp != _stamps.Structure)
        {
            ClearPlacementQueue();
            _batchCount = 0;
            _sorted.Clear();
            _nodeCount = 0;
            _generation++;
            _canvasAncestors.Clear();
            for (var i = 0; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
                for (var t = c.Transform; t is not null; t = t.Parent) _canvasAncestors.Add(t);
                Collect(c);
            }
            for (var b = 0; b < _sorted.Count; b++) _sorted[b].BuildGrid(Screen.Width, Screen.Height);
            _collectStamp = _stamps.Structure;
            _orderDirty = true;
            _emitAll = true;
        }
        else if (_placementQueue.Count > 0)
        {
            PlaceAgain();
            // a move the parts could not follow asks for everything again
            if (_collectStamp != _stamps.Structure)
            {
                Refresh();
                return;
            }
        }
        SortBatches();
        if (!_orderDirty) return;
        _orderDirty = false;
        _emitAll = true;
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
    }

    bool IPlacementListener.PlacementChanged(Transform transform)
    {
        if (!ReferenceEquals(GameEngine.Current, _engine)) return false;
        // outside layout, a moved or resized element may need its group (or its own) again
        if (!_inLayout && transform is RectTransform rt) QueueLayout(rt);
        if (transform.PlacementQueued) return true;
        transform.PlacementQueued = true;
        _placementQueue.Add(transform);
        return true;
    }

    private void QueueLayout(RectTransform rt)
    {
        if (rt.LayoutQueued) return;
        rt.LayoutQueued = true;
        _layoutQueue.Add(rt);
    }

    private void ClearLayoutQueue()
    {
        foreach (var rt in _layoutQueue) rt.LayoutQueued = false;
        _layoutQueue.Clear();
    }

    /// Asks for a transform and everything below it to be placed and drawn again (an inherited
    /// value such as a group's alpha changed).
    internal static void MarkPlacementDirty(Transform transform)
    {
        if (Transform.PlacementListener is not UISystem system || !((IPlacementListener)system).PlacementChanged(transform)) Invalidate(transform);
    }

    /// Asks for the layout around <paramref name="element"/> again: its preferred size changed.
    internal static void MarkLayoutDirty(Graphic element)
    {
        var system = Current;
        if (system is null || !ReferenceEquals(GameEngine.Current, system._engine) || element.SceneObject.RectTransform is not { } rt)
        {
            Invalidate(element);
            return;
        }
        system.QueueLayout(rt);
    }

    /// Asks for the graphic's part of the draw list again (its mesh or colour changed).
    internal static void MarkGraphicDirty(Graphic graphic)
    {
        if (graphic.EmitQueued) return;
        var system = Current;
        if (system is null || !ReferenceEquals(GameEngine.Current, system._engine))
        {
            Invalidate(graphic);
            return;
        }
        graphic.EmitQueued = true;
        system._emitQueue.Add(graphic);
    }

    private void ClearPlacementQueue()
    {
        foreach (var t in _placementQueue) t.PlacementQueued = false;
        _placementQueue.Clear();
    }

    private static bool HasLayoutController(SceneObject obj, bool groupsOnly)
    {
        var comps = obj.Components;
        for (var i = 1; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { IsActiveAndEnabled: true } b) continue;
            if (groupsOnly ? b is LayoutGroup : b is ILayoutController) return true;
        }
        return false;
    }

    private static bool ParentArrangesBySize(Transform t)
    {
        if (t.Parent is not { } p) return false;
        var comps = p.SceneObject.Components;
        for (var i = 1; i < comps.Count; i++)
            if (comps[i] is LayoutGroup { IsActiveAndEnabled: true } g && g.UsesChildSizes) return true;
        return false;
    }

    /// Lays out again only around the elements queued since the last frame: from each, up through
    /// the groups that arrange their children by size, and down through that root's subtree.
    private void RunPartialLayout()
    {
        if (_layoutQueue.Count == 0) return;
        _layoutRoots.Clear();
        for (var q = 0; q < _layoutQueue.Count; q++)
        {
            Transform root = _layoutQueue[q];
            if (!root.IsAlive || !root.SceneObject.ActiveInHierarchy) continue;
            // a child a group places goes back where the group wants it
            if (root.Parent is { } parent && HasLayoutController(parent.SceneObject, true)) root = parent;
            else if (!HasLayoutController(root.SceneObject, false))
            {
                // with no layout on it or around it, what lies below needs layout again only
                // when its size changed (children anchored to its edges change size with it)
                if (root.ChildCount == 0) continue;
                if (HasNode(root) && _nodes[root.UiNode].Rect.Size == ((RectTransform)root).Rect.Size) continue;
            }
            while (ParentArrangesBySize(root)) root = root.Parent!;
            var covered = false;
            for (var r = _layoutRoots.Count - 1; r >= 0; r--)
            {
                if (root.IsChildOf(_layoutRoots[r])) { covered = true; break; }
                if (_layoutRoots[r].IsChildOf(root)) _layoutRoots.RemoveAt(r);
            }
            if (!covered) _layoutRoots.Add(root);
        }
        ClearLayoutQueue();
        if (_layoutRoots.Count == 0) return;
        _partialLayout.Clear();
        foreach (var root in _layoutRoots) GatherControllers(root);
        _layoutRoots.Clear();
        if (_partialLayout.Count == 0) return;
        _inLayout = true;
        try { RunLayout(_partialLayout); }
        finally { _inLayout = false; }
        _partialLayout.Clear();
    }

    private void GatherControllers(Transform t)
    {
        var comps = t.SceneObject.Components;
        for (var i = 1; i < comps.Count; i++)
            if (comps[i] is Behaviour { IsActiveAndEnabled: true } b and ILayoutController) _partialLayout.Add(b);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf && children[i].IsAlive) GatherControllers(children[i]);
    }

    private bool HasNode(Transform t) => t.UiGeneration == _generation && t.UiNode >= 0;

    /// Places again the transforms that moved since the last refresh, with everything below them.
    private void PlaceAgain()
    {
        _placementTops.Clear();
        for (var q = 0; q < _placementQueue.Count; q++)
        {
            var t = _placementQueue[q];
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
            if (!covered) _placementTops.Add(t);
        }
        ClearPlacementQueue();
        if (_collectStamp != _stamps.Structure) return;
        for (var i = 0; i < _placementTops.Count; i++)
        {
            var t = _placementTops[i];
            var parent = t.Parent!;
            if (!HasNode(parent)) { Invalidate(); return; }
            var p = _nodes[parent.UiNode];
            Place(t, p.World, p.Rect, out var world, out var rect);
            VisitNode(t, world, rect, p.ChildClip, p.ChildHasClip, p.ChildAlpha, p.ChildBatch, p.ChildMask, p.ChildMaskLevel, true);
        }
        _placementTops.Clear();
    }

    /// The graphics under a screen point (pixels, y up), topmost first, as pointers hit them.
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        for (var b = _sorted.Count - 1; b >= 0; b--)
        {
            var batch = _sorted[b];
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

    private void PlaceCanvases()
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

    private static Rect CanvasArea(Canvas c)
    {
        if (c.RenderMode == RenderMode.ScreenSpaceCamera && c.WorldCamera is { IsActiveAndEnabled: true } cam) return cam.PixelRect;
        return new Rect(0, 0, Screen.Width, Screen.Height);
    }

    private void RunLayout(List<Behaviour> list)
    {
        if (list.Count == 0) return;
        _layoutDepth.Clear();
        for (var i = 0; i < list.Count; i++)
        {
            var d = 0;
            for (var t = list[i].Transform.Parent; t is not null; t = t.Parent) d++;
            // size fitters size their own object before a group on it places the children
            _layoutDepth.Add(d * 2 + (list[i] is ContentSizeFitter ? 0 : 1));
        }
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var d = _layoutDepth[i];
            var j = i - 1;
            while (j >= 0 && _layoutDepth[j] > d)
            {
                list[j + 1] = list[j];
                _layoutDepth[j + 1] = _layoutDepth[j];
                j--;
            }
            list[j + 1] = c;
            _layoutDepth[j + 1] = d;
        }
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i] is ILayoutElement e && list[i].IsActiveAndEnabled) e.CalculateLayoutInputHorizontal();
        for (var i = 0; i < list.Count; i++)
            if (list[i] is ILayoutController c && list[i].IsActiveAndEnabled) c.SetLayoutHorizontal();
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i] is ILayoutElement e && list[i].IsActiveAndEnabled) e.CalculateLayoutInputVertical();
        for (var i = 0; i < list.Count; i++)
            if (list[i] is ILayoutController c && list[i].IsActiveAndEnabled) c.SetLayoutVertical();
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
        if (projected) UpdateProjection(batch);
        VisitNode(rt, world, rt.Rect, default, false, 1f, batch, -1, 0, false);
        _nodes[rt.UiNode].IsRoot = true;
    }

    /// Takes a projected batch's matrices from its root canvas and camera as they are now; true
    /// when they changed.
    private static bool UpdateProjection(CanvasBatch batch)
    {
        var cam = batch.Camera!;
        var toWorld = batch.Root.Transform.LocalToWorldMatrix;
        var toClip = toWorld * cam.ViewProjectionMatrix;
        var viewport = cam.PixelRect;
        if (toClip == batch.CanvasToClip && toWorld == batch.CanvasToWorld && viewport == batch.Viewport) return false;
        batch.CanvasToWorld = toWorld;
        batch.CanvasToClip = toClip;
        batch.Viewport = viewport;
        return true;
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
            t.UiGeneration = _generation;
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
                graphic.PlacedGeneration = _generation;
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
                MarkGraphicDirty(graphic);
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
        var cams = Camera.AllCameras;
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

    /// Builds the frame's draw list. When the structure, the materials, the screen and the cameras
    /// stayed (and no material animates), the canvases' part is kept: only the graphics that
    /// changed rewrite their own slices, and the overlay is drawn again after it.
    private void BuildDrawList()
    {
        var dl = DrawList;
        var screen = HashCode.Combine(Screen.Width, Screen.Height);
        var cameras = CameraSignature();
        var moved = false;
        // projections follow their cameras: the root canvases' first, then the nested ones'
        for (var b = 0; b < _sorted.Count; b++)
            if (_sorted[b] is { Projected: true, Camera.IsAlive: true } batch && ReferenceEquals(batch.Canvas, batch.Root))
                moved |= UpdateProjection(batch);
        for (var b = 0; b < _sorted.Count; b++)
        {
            var batch = _sorted[b];
            if (!batch.Projected || ReferenceEquals(batch.Canvas, batch.Root)) continue;
            for (var r = 0; r < _sorted.Count; r++)
                if (ReferenceEquals(_sorted[r].Canvas, batch.Root))
                {
                    batch.FollowProjection(_sorted[r]);
                    break;
                }
        }
        if (!moved && !_emitAll && !_animated && _drawnStamp == _stamps.Structure && _drawnContent == _stamps.Content
            && _drawnScreen == screen && _drawnCameras == cameras && RewriteQueued())
        {
            dl.Truncate(_canvasVertices, _canvasIndices, _canvasCommands);
            DebugGui.Run(dl);
            var tail = dl.CommandCount > _canvasCommands;
            if (tail || _hadTail) dl.MarkTailChanged(_canvasVertices, _canvasIndices);
            _hadTail = tail;
            return;
        }
        foreach (var g in _emitQueue) g.EmitQueued = false;
        _emitQueue.Clear();
        _emitAll = false;
        dl.Clear();
        _animated = false;
        dl.ScreenWidth = Screen.Width;
        dl.ScreenHeight = Screen.Height;
        var cams = Camera.AllCameras;
        for (var c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            if (!cam.IsActiveAndEnabled) continue;
            if (cam.ClearFlags == CameraClearFlags.SolidColor) dl.AddClear(cam.PixelRect, cam.BackgroundColor);
            if (DrawsWorld(cam)) dl.AddWorld(cam);
            for (var b = 0; b < _sorted.Count; b++)
            {
                var batch = _sorted[b];
                if (ReferenceEquals(batch.Camera, cam) && cam.Draws(batch.Root.SceneObject.Layer)) Emit(batch);
            }
        }
        for (var b = 0; b < _sorted.Count; b++)
            if (_sorted[b].Camera is null) Emit(_sorted[b]);
        _canvasVertices = dl.VertexCount;
        _canvasIndices = dl.IndexCount;
        _canvasCommands = dl.CommandCount;
        _drawnStamp = _stamps.Structure;
        _drawnContent = _stamps.Content;
        _drawnScreen = screen;
        _drawnCameras = cameras;
        DebugGui.Run(dl);
        _hadTail = dl.CommandCount > _canvasCommands;
    }

    /// Rewrites the slices of the queued graphics; false when one no longer fits its slice or
    /// draws with another state, so the whole list must be built again.
    private bool RewriteQueued()
    {
        var ok = true;
        for (var i = 0; i < _emitQueue.Count; i++)
        {
            var g = _emitQueue[i];
            g.EmitQueued = false;
            if (!ok || g.PlacedGeneration != _generation || g.PlacedBatch is not { } batch || !g.IsAlive) continue;
            ref var item = ref CollectionsMarshal.AsSpan(batch.Items)[g.PlacedItem];
            if (!ReferenceEquals(item.Graphic, g)) continue;
            if (!Write(ref item, batch, true)) ok = false;
        }
        _emitQueue.Clear();
        return ok;
    }

    /// Whether any 3D renderer is on a layer the camera draws (renderers joining or leaving the
    /// world mark the scene changed, so the cached list is made again).
    private static bool DrawsWorld(Camera cam)
    {
        var all = Renderer.All;
        for (var i = 0; i < all.Count; i++)
            if (all[i].IsVisibleTo(cam)) return true;
        return false;
    }

    private static int CameraSignature()
    {
        var h = new HashCode();
        var cams = Camera.AllCameras;
        for (var i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            h.Add(c.Rect);
            h.Add(c.BackgroundColor);
            h.Add(c.ClearFlags);
            h.Add(c.Depth);
            h.Add(c.CullingMask);
        }
        return h.ToHashCode();
    }

    /// Writes a batch's graphics in order. A shaped mask's graphic is drawn (when shown) at the
    /// level of the masks around it, then its shape goes into the stencil, the items it masks are
    /// drawn at the new level, and the shape comes out of the stencil again after the last of them.
    private void Emit(CanvasBatch batch)
    {
        var dl = DrawList;
        var items = CollectionsMarshal.AsSpan(batch.Items);
        _maskStack.Clear();
        for (var i = 0; i < items.Length; i++)
        {
            PopMasks(items, i);
            ref var item = ref items[i];
            var shaped = item.MaskEnd >= 0;
            if ((item.NoDraw && !shaped) || !item.Graphic.IsAlive)
            {
                item.VertexCapacity = item.IndexCapacity = 0;
                item.DrawnKind = DrawCommandKind.Clear;
                continue;
            }
            Write(ref item, batch, false);
            if (!shaped) continue;
            dl.PushStencil(item.IndexStart, item.IndexCapacity, item.DrawnTexture, item.DrawnClip, item.DrawnHasClip, item.MaskLevel + 1);
            _maskStack.Add(i);
        }
        PopMasks(items, int.MaxValue);
        dl.StencilLevel = 0;
    }

    private void PopMasks(Span<RenderItem> items, int next)
    {
        while (_maskStack.Count > 0)
        {
            ref readonly var m = ref items[_maskStack[^1]];
            if (m.MaskEnd > next) return;
            _maskStack.RemoveAt(_maskStack.Count - 1);
            DrawList.PopStencil(m.IndexStart, m.IndexCapacity, m.DrawnTexture, m.DrawnClip, m.DrawnHasClip, m.MaskLevel + 1);
        }
    }

    /// Writes a graphic's vertices and indices: at the end of the list with room to spare for
    /// later changes, or, when <paramref name="inPlace"/>, into the slice it was given. Room left
    /// over holds triangles of no area, which draw nothing.
    private bool Write(ref RenderItem item, CanvasBatch batch, bool inPlace)
    {
        var dl = DrawList;
        var g = item.Graphic;
        var mesh = g.GetMesh(item.Rect);
        var src = CollectionsMarshal.AsSpan(mesh.VertexList);
        var srcIdx = CollectionsMarshal.AsSpan(mesh.IndexList);
        var tint = g.TintColor;
        tint.A *= item.Alpha;
        var mat = g.Material;
        var kind = g.DrawKind;
        var tex = kind == DrawCommandKind.Glyphs ? null : g.MainTexture ?? mat?.MainTexture;
        var font = g.DrawFont;
        var uvScale = Vector2.One;
        var uvOffset = Vector2.Zero;
        if (mat is not null)
        {
            uvScale = mat.MainTextureScale;
            uvOffset = mat.MainTextureOffset;
            tint *= mat.Color;
            if (mat.Shader.Kind == ShaderKind.UVScroll)
            {
                _animated = true;
                var time = Time.GameTime;
                uvOffset += new Vector2(mat.GetFloat("_ScrollX"), mat.GetFloat("_ScrollY")) * time;
                uvOffset = new Vector2(uvOffset.X - MathF.Floor(uvOffset.X), uvOffset.Y - MathF.Floor(uvOffset.Y));
            }
        }
        // a camera's canvases stay inside its viewport
        var clip = item.Clip;
        var hasClip = item.HasClip;
        if (hasClip && batch.Projected) clip = batch.ProjectBounds(clip);
        if (batch.Camera?.PixelRect is { } vp)
        {
            clip = hasClip ? clip.Intersect(vp) : vp;
            hasClip = true;
        }
        // a shaped mask's triangles make its shape in the stencil, however transparent it is drawn
        var shaped = item.MaskEnd >= 0;
        var visible = !item.Culled && srcIdx.Length > 0 && (shaped || (item.Alpha > 0 && tint.A > 0));
        Span<DrawVertex> dst;
        Span<int> dstIdx;
        int baseVertex;
        if (inPlace)
        {
            if (item.DrawnKind != kind || !ReferenceEquals(item.DrawnTexture, tex) || !ReferenceEquals(item.DrawnMaterial, mat)
                || !ReferenceEquals(item.DrawnFont, font) || item.DrawnHasClip != hasClip || (hasClip && item.DrawnClip != clip))
                return false;
            if (src.Length > item.VertexCapacity || srcIdx.Length > item.IndexCapacity)
            {
                g.DrawSlack = true;
                return false;
            }
            baseVertex = item.VertexStart;
            dst = dl.RewriteVertices(item.VertexStart, item.VertexCapacity);
            dstIdx = dl.RewriteIndices(item.IndexStart, item.IndexCapacity);
        }
        else
        {
            var vertexRoom = src.Length;
            var indexRoom = srcIdx.Length;
            if (g.DrawSlack || kind == DrawCommandKind.Glyphs)
            {
                // whole quads to spare, so glyph cells after this slice stay six indices apart
                var quads = Math.Max(4, src.Length / 8);
                vertexRoom += quads * 4;
                indexRoom += quads * 6;
            }
            item.IndexStart = dl.IndexCount;
            baseVertex = dl.Reserve(vertexRoom, indexRoom, out dst, out dstIdx);
            item.VertexStart = baseVertex;
            item.VertexCapacity = vertexRoom;
            item.IndexCapacity = indexRoom;
            item.DrawnKind = kind;
            item.DrawnTexture = tex;
            item.DrawnMaterial = mat;
            item.DrawnFont = font;
            item.DrawnClip = clip;
            item.DrawnHasClip = hasClip;
        }
        var written = 0;
        if (visible)
        {
            var m = item.World;
            var glyphs = kind == DrawCommandKind.Glyphs;
            var plainUv = glyphs || (uvScale == Vector2.One && uvOffset == Vector2.Zero);
            var whiteTint = tint.R == 1 && tint.G == 1 && tint.B == 1 && tint.A == 1;
            for (var v = 0; v < src.Length; v++)
            {
                ref readonly var vert = ref src[v];
                ref var o = ref dst[v];
                var p = vert.Position;
                o.Position = new Vector2(p.X * m.M11 + p.Y * m.M21 + m.M31, p.X * m.M12 + p.Y * m.M22 + m.M32);
                if (batch.Projected) o.Position = batch.Project(o.Position);
                o.Uv = plainUv ? vert.Uv0 : vert.Uv0 * uvScale + uvOffset;
                o.Color = whiteTint ? vert.Color : vert.Color * tint;
                o.Codepoint = vert.Codepoint;
            }
            for (var k = 0; k < srcIdx.Length; k++) dstIdx[k] = baseVertex + srcIdx[k];
            written = srcIdx.Length;
        }
        dstIdx[written..].Fill(baseVertex);
        if (!inPlace && !item.NoDraw) dl.Submit(kind, item.IndexStart, tex, mat, font, clip, hasClip);
        return true;
    }
}
