/*
 * Turns the enabled canvases into a frame's draw list and answers pointer hits from the same
 * placement. At the end of a frame Refresh fits the canvases to their areas, runs layout, walks
 * each root canvas into batches of placed graphics and sorts them; BuildDrawList then emits their
 * meshes. The stages share Transform.ChangeStamp: each remembers the stamp it last worked at and
 * is skipped while that stands still. Raycast does no refresh of its own, so it answers from the
 * batches the last Refresh left.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.Timing;

namespace GameHost.Engine.UI;

/// The interface's frame work: runs layout, places every canvas and the graphics below it, answers
/// pointer raycasts, and at the end of each frame builds the frame's <see cref="DrawList"/>
/// (camera clears, canvases in order, then the immediate-mode overlay) for the backend to draw.
/// It joins the engine the first time a canvas is enabled.
public sealed class UISystem : IFrameSystem
{
    /// <summary>
    /// Kept without duplicates in the order they were added; roots are collected in this order,
    /// which settles ties between equal sorting orders.
    /// </summary>
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Batches are reused from one collection to the next, so their lists and grid cells keep their
    /// capacity. The first _batchCount of them are in use.
    /// </summary>
    private readonly List<CanvasBatch> _batchPool = new();
    /// <summary>
    /// The batches in use, in drawing order from back to front once SortBatches has run.
    /// </summary>
    private readonly List<CanvasBatch> _sorted = new();
    private readonly List<Behaviour> _layout = new();
    /// <summary>
    /// Runs parallel to _layout: entry i is the sort key of controller i, so the two must be moved
    /// together.
    /// </summary>
    private readonly List<int> _layoutDepth = new();
    private int _batchCount;
    /// <summary>
    /// The change stamp at which layout last ran; -1 makes the first refresh run it.
    /// </summary>
    private int _layoutStamp = -1;
    private int _collectStamp = -1;
    private bool _orderDirty = true;
    /// <summary>
    /// This and the next three fields record what the kept canvas part of the draw list was built
    /// from; a difference in any one of them forces a rebuild.
    /// </summary>
    private int _drawnStamp = -1;
    private int _drawnContent = -1;
    private int _drawnScreen;
    private int _drawnCameras;
    /// <summary>
    /// Set while emitting a scrolling material. Its offset moves with time and not with a stamp, so
    /// the next frame must be built again.
    /// </summary>
    private bool _animated;
    /// <summary>
    /// Lengths of the draw list after the canvases and before the overlay; cutting back to them
    /// removes the last overlay alone.
    /// </summary>
    private int _canvasVertices, _canvasIndices, _canvasCommands;

    public int Order => 1000;

    /// What the last frame draws.
    public DrawList DrawList { get; } = new();

    /// The running engine's interface system, or null when no canvas was ever enabled.
    public static UISystem? Current => GameEngine.Current?.GetSystem<UISystem>();

    /// The running engine's interface system, joined to the engine when missing.
    public static UISystem Require()
    {
        var engine = GameEngine.Require();
        var system = engine.GetSystem<UISystem>();
        if (system is null)
        {
            system = new UISystem();
            engine.AddSystem(system);
        }
        return system;
    }

    /// Marks layout and placement stale (any change of a transform does it too).
    internal static void Invalidate() => Transform.ChangeStamp++;

    /// Asks for the layout of an element to be built again before the frame is drawn.
    public static void MarkLayoutForRebuild(RectTransform rect) => Invalidate();

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        Invalidate();
    }

    /// <summary>
    /// The canvas's batches stay in _sorted until the next Refresh collects again, which the new
    /// stamp brings about.
    /// </summary>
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

    /// <summary>
    /// The order matters: the draw list is made from the batches and the stamp that Refresh leaves
    /// behind.
    /// </summary>
    void IFrameSystem.EndOfFrame()
    {
        Refresh();
        BuildDrawList();
    }

    /// Runs layout and places every canvas and graphic as things stand now. Work is skipped when
    /// nothing changed since the last time: no transform, activity, graphic or layout setting.
    public void Refresh()
    {
        // Runs without a stamp check, because the screen size or a camera's rectangle can change
        // without a transform changing. It comes first since its own writes may move the stamp
        // tested below.
        PlaceCanvases();
        if (_layoutStamp != Transform.ChangeStamp)
        {
            RunLayout();
            // Read after layout, so that the moves layout made do not call for it again. If the
            // stamp was 10 and layout raised it to 14, 14 is stored and the next refresh finds
            // nothing to do.
            _layoutStamp = Transform.ChangeStamp;
        }
        if (_collectStamp != Transform.ChangeStamp)
        {
            _batchCount = 0;
            _sorted.Clear();
            for (var i = 0; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                // Nested canvases are not started here; the walk from their root reaches them.
                if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
                Collect(c);
            }
            // The cells hold indices into each batch's items, so the grids wait until the whole
            // walk is done.
            for (var b = 0; b < _sorted.Count; b++) _sorted[b].BuildGrid(Screen.Width, Screen.Height);
            _collectStamp = Transform.ChangeStamp;
            _orderDirty = true;
        }
        // Sorting orders and the camera order are read afresh on each refresh, so a new order is
        // found without collecting again.
        SortBatches();
        if (!_orderDirty) return;
        _orderDirty = false;
        // Depth counts on across batches. A batch of drawn, hidden and drawn items gets 0, -1 and
        // 1, and the next batch starts at 2.
        var depth = 0;
        for (var b = 0; b < _sorted.Count; b++)
        {
            var batch = _sorted[b];
            batch.Canvas.RenderOrder = b;
            var items = batch.Items;
            for (var i = 0; i < items.Count; i++) items[i].Graphic.Depth = items[i].NoDraw ? -1 : depth++;
        }
    }

    /// The graphics under a screen point (pixels, y up), topmost first, as pointers hit them.
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        // Batches and items are walked backwards, since what is drawn last lies on top. Results
        // are appended and the list is not cleared here.
        for (var b = _sorted.Count - 1; b >= 0; b--)
        {
            var batch = _sorted[b];
            if (batch.Raycaster is not { IsActiveAndEnabled: true }) continue;
            var cam = batch.Canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : batch.Camera;
            // Both spans look straight into the lists' storage, so nothing may be added to those
            // lists while the hits are tested.
            var span = CollectionsMarshal.AsSpan(batch.Items);
            var bounds = CollectionsMarshal.AsSpan(batch.Bounds);
            // On a 1920 by 1080 screen a cell is 120 by 67.5 pixels; the point (250, 100) falls in
            // column 2, row 1, which is cell 1 * 16 + 2 = 18.
            var cx = batch.HasGrid ? (int)MathF.Floor(screenPoint.X / batch.CellWidth) : -1;
            var cy = batch.HasGrid ? (int)MathF.Floor(screenPoint.Y / batch.CellHeight) : -1;
            if (cx is >= 0 and < CanvasBatch.GridSize && cy is >= 0 and < CanvasBatch.GridSize)
            {
                // on the screen: only the items filed in the pointer's cell can be hit
                var cell = CollectionsMarshal.AsSpan(batch.Cells[cy * CanvasBatch.GridSize + cx]);
                // BuildGrid files indices in ascending order, so reading the cell backwards keeps
                // topmost first.
                for (var k = cell.Length - 1; k >= 0; k--) Hit(batch, span, bounds, cell[k], screenPoint, cam, results);
            }
            else
            {
                // Without a grid, or off the screen, each item is tested. A point at exactly the
                // screen's width gives column 16 and comes here too.
                for (var i = span.Length - 1; i >= 0; i--) Hit(batch, span, bounds, i, screenPoint, cam, results);
            }
        }
    }

    /// <summary>
    /// Tests run from cheap to costly: the bounds from their small array, the item's clip and
    /// corners, the graphic's flags, then its own Raycast. The flags are read now because they may
    /// have changed since the items were collected.
    /// </summary>
    private static void Hit(CanvasBatch batch, Span<RenderItem> items, Span<Rect> bounds, int i, Vector2 p, Camera? cam, List<RaycastResult> results)
    {
        ref readonly var box = ref bounds[i];
        if (p.X < box.X || p.Y < box.Y || p.X > box.X + box.Width || p.Y > box.Y + box.Height) return;
        ref readonly var item = ref items[i];
        if (!item.ContainsScreenPoint(p)) return;
        var g = item.Graphic;
        if (!g.RaycastTarget || !g.IsAlive || !g.IsActiveAndEnabled) return;
        if (!g.Raycast(p, cam)) return;
        results.Add(new RaycastResult
        {
            GameObject = g.SceneObject, Graphic = g, Depth = g.Depth, SortingOrder = batch.SortingOrder,
            ScreenPosition = p, Index = results.Count, EventCamera = cam,
        });
    }

    /// <summary>
    /// Fits each active screen-space root canvas to its area; world-space ones keep their own
    /// transform. Transform values are compared before they are written, because a write moves the
    /// change stamp and would make layout and collection run again each time.
    /// </summary>
    private void PlaceCanvases()
    {
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas || c.RenderMode == RenderMode.WorldSpace) continue;
            var area = CanvasArea(c);
            var scaler = c.GetComponent<CanvasScaler>();
            // Without an active scaler the canvas's own factor is used, which is the one stored at
            // the last placement unless something has set it since.
            var scale = scaler is { IsActiveAndEnabled: true } ? scaler.ComputeScaleFactor(area.Size) : c.ScaleFactor;
            // Written as a negated test so that NaN is caught as well as zero and negative values;
            // the size below is divided by this.
            if (!(scale > 0) || float.IsInfinity(scale)) scale = 1f;
            c.ScaleFactor = scale;
            var rt = c.SceneObject.RectTransform!;
            if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
            if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
            // With both anchors at zero the size delta is the whole size, in canvas units: a 1920
            // by 1080 area at scale 1.5 gives 1280 by 720.
            var size = area.Size / scale;
            if (rt.SizeDelta != size) rt.SizeDelta = size;
            var scale3 = new Vector3(scale, scale, 1);
            if (rt.LocalScale != scale3) rt.LocalScale = scale3;
            if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
            // The point where the pivot must lie: the middle of the area for a pivot of (0.5,
            // 0.5), its lower left corner for (0, 0).
            var centre = area.Position + area.Size * rt.Pivot;
            if (rt.Parent is null)
            {
                if (rt.AnchoredPosition != centre) rt.AnchoredPosition = centre;
            }
            else if (Vector2.DistanceSquared(new Vector2(rt.Position.X, rt.Position.Y), centre) > 1e-6f)
            {
                // Under a parent the world position is set instead. The tolerance, a thousandth of
                // a pixel once the square root is taken, keeps rounding from marking the placement
                // stale again and again.
                rt.Position = new Vector3(centre, rt.Position.Z);
            }
        }
    }

    /// <summary>
    /// A camera canvas without an active camera falls back to the whole screen; Collect likewise
    /// gives it no camera, so it is drawn with the overlays.
    /// </summary>
    private static Rect CanvasArea(Canvas c)
    {
        if (c.RenderMode == RenderMode.ScreenSpaceCamera && c.WorldCamera is { IsActiveAndEnabled: true } cam) return cam.PixelRect;
        return new Rect(0, 0, Screen.Width, Screen.Height);
    }

    /// <summary>
    /// Sorts the controllers by depth in the hierarchy, then makes four passes: sizes are measured
    /// from the deepest up and handed out from the top down, first horizontally and then
    /// vertically.
    /// </summary>
    private void RunLayout()
    {
        if (_layout.Count == 0) return;
        _layoutDepth.Clear();
        for (var i = 0; i < _layout.Count; i++)
        {
            // Depths are counted anew because objects may have been moved to another parent. At
            // depth 2 a fitter gets key 4 and a group 5, and a fitter one level below gets 6.
            var d = 0;
            for (var t = _layout[i].Transform.Parent; t is not null; t = t.Parent) d++;
            // size fitters size their own object before a group on it places the children
            _layoutDepth.Add(d * 2 + (_layout[i] is ContentSizeFitter ? 0 : 1));
        }
        // An insertion sort, moving both lists together. It keeps equal keys in order and costs
        // little here, since _layout stays sorted from the last run.
        for (var i = 1; i < _layout.Count; i++)
        {
            var c = _layout[i];
            var d = _layoutDepth[i];
            var j = i - 1;
            while (j >= 0 && _layoutDepth[j] > d)
            {
                _layout[j + 1] = _layout[j];
                _layoutDepth[j + 1] = _layoutDepth[j];
                j--;
            }
            _layout[j + 1] = c;
            _layoutDepth[j + 1] = d;
        }
        // Backwards, so children have measured themselves before their parent asks for their
        // sizes.
        for (var i = _layout.Count - 1; i >= 0; i--)
            if (_layout[i] is ILayoutElement e && _layout[i].IsActiveAndEnabled) e.CalculateLayoutInputHorizontal();
        // Forwards, so a parent has set its children's widths before they divide their own.
        for (var i = 0; i < _layout.Count; i++)
            if (_layout[i] is ILayoutController c && _layout[i].IsActiveAndEnabled) c.SetLayoutHorizontal();
        // Heights are measured after the widths are final, so they can depend on them.
        for (var i = _layout.Count - 1; i >= 0; i--)
            if (_layout[i] is ILayoutElement e && _layout[i].IsActiveAndEnabled) e.CalculateLayoutInputVertical();
        for (var i = 0; i < _layout.Count; i++)
            if (_layout[i] is ILayoutController c && _layout[i].IsActiveAndEnabled) c.SetLayoutVertical();
    }

    /// <summary>
    /// Hands out the next pooled batch, growing the pool when it is used up. Sorting order and
    /// camera rank are left to SortBatches, and the grid cells to BuildGrid, so a new batch is not
    /// ready for use until both have run.
    /// </summary>
    private CanvasBatch NewBatch(Canvas canvas, Canvas root, Camera? camera)
    {
        if (_batchCount == _batchPool.Count) _batchPool.Add(new CanvasBatch());
        var b = _batchPool[_batchCount];
        // The order of discovery, starting at 0, and the last tie-break in sorting.
        b.Sequence = _batchCount++;
        b.Canvas = canvas;
        b.Root = root;
        b.Camera = camera;
        // A nested canvas without a raycaster of its own answers to the root's.
        b.Raycaster = canvas.GetComponent<GraphicRaycaster>() ?? root.GetComponent<GraphicRaycaster>();
        b.Items.Clear();
        b.Bounds.Clear();
        _sorted.Add(b);
        return b;
    }

    private void Collect(Canvas root)
    {
        var rt = root.SceneObject.RectTransform!;
        Camera? cam = root.RenderMode != RenderMode.ScreenSpaceOverlay && root.WorldCamera is { IsActiveAndEnabled: true } wc ? wc : null;
        Matrix3x2 world;
        if (root.RenderMode == RenderMode.WorldSpace)
        {
            // Keeps the X and Y axes and the translation of the world matrix and drops Z, so a
            // world-space canvas is drawn flat.
            var m = rt.LocalToWorldMatrix;
            world = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        }
        else
        {
            var area = CanvasArea(root);
            var centre = area.Position + area.Size * rt.Pivot;
            var s = root.ScaleFactor;
            // Built from the same area, pivot and scale as in PlaceCanvases. At scale 2 with the
            // pivot at (960, 540), the local point (10, 0) lands on (980, 540).
            world = new Matrix3x2(s, 0, 0, s, centre.X, centre.Y);
        }
        var batch = NewBatch(root, root, cam);
        VisitNode(rt, world, rt.Rect, default, false, 1f, batch);
    }

    /// <summary>
    /// Works out each child's matrix and rectangle from the parent's, then visits it with its whole
    /// subtree before the next sibling, so later siblings are drawn over earlier ones.
    /// </summary>
    private void VisitChildren(Transform parent, in Matrix3x2 parentWorld, Rect parentRect, Rect clip, bool hasClip, float alpha, CanvasBatch batch)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var obj = child.SceneObject;
            // Testing the object's own flag is enough: the walk stops at an inactive object and
            // does not reach what is below it.
            if (!obj.ActiveSelf || !obj.IsAlive) continue;
            Vector2 pos;
            Rect rect;
            if (child is RectTransform crt)
            {
                var aMin = crt.AnchorMin;
                var aMax = crt.AnchorMax;
                var pivot = crt.Pivot;
                // Anchors give a share of the parent and the size delta is added. In a 200 by 100
                // parent, anchors from (0, 0) to (1, 1) with a delta of (-20, -10) give 180 by 90.
                // The rectangle is measured from the child's pivot, so with a central pivot it
                // starts at (-90, -45).
                var size = parentRect.Size * (aMax - aMin) + crt.SizeDelta;
                pos = parentRect.Position + parentRect.Size * (aMin + (aMax - aMin) * pivot) + crt.AnchoredPosition;
                rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            }
            else
            {
                // A plain transform has an empty rectangle, so anchored children below it get
                // their size from their size delta alone.
                var lp = child.LocalPosition;
                pos = new Vector2(lp.X, lp.Y);
                rect = default;
            }
            Matrix3x2 world;
            var scale = child.LocalScale;
            var rotation = child.LocalRotation;
            if (rotation.IsIdentity && scale.X == 1 && scale.Y == 1)
            {
                // With no turn or scaling the child shares the parent's axes, and moving the
                // origin along them replaces a full matrix product.
                world = parentWorld;
                world.M31 += pos.X * parentWorld.M11 + pos.Y * parentWorld.M21;
                world.M32 += pos.X * parentWorld.M12 + pos.Y * parentWorld.M22;
            }
            else
            {
                // the rotation seen from the front: the upper-left of its matrix
                var r = Matrix4x4.CreateFromQuaternion(rotation);
                // Points are row vectors, so the local matrix scales, turns and then moves, and
                // the parent's matrix comes after it in the product.
                var local = new Matrix3x2(scale.X * r.M11, scale.X * r.M12, scale.Y * r.M21, scale.Y * r.M22, pos.X, pos.Y);
                world = local * parentWorld;
            }
            VisitNode(child, world, rect, clip, hasClip, alpha, batch);
        }
    }

    /// <summary>
    /// Gathers what the node's components change, then adds its graphic and goes on to the
    /// children. The graphic is added after the loop, so a group or sorting canvas on the same
    /// object affects it wherever it stands in the list; a mask's clip applies to the children
    /// alone.
    /// </summary>
    private void VisitNode(Transform t, in Matrix3x2 world, Rect rect, Rect clip, bool hasClip, float alpha, CanvasBatch batch)
    {
        var comps = t.SceneObject.Components;
        var nodeBatch = batch;
        var childClip = clip;
        var childHasClip = hasClip;
        Graphic? graphic = null;
        var hideGraphic = false;
        for (var i = 1; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic { IsActiveAndEnabled: true } gr when graphic is null:
                    graphic = gr;
                    break;
                // The reference check keeps the canvas that already owns this batch from opening a
                // second one. The new batch takes this object's graphic and everything below it,
                // up to the next such canvas.
                case Canvas { IsActiveAndEnabled: true, OverrideSorting: true } c when !ReferenceEquals(c, batch.Canvas):
                    nodeBatch = NewBatch(c, batch.Root, batch.Camera);
                    break;
                case CanvasGroup { IsActiveAndEnabled: true } g:
                    // With 0.5 inherited and 0.5 here the result is 0.25, or 0.5 when parent
                    // groups are ignored.
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case RectMask2D { IsActiveAndEnabled: true } m:
                    var p = m.Padding;
                    // The clip is the upright box around the padded rectangle, so a turned mask
                    // clips to that box and not to its slanted edges.
                    var area = Bounds(world, new Rect(rect.X + p.X, rect.Y + p.Y, rect.Width - p.X - p.Z, rect.Height - p.Y - p.W));
                    // Intersecting means that a mask inside another can narrow the clip but not
                    // widen it.
                    childClip = childHasClip ? childClip.Intersect(area) : area;
                    childHasClip = true;
                    if (m is Mask { ShowMaskGraphic: false }) hideGraphic = true;
                    break;
            }
        }
        if (graphic is not null)
        {
            var item = new RenderItem { Graphic = graphic, World = world, Rect = rect, Alpha = alpha, NoDraw = hideGraphic, Bounds = Bounds(world, rect) };
            // The clip used is the one from above, not this object's own. A graphic that is not
            // maskable takes none and so cannot be culled below.
            if (hasClip && (graphic is not MaskableGraphic mg || mg.Maskable))
            {
                item.Clip = clip;
                item.HasClip = true;
            }
            // Items outside their clip are left out and get depth -1 here, because Refresh numbers
            // just the listed ones. Bounds with no width or height are kept whatever the overlap
            // test says.
            if (!item.HasClip || item.Bounds.Overlaps(item.Clip) || item.Bounds.Width == 0 || item.Bounds.Height == 0)
            {
                // Items and Bounds must grow together: the grid and the hit test use one index for
                // both.
                nodeBatch.Items.Add(item);
                nodeBatch.Bounds.Add(item.Bounds);
            }
            else
                graphic.Depth = -1;
        }
        if (t.ChildCount > 0) VisitChildren(t, world, rect, childClip, childHasClip, alpha, nodeBatch);
    }

    /// <summary>
    /// The upright box around a transformed rectangle. Without rotation or skew two opposite
    /// corners are enough, but a negative scale swaps them: X from -10 to 30 under scale -1 and
    /// offset 100 gives 110 and 70, hence the minimum and maximum.
    /// </summary>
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
        // Once turned, any corner may be the outermost, so all four are measured.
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
            // The highest rank puts batches without a camera after those of the cameras, and so on
            // top.
            b.CameraRank = int.MaxValue;
            if (b.Camera is null) continue;
            for (var k = 0; k < cams.Count; k++)
                if (ReferenceEquals(cams[k], b.Camera)) { b.CameraRank = k; break; }
        }
        // The list is usually in order from the last refresh, and then this is a single pass
        // without a move. A move marks the depths for renumbering.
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

        // Sequence numbers differ between batches, so two batches do not compare as equal and the
        // order is fully determined.
        static int Compare(CanvasBatch x, CanvasBatch y)
        {
            if (x.CameraRank != y.CameraRank) return x.CameraRank.CompareTo(y.CameraRank);
            if (x.SortingOrder != y.SortingOrder) return x.SortingOrder.CompareTo(y.SortingOrder);
            return x.Sequence.CompareTo(y.Sequence);
        }
    }

    /// Builds the frame's draw list; when nothing that is drawn changed since the last frame
    /// (and no material animates), the canvases' part is kept and only the overlay is drawn again.
    private void BuildDrawList()
    {
        var dl = DrawList;
        var screen = HashCode.Combine(Screen.Width, Screen.Height);
        var cameras = CameraSignature();
        if (!_animated && _drawnStamp == Transform.ChangeStamp && _drawnContent == DrawList.ContentStamp
            && _drawnScreen == screen && _drawnCameras == cameras)
        {
            // Drops last frame's overlay, which is drawn anew on both paths.
            dl.Truncate(_canvasVertices, _canvasIndices, _canvasCommands);
            DebugGui.Run(dl);
            return;
        }
        dl.Clear();
        // Cleared before emitting, so the flag reflects the materials drawn this time.
        _animated = false;
        dl.ScreenWidth = Screen.Width;
        dl.ScreenHeight = Screen.Height;
        var cams = Camera.AllCameras;
        for (var c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            if (!cam.IsActiveAndEnabled) continue;
            // The clear goes in before the camera's canvases, or it would cover them.
            if (cam.ClearFlags == CameraClearFlags.SolidColor) dl.AddClear(cam.PixelRect, cam.BackgroundColor);
            for (var b = 0; b < _sorted.Count; b++)
            {
                var batch = _sorted[b];
                // The layer tested is the root's, so nested batches are shown or hidden together
                // with their root.
                if (ReferenceEquals(batch.Camera, cam) && cam.Draws(batch.Root.SceneObject.Layer)) Emit(batch);
            }
        }
        for (var b = 0; b < _sorted.Count; b++)
            if (_sorted[b].Camera is null) Emit(_sorted[b]);
        // Taken before the overlay is added, since the next frame may cut the list back to this
        // point.
        _canvasVertices = dl.VertexCount;
        _canvasIndices = dl.IndexCount;
        _canvasCommands = dl.CommandCount;
        // Read after emitting, so a stamp that moves while meshes are being built does not by
        // itself cause another rebuild.
        _drawnStamp = Transform.ChangeStamp;
        _drawnContent = DrawList.ContentStamp;
        _drawnScreen = screen;
        _drawnCameras = cameras;
        DebugGui.Run(dl);
    }

    /// <summary>
    /// Sums up the camera settings that affect the canvases' part. HashCode depends on order and is
    /// seeded per process, so the value is good for comparing within one run and not for storing.
    /// </summary>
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

    /// <summary>
    /// Appends a batch's graphics in item order, one submission each. Placement, clip and alpha
    /// come from the last collection, while mesh, tint and material are read now.
    /// </summary>
    private void Emit(CanvasBatch batch)
    {
        var dl = DrawList;
        // a camera's canvases stay inside its viewport
        var viewport = batch.Camera?.PixelRect;
        var items = batch.Items;
        var time = Time.GameTime;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.NoDraw || item.Alpha <= 0) continue;
            var g = item.Graphic;
            // The graphic may have been destroyed since it was collected.
            if (!g.IsAlive) continue;
            var mesh = g.GetMesh(item.Rect);
            var verts = mesh.VertexList;
            var idx = mesh.IndexList;
            if (idx.Count == 0) continue;
            var tint = g.TintColor;
            // Changes a local copy; the graphic keeps its own tint.
            tint.A *= item.Alpha;
            if (tint.A <= 0) continue;
            var mat = g.Material;
            var kind = g.DrawKind;
            // Glyph runs pass no texture and rely on the font given to Submit; otherwise the
            // graphic's own texture goes before the material's.
            var tex = kind == DrawCommandKind.Glyphs ? null : g.MainTexture ?? mat?.MainTexture;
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
                    uvOffset += new Vector2(mat.GetFloat("_ScrollX"), mat.GetFloat("_ScrollY")) * time;
                    // Keeps the fraction alone, so the offset stays in range as time grows: 7.25
                    // becomes 0.25, and -0.25 becomes 0.75.
                    uvOffset = new Vector2(uvOffset.X - MathF.Floor(uvOffset.X), uvOffset.Y - MathF.Floor(uvOffset.Y));
                }
            }
            // Noted before space is reserved, so that it points at this graphic's first index.
            var start = dl.IndexCount;
            var src = CollectionsMarshal.AsSpan(verts);
            var srcIdx = CollectionsMarshal.AsSpan(idx);
            var baseVertex = dl.Reserve(src.Length, srcIdx.Length, out var dst, out var dstIdx);
            var m = item.World;
            var glyphs = kind == DrawCommandKind.Glyphs;
            // Worked out once per graphic to spare the arithmetic on each vertex. Glyphs keep
            // their coordinates whatever the material's scale and offset.
            var plainUv = glyphs || (uvScale == Vector2.One && uvOffset == Vector2.Zero);
            var whiteTint = tint.R == 1 && tint.G == 1 && tint.B == 1 && tint.A == 1;
            for (var v = 0; v < src.Length; v++)
            {
                ref readonly var vert = ref src[v];
                ref var o = ref dst[v];
                var p = vert.Position;
                o.Position = new Vector2(p.X * m.M11 + p.Y * m.M21 + m.M31, p.X * m.M12 + p.Y * m.M22 + m.M32);
                o.Uv = plainUv ? vert.Uv0 : vert.Uv0 * uvScale + uvOffset;
                o.Color = whiteTint ? vert.Color : vert.Color * tint;
                o.Codepoint = vert.Codepoint;
            }
            // A mesh counts its vertices from 0; with a base of 100 the triangle 0, 1, 2 becomes
            // 100, 101, 102.
            for (var k = 0; k < srcIdx.Length; k++) dstIdx[k] = baseVertex + srcIdx[k];
            var clip = item.Clip;
            var hasClip = item.HasClip;
            if (viewport is { } vp)
            {
                // An unclipped item takes the viewport itself as its clip.
                clip = hasClip ? clip.Intersect(vp) : vp;
                hasClip = true;
            }
            dl.Submit(kind, start, tex, mat, g.DrawFont, clip, hasClip);
        }
    }
}
