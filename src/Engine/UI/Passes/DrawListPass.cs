using System.Numerics;
using System.Runtime.InteropServices;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.Timing;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Immediate;

namespace GameHost.Engine.UI.Passes;

/// Builds the frame's <see cref="DrawList"/> from the placed batches: camera clears, the world
/// each camera draws, the canvases in order, then the immediate-mode overlay. When the
/// structure, the materials, the screen and the cameras stayed (and no material animates), the
/// canvases' part is kept: only the graphics queued since rewrite their own slices (every
/// graphic owns a slice of the list, with room to spare for texts), and the overlay is drawn
/// again after it.
internal sealed class DrawListPass
{
    private readonly EngineStamps _stamps;
    private readonly EngineState _state;
    private readonly ImmediateGui _overlay;
    private int _drawnStamp = -1;
    private int _drawnContent = -1;
    private int _drawnScreen;
    private int _drawnCameras;
    private bool _animated;
    private int _canvasVertices, _canvasIndices, _canvasCommands;
    private bool _hadTail;
    private readonly List<Graphic> _queue = new();
    private readonly List<int> _maskStack = new();
    private bool _emitAll = true;

    public DrawListPass(EngineStamps stamps, EngineState state, ImmediateGui overlay)
    {
        _stamps = stamps;
        _state = state;
        _overlay = overlay;
    }

    /// What the last frame draws.
    public DrawList List { get; } = new();

    /// Queues a graphic whose mesh, colour or placement changed, to rewrite its slice.
    public void Queue(Graphic graphic)
    {
        if (graphic.EmitQueued) return;
        graphic.EmitQueued = true;
        _queue.Add(graphic);
    }

    /// Asks for every canvas to be written again in the next build (what was filed, or its
    /// order, changed).
    public void EmitAll() => _emitAll = true;

