using System.Numerics;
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
    private struct FadeState
    {
        public Graphic Graphic;
        public Color From, To;
        public float Duration, Elapsed;
        public bool Unscaled;
    }

    private readonly List<Canvas> _canvases = new();
    private readonly List<CanvasBatch> _batchPool = new();
    private readonly List<CanvasBatch> _sorted = new();
    private readonly List<Behaviour> _layout = new();
    private readonly List<int> _layoutDepth = new();
    private readonly List<FadeState> _fades = new();
    private int _batchCount;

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

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void AddLayout(Behaviour controller)
    {
        if (!_layout.Contains(controller)) _layout.Add(controller);
    }

    internal void RemoveLayout(Behaviour controller) => _layout.Remove(controller);

    internal void Fade(Graphic g, Color to, float duration, bool unscaled)
    {
        for (var i = _fades.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_fades[i].Graphic, g)) _fades.RemoveAt(i);
        if (!(duration > 0))
        {
            g.TintColor = to;
            return;
        }
        _fades.Add(new FadeState { Graphic = g, From = g.TintColor, To = to, Duration = duration, Unscaled = unscaled });
    }

    void IFrameSystem.LateUpdate()
    {
        for (var i = _fades.Count - 1; i >= 0; i--)
        {
            var f = _fades[i];
            f.Elapsed += f.Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            var t = Math.Clamp(f.Elapsed / f.Duration, 0f, 1f);
            if (f.Graphic.IsAlive) f.Graphic.TintColor = Color.Lerp(f.From, f.To, t);
            if (t >= 1f || !f.Graphic.IsAlive) _fades.RemoveAt(i);
            else _fades[i] = f;
        }
    }

    void IFrameSystem.EndOfFrame()
    {
        Refresh();
        BuildDrawList();
    }

    /// Runs layout and places every canvas and graphic as things stand now.
    public void Refresh()
    {
        PlaceCanvases();
        RunLayout();
        _batchCount = 0;
        _sorted.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            Collect(c);
        }
        SortBatches();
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
        for (var b = _sorted.Count - 1; b >= 0; b--)
        {
            var batch = _sorted[b];
            if (batch.Raycaster is not { IsActiveAndEnabled: true }) continue;
            var cam = batch.Canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : batch.Camera;
            var items = batch.Items;
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                var g = item.Graphic;
                if (!g.RaycastTarget || !g.IsAlive || !g.IsActiveAndEnabled) continue;
                if (!item.ContainsScreenPoint(screenPoint)) continue;
                if (!g.Raycast(screenPoint, cam)) continue;
                results.Add(new RaycastResult
                {
                    GameObject = g.SceneObject, Graphic = g, Depth = g.Depth, SortingOrder = batch.SortingOrder,
                    ScreenPosition = screenPoint, Index = results.Count, EventCamera = cam,
                });
            }
        }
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

    private void RunLayout()
    {
        if (_layout.Count == 0) return;
        _layoutDepth.Clear();
        for (var i = 0; i < _layout.Count; i++)
        {
            var d = 0;
            for (var t = _layout[i].Transform.Parent; t is not null; t = t.Parent) d++;
            // size fitters size their own object before a group on it places the children
            _layoutDepth.Add(d * 2 + (_layout[i] is ContentSizeFitter ? 0 : 1));
        }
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
        for (var i = _layout.Count - 1; i >= 0; i--)
            if (_layout[i] is ILayoutElement e && _layout[i].IsActiveAndEnabled) e.CalculateLayoutInputHorizontal();
        for (var i = 0; i < _layout.Count; i++)
            if (_layout[i] is ILayoutController c && _layout[i].IsActiveAndEnabled) c.SetLayoutHorizontal();
        for (var i = _layout.Count - 1; i >= 0; i--)
            if (_layout[i] is ILayoutElement e && _layout[i].IsActiveAndEnabled) e.CalculateLayoutInputVertical();
        for (var i = 0; i < _layout.Count; i++)
            if (_layout[i] is ILayoutController c && _layout[i].IsActiveAndEnabled) c.SetLayoutVertical();
    }

    private CanvasBatch NewBatch(Canvas canvas, Canvas root, Camera? camera)
    {
        if (_batchCount == _batchPool.Count) _batchPool.Add(new CanvasBatch());
        var b = _batchPool[_batchCount];
        b.Sequence = _batchCount++;
        b.Canvas = canvas;
        b.Root = root;
        b.Camera = camera;
        b.SortingOrder = canvas.SortingOrder;
        b.Raycaster = canvas.GetComponent<GraphicRaycaster>() ?? root.GetComponent<GraphicRaycaster>();
        b.CameraRank = int.MaxValue;
        if (camera is not null)
        {
            var cams = Camera.AllCameras;
            for (var i = 0; i < cams.Count; i++)
                if (ReferenceEquals(cams[i], camera)) { b.CameraRank = i; break; }
        }
        b.Items.Clear();
        _sorted.Add(b);
        return b;
    }

    private void Collect(Canvas root)
    {
        var rt = root.SceneObject.RectTransform!;
        Camera? cam = root.RenderMode != RenderMode.ScreenSpaceOverlay && root.WorldCamera is { IsActiveAndEnabled: true } wc ? wc : null;
        Matrix4x4 world;
        if (root.RenderMode == RenderMode.WorldSpace)
        {
            world = rt.LocalToWorldMatrix;
        }
        else
        {
            var area = CanvasArea(root);
            var centre = area.Position + area.Size * rt.Pivot;
            world = Matrix4x4.CreateScale(root.ScaleFactor, root.ScaleFactor, 1) * Matrix4x4.CreateTranslation(centre.X, centre.Y, 0);
        }
        var batch = NewBatch(root, root, cam);
        VisitNode(rt, world, rt.Rect, default, false, 1f, batch);
    }

    private void VisitChildren(Transform parent, in Matrix4x4 parentWorld, Rect parentRect, Rect clip, bool hasClip, float alpha, CanvasBatch batch)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var obj = child.SceneObject;
            if (!obj.ActiveSelf || !obj.IsAlive) continue;
            Vector2 pos;
            Rect rect;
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
            var local = Matrix4x4.CreateScale(child.LocalScale) * Matrix4x4.CreateFromQuaternion(child.LocalRotation)
                        * Matrix4x4.CreateTranslation(pos.X, pos.Y, 0);
            var world = local * parentWorld;
            VisitNode(child, world, rect, clip, hasClip, alpha, batch);
        }
    }

    private void VisitNode(Transform t, in Matrix4x4 world, Rect rect, Rect clip, bool hasClip, float alpha, CanvasBatch batch)
    {
        var comps = t.SceneObject.Components;
        var nodeBatch = batch;
        var childClip = clip;
        var childHasClip = hasClip;
        Graphic? graphic = null;
        var hideGraphic = false;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas { IsActiveAndEnabled: true, OverrideSorting: true } c when !ReferenceEquals(c, batch.Canvas):
                    nodeBatch = NewBatch(c, batch.Root, batch.Camera);
                    break;
                case CanvasGroup { IsActiveAndEnabled: true } g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case RectMask2D { IsActiveAndEnabled: true } m:
                    var p = m.Padding;
                    var area = Bounds(world, new Rect(rect.X + p.X, rect.Y + p.Y, rect.Width - p.X - p.Z, rect.Height - p.Y - p.W), out _, out _, out _, out _);
                    childClip = childHasClip ? childClip.Intersect(area) : area;
                    childHasClip = true;
                    if (m is Mask { ShowMaskGraphic: false }) hideGraphic = true;
                    break;
                case Graphic { IsActiveAndEnabled: true } gr when graphic is null:
                    graphic = gr;
                    break;
            }
        }
        if (graphic is not null)
        {
            var item = new RenderItem { Graphic = graphic, World = world, Rect = rect, Alpha = alpha, NoDraw = hideGraphic };
            item.Bounds = Bounds(world, rect, out item.C0, out item.C1, out item.C2, out item.C3);
            if (hasClip && (graphic is not MaskableGraphic mg || mg.Maskable))
            {
                item.Clip = clip;
                item.HasClip = true;
            }
            if (!item.HasClip || item.Bounds.Overlaps(item.Clip) || item.Bounds.Width == 0 || item.Bounds.Height == 0)
                nodeBatch.Items.Add(item);
            else
                graphic.Depth = -1;
        }
        if (t.ChildCount > 0) VisitChildren(t, world, rect, childClip, childHasClip, alpha, nodeBatch);
    }

    private static Rect Bounds(in Matrix4x4 m, Rect r, out Vector2 c0, out Vector2 c1, out Vector2 c2, out Vector2 c3)
    {
        c0 = Project(m, r.XMin, r.YMin);
        c1 = Project(m, r.XMin, r.YMax);
        c2 = Project(m, r.XMax, r.YMax);
        c3 = Project(m, r.XMax, r.YMin);
        var minX = MathF.Min(MathF.Min(c0.X, c1.X), MathF.Min(c2.X, c3.X));
        var maxX = MathF.Max(MathF.Max(c0.X, c1.X), MathF.Max(c2.X, c3.X));
        var minY = MathF.Min(MathF.Min(c0.Y, c1.Y), MathF.Min(c2.Y, c3.Y));
        var maxY = MathF.Max(MathF.Max(c0.Y, c1.Y), MathF.Max(c2.Y, c3.Y));
        return Rect.MinMax(minX, minY, maxX, maxY);
    }

    private static Vector2 Project(in Matrix4x4 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    private void SortBatches()
    {
        for (var i = 1; i < _sorted.Count; i++)
        {
            var b = _sorted[i];
            var j = i - 1;
            while (j >= 0 && Compare(_sorted[j], b) > 0)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = b;
        }

        static int Compare(CanvasBatch x, CanvasBatch y)
        {
            if (x.CameraRank != y.CameraRank) return x.CameraRank.CompareTo(y.CameraRank);
            if (x.SortingOrder != y.SortingOrder) return x.SortingOrder.CompareTo(y.SortingOrder);
            return x.Sequence.CompareTo(y.Sequence);
        }
    }

    private void BuildDrawList()
    {
        var dl = DrawList;
        dl.Clear();
        dl.ScreenWidth = Screen.Width;
        dl.ScreenHeight = Screen.Height;
        var cams = Camera.AllCameras;
        for (var c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            if (!cam.IsActiveAndEnabled) continue;
            if (cam.ClearFlags == CameraClearFlags.SolidColor) dl.AddClear(cam.PixelRect, cam.BackgroundColor);
            for (var b = 0; b < _sorted.Count; b++)
            {
                var batch = _sorted[b];
                if (ReferenceEquals(batch.Camera, cam) && cam.Draws(batch.Root.SceneObject.Layer)) Emit(batch);
            }
        }
        for (var b = 0; b < _sorted.Count; b++)
            if (_sorted[b].Camera is null) Emit(_sorted[b]);
        DebugGui.Run(dl);
    }

    private void Emit(CanvasBatch batch)
    {
        var dl = DrawList;
        var items = batch.Items;
        var time = Time.GameTime;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.NoDraw || item.Alpha <= 0) continue;
            var g = item.Graphic;
            var mesh = g.GetMesh(item.Rect);
            var verts = mesh.Vertices;
            var idx = mesh.Indices;
            if (idx.Count == 0) continue;
            var tint = g.TintColor;
            tint.A *= item.Alpha;
            if (tint.A <= 0) continue;
            var mat = g.Material;
            var kind = g.DrawKind;
            var tex = kind == DrawCommandKind.Glyphs ? null : g.MainTexture ?? mat?.MainTexture;
            var uvScale = Vector2.One;
            var uvOffset = Vector2.Zero;
            if (mat is not null)
            {
                uvScale = mat.MainTextureScale;
                uvOffset = mat.MainTextureOffset;
                if (mat.Shader.Kind == ShaderKind.UVScroll)
                {
                    uvOffset += new Vector2(mat.GetFloat("_ScrollX"), mat.GetFloat("_ScrollY")) * time;
                    uvOffset = new Vector2(uvOffset.X - MathF.Floor(uvOffset.X), uvOffset.Y - MathF.Floor(uvOffset.Y));
                }
            }
            var start = dl.IndexCount;
            var baseVertex = dl.BeginGeometry(verts.Count, idx.Count);
            var m = item.World;
            for (var v = 0; v < verts.Count; v++)
            {
                var vert = verts[v];
                var p = vert.Position;
                var pos = new Vector2(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);
                var uv = kind == DrawCommandKind.Glyphs ? vert.Uv0 : vert.Uv0 * uvScale + uvOffset;
                dl.AddVertex(pos, uv, vert.Color * tint, vert.Codepoint);
            }
            for (var k = 0; k < idx.Count; k++) dl.AddIndex(baseVertex, idx[k]);
            dl.Submit(kind, start, tex, mat, g.DrawFont, item.Clip, item.HasClip);
        }
    }
}