    /// Builds the list from <paramref name="batches"/> (in drawing order, filed in collect
    /// <paramref name="generation"/>).
    public void Build(List<CanvasBatch> batches, int generation)
    {
        var dl = List;
        var screen = HashCode.Combine(_state.Screen.Width, _state.Screen.Height);
        var cameras = CameraSignature();
        var moved = false;
        // projections follow their cameras: the root canvases' first, then the nested ones'
        for (var b = 0; b < batches.Count; b++)
            if (batches[b] is { Projected: true, Camera.IsAlive: true } batch && ReferenceEquals(batch.Canvas, batch.Root))
                moved |= batch.UpdateProjection();
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (!batch.Projected || ReferenceEquals(batch.Canvas, batch.Root)) continue;
            for (var r = 0; r < batches.Count; r++)
                if (ReferenceEquals(batches[r].Canvas, batch.Root))
                {
                    batch.FollowProjection(batches[r]);
                    break;
                }
        }
        if (!moved && !_emitAll && !_animated && _drawnStamp == _stamps.Structure && _drawnContent == _stamps.Content
            && _drawnScreen == screen && _drawnCameras == cameras && RewriteQueued(generation))
        {
            dl.Truncate(_canvasVertices, _canvasIndices, _canvasCommands);
            _overlay.Run(dl);
            var tail = dl.CommandCount > _canvasCommands;
            if (tail || _hadTail) dl.MarkTailChanged(_canvasVertices, _canvasIndices);
            _hadTail = tail;
            return;
        }
        foreach (var g in _queue) g.EmitQueued = false;
        _queue.Clear();
        _emitAll = false;
        dl.Clear();
        _animated = false;
        dl.ScreenWidth = _state.Screen.Width;
        dl.ScreenHeight = _state.Screen.Height;
        Prepare(batches);
        var cams = Camera.AllOf(_state);
        for (var c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            if (!cam.IsActiveAndEnabled) continue;
            if (cam.ClearFlags == CameraClearFlags.SolidColor) dl.AddClear(cam.PixelRect, cam.BackgroundColor);
            if (DrawsWorld(cam)) dl.AddWorld(cam);
            for (var b = 0; b < batches.Count; b++)
            {
                var batch = batches[b];
                if (ReferenceEquals(batch.Camera, cam) && cam.Draws(batch.Root.SceneObject.Layer)) Emit(batch);
            }
        }
        for (var b = 0; b < batches.Count; b++)
            if (batches[b].Camera is null) Emit(batches[b]);
        _canvasVertices = dl.VertexCount;
        _canvasIndices = dl.IndexCount;
        _canvasCommands = dl.CommandCount;
        _drawnStamp = _stamps.Structure;
        _drawnContent = _stamps.Content;
        _drawnScreen = screen;
        _drawnCameras = cameras;
        _overlay.Run(dl);
        _hadTail = dl.CommandCount > _canvasCommands;
        dl.TrimExcess();
    }

    /// Rewrites the slices of the queued graphics; false when one no longer fits its slice or
    /// draws with another state, so the whole list must be built again.
    private bool RewriteQueued(int generation)
    {
        var ok = true;
        for (var i = 0; i < _queue.Count; i++)
        {
            var g = _queue[i];
            g.EmitQueued = false;
            if (!ok || g.PlacedGeneration != generation || g.PlacedBatch is not { } batch || !g.IsAlive) continue;
            ref var item = ref CollectionsMarshal.AsSpan(batch.Items)[g.PlacedItem];
            if (!ReferenceEquals(item.Graphic, g)) continue;
            if (!Write(ref item, batch, true)) ok = false;
        }
        _queue.Clear();
        return ok;
    }

    /// Whether any 3D renderer is on a layer the camera draws (renderers joining or leaving the
    /// world mark the scene changed, so the cached list is made again).
    private bool DrawsWorld(Camera cam)
    {
        var all = _state.Renderers;
        for (var i = 0; i < all.Count; i++)
            if (all[i].IsVisibleTo(cam)) return true;
        return false;
    }

    private int CameraSignature()
    {
        var h = new HashCode();
        var cams = Camera.AllOf(_state);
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

    /// Makes room in the list for what the batches' graphics will write, at once, when the room
    /// it has cannot hold a quad for each of them (a first build, or one that grew much): the
    /// graphics' meshes are then counted first.
    private void Prepare(List<CanvasBatch> batches)
    {
        var items = 0;
        for (var b = 0; b < batches.Count; b++) items += batches[b].Items.Count;
        if (List.VertexRoom >= items * 4L) return;
        int vertices = 0, indices = 0;
        for (var b = 0; b < batches.Count; b++)
        {
            foreach (ref readonly var item in CollectionsMarshal.AsSpan(batches[b].Items))
            {
                if (Skipped(item)) continue;
                var mesh = item.Graphic.GetMesh(item.Rect);
                Room(item.Graphic, mesh.CurrentVertCount, mesh.CurrentIndexCount, out var v, out var i);
                vertices += v;
                indices += i;
            }
        }
        List.Prepare(vertices, indices);
    }

    /// An item that writes nothing into the list.
    private static bool Skipped(in RenderItem item) => (item.NoDraw && item.MaskEnd < 0) || !item.Graphic.IsAlive;

    /// The room a graphic's slice takes for a mesh of the given size: texts, and graphics that once
    /// outgrew their slice, get whole quads to spare, so glyph cells after the slice stay six
    /// indices apart.
    private static void Room(Graphic g, int vertices, int indices, out int vertexRoom, out int indexRoom)
    {
        vertexRoom = vertices;
        indexRoom = indices;
        if (!g.DrawSlack && g.DrawKind != DrawCommandKind.Glyphs) return;
        var quads = Math.Max(4, vertices / 8);
        vertexRoom += quads * 4;
        indexRoom += quads * 6;
    }

    /// Writes a batch's graphics in order. A shaped mask's graphic is drawn (when shown) at the
    /// level of the masks around it, then its shape goes into the stencil, the items it masks are
    /// drawn at the new level, and the shape comes out of the stencil again after the last of them.
    private void Emit(CanvasBatch batch)
    {
        var dl = List;
        var items = CollectionsMarshal.AsSpan(batch.Items);
        _maskStack.Clear();
        for (var i = 0; i < items.Length; i++)
        {
            PopMasks(items, i);
            ref var item = ref items[i];
            var shaped = item.MaskEnd >= 0;
            if (Skipped(item))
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
            List.PopStencil(m.IndexStart, m.IndexCapacity, m.DrawnTexture, m.DrawnClip, m.DrawnHasClip, m.MaskLevel + 1);
        }
    }

    /// Writes a graphic's vertices and indices: at the end of the list with room to spare for
    /// later changes, or, when <paramref name="inPlace"/>, into the slice it was given. Room left
    /// over holds triangles of no area, which draw nothing.
    private bool Write(ref RenderItem item, CanvasBatch batch, bool inPlace)
    {
        var dl = List;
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
                var time = _state.Time.GameTime;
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
            Room(g, src.Length, srcIdx.Length, out var vertexRoom, out var indexRoom);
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
                o.Rgba = ColorBytes.Pack(whiteTint ? vert.Color : vert.Color * tint);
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
