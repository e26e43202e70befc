using System.Numerics;
using System.Runtime.InteropServices;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Typography;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Memory;
using Raylib_cs;
using static Raylib_cs.Raylib;
using ColorBytes = GameHost.Engine.Mathematics.ColorBytes;
using EngineColor = GameHost.Engine.Mathematics.Color;
using EngineTexture = GameHost.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace GameHost.Engine.Raylib;

/// Executes the engine's draw list in the window: clears, textured triangles with the built-in
/// shaders and blend modes, glyph cells from the glyph atlases, and scissor clipping. The list's
/// triangles are kept in one vertex buffer of the window library's low-level layer (three
/// vertices per triangle, in list order), rewritten only where the list changed (through a small
/// staging array, a piece at a time, so no copy of the whole buffer is kept here), and each run of
/// the list that shares texture, material and clip is one draw call. Textures are uploaded the
/// first time they are drawn and again when they change. The engine's coordinates are y up; the
/// projection turns them into the window's y down.
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    /// <summary>
    /// Twenty bytes: position at 0, texture coordinates at 8, colour at 16. EnsureBuffer gives
    /// these offsets to OpenGL as plain numbers, so a field added or moved here must be changed
    /// there too.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct GpuVertex
    {
        public float X, Y, U, V;
        public uint Color;
    }

    /// The window's copy of a texture. It hangs on its texture alone (the texture's backend
    /// data), so it goes when the texture is destroyed or, unreferenced, collected: either way it
    /// is queued, and the next frame unloads it.
    private sealed class GpuTexture(RaylibRenderer renderer, RlTexture texture, int version) : IDisposable
    {
        private int _released;

        public RaylibRenderer Renderer { get; } = renderer;
        public RlTexture Texture { get; } = texture;
        public int Version { get; } = version;

        ~GpuTexture() => Release();

        public void Dispose()
        {
            Release();
            GC.SuppressFinalize(this);
        }

        private void Release()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) Renderer.Unload(Texture);
        }
    }

    /// <summary>
    /// The weights add up to 1, so white stays white while pure red becomes 0.299 grey; alpha
    /// passes through. Raylib looks up texture0 and colDiffuse by these names when it loads the
    /// shader, and Draw relies on the location it stores for colDiffuse.
    /// </summary>
    private const string GreyShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    /// <summary>
    /// Adds light on top of the tinted texel and caps each channel at 1: a channel of 0.5 under
    /// white light at intensity 0.3 gives 0.8. The light's own alpha is not used.
    /// </summary>
    private const string LightUpShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 lightColor;
        uniform float intensity;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(min(c.rgb + lightColor.rgb * intensity, vec3(1.0)), c.a);
        }
        """;

    // what the window holds of the uploaded textures, by id, and what is to be unloaded: copies
    // of destroyed or collected textures (queued from the collector's thread too)
    private readonly Dictionary<uint, RlTexture> _uploaded = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<RlTexture> _released = new();
    private volatile bool _disposed;
    private readonly RlTexture _white;
    private readonly LazyShader _grey = new(() => LoadFragmentShader(GreyShader));
    private readonly LazyShader _lightUp = new(() => LoadFragmentShader(LightUpShader));
    private int _lightColorLoc = -2, _intensityLoc = -2;
    private readonly StencilMasks _masks = new();
    private int _height;

    // vertices staged for one upload: a whole number of glyph cells, small enough to stay out of
    // the large-object heap
    private const int StagedVertices = 6 * 600;
    private readonly GpuVertex[] _gpu = new GpuVertex[StagedVertices];
    private int _staged;
    // per triangle of a glyph run, the atlas page it samples (0: draws nothing)
    private uint[] _glyphPage = new uint[4096 / 3];
    /// <summary>
    /// Zero in _vao means no buffer has been made yet; EnsureBuffer and Dispose both test for it.
    /// </summary>
    private uint _vao, _vbo;
    /// <summary>
    /// Counted in vertices, not bytes.
    /// </summary>
    private int _vboCapacity;
    /// <summary>
    /// The list and window size the buffer was last written for; a difference in any of them makes
    /// Prepare rewrite everything.
    /// </summary>
    private DrawList? _shown;
    private int _shownWidth, _shownHeight;
    private Matrix4x4 _mvp;
    /// <summary>
    /// Ids that Draw last bound, or 0 when the real binding is unknown, which forces the next Draw
    /// to bind again.
    /// </summary>
    private uint _boundShader, _boundTexture;

    // on a renderer that rasterises on the CPU, what it has binned is rasterised (and its bins
    // freed) after every so many vertices of a frame, so they never hold the whole frame: 40,000
    // vertices hold about 3 MB; waiting this seldom costs the frame nothing measurable
    private const int VerticesPerFinish = 39_999;
    private readonly bool _finishInPieces;
    private int _sinceFinish;

    public RaylibRenderer(FontLibrary fonts)
    {
        Fonts = fonts;
        var img = GenImageColor(1, 1, RlColor.White);
        _white = LoadTextureFromImage(img);
        UnloadImage(img);
        _finishInPieces = SoftwareRasteriser.IsCurrent();
    }

    public FontLibrary Fonts { get; }

    /// What the last <see cref="Execute"/> cost: draw calls, texture binds, vertices rewritten.
    public DrawStats LastFrame { get; private set; }

    /// Draws the 3D world of a camera where the draw list asks for it.
    public Action<Camera>? World { get; set; }

    /// The program of glowing images, and the setting of their glow.
    public WorldShaders? Glow { get; set; }

    /// A shader of the default vertex stage and the given fragment stage.
    private static Raylib_cs.Shader LoadFragmentShader(string fragment)
    {
        // Raylib reads a C string, so the zero byte must end it, and the array is pinned while
        // raylib reads. The null vertex source selects raylib's default vertex stage, whose inputs
        // EnsureBuffer lays out.
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* fs = bytes) return LoadShaderFromMemory((sbyte*)null, (sbyte*)fs);
    }

    /// Clears the current frame and draws the list into it. The full-window solid clears the list
    /// begins with are the frame's one clear (their colours laid over black, as drawn), not drawn
    /// again over it.
    public void Execute(DrawList? list)
    {
        ReleaseDead();
        var stats = new DrawStats();
        var clears = LeadingClears(list, out var background);
        ClearBackground(background);
        if (list is null || list.CommandCount == 0)
        {
            Fonts.EndFrame();
            stats.TexturesHeld = _uploaded.Count;
            LastFrame = stats;
            return;
        }
        _height = GetScreenHeight();
        var rasterised = Fonts.Rasterised;
        stats.VerticesWritten = Prepare(list);
        stats.GlyphsRasterised = Fonts.Rasterised - rasterised;
        stats.AtlasPages = Fonts.PageCount;
        Rlgl.DrawRenderBatchActive();
        // mirrored interface elements turn their triangles around: draw both faces
        Rlgl.DisableBackfaceCulling();
        // engine pixels (y up) to the window's (y down), then the window's projection
        var flip = Raymath.MatrixMultiply(Raymath.MatrixScale(1, -1, 1), Raymath.MatrixTranslate(0, _height, 0));
        _mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(flip, Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        _boundShader = _boundTexture = 0;
        _sinceFinish = 0;
        Rlgl.EnableVertexArray(_vao);
        _masks.BeginFrame(list);
        var commands = list.Commands;
        for (var c = clears; c < commands.Length; c++)
        {
            ref readonly var cmd = ref commands[c];
            switch (cmd.Kind)
            {
                case DrawCommandKind.Clear:
                {
                    var r = cmd.Clip;
                    Rlgl.DisableVertexArray();
                    DrawRectangle((int)r.X, (int)(_height - r.YMax), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), ToRl(cmd.ClearColor));
                    Rlgl.DrawRenderBatchActive();
                    _boundShader = _boundTexture = 0;
                    Rlgl.EnableVertexArray(_vao);
                    break;
                }
                case DrawCommandKind.Triangles:
                    _masks.Test(cmd.StencilLevel);
                    Begin(cmd);
                    Draw(cmd.Material, Upload(cmd.Texture).Id, cmd.IndexStart, cmd.IndexCount, ref stats);
                    End(cmd);
                    break;
                case DrawCommandKind.World:
                    // the world pass draws through the window library's own state: hand it a
                    // clean one, and take ours back after it
                    Rlgl.DisableVertexArray();
                    Rlgl.DisableShader();
                    World?.Invoke(cmd.Camera!);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableBackfaceCulling();
                    _boundShader = _boundTexture = 0;
                    Rlgl.EnableVertexArray(_vao);
                    break;
                case DrawCommandKind.Glyphs:
                    _masks.Test(cmd.StencilLevel);
                    Begin(cmd);
                    DrawGlyphRuns(cmd, ref stats);
                    End(cmd);
                    break;
                case DrawCommandKind.StencilPush or DrawCommandKind.StencilPop when _masks.Available:
                    Begin(cmd);
                    _masks.BeginShape(cmd);
                    Draw(null, Upload(cmd.Texture).Id, cmd.IndexStart, cmd.IndexCount, ref stats, _masks.Shader);
                    _masks.EndShape();
                    End(cmd);
                    break;
            }
        }
        _masks.EndFrame();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Fonts.EndFrame();
        stats.TexturesHeld = _uploaded.Count;
        LastFrame = stats;
    }

    /// How many clears the list begins with that each fill the whole window, and the colour the
    /// frame shows after them.
    private static int LeadingClears(DrawList? list, out RlColor background)
    {
        background = RlColor.Black;
        if (list is null) return 0;
        var (width, height) = (GetScreenWidth(), GetScreenHeight());
        var n = 0;
        foreach (ref readonly var cmd in list.Commands)
        {
            var r = cmd.Clip;
            if (cmd.Kind != DrawCommandKind.Clear || r.XMin > 0 || r.YMin > 0 || r.XMax < width || r.YMax < height) break;
            background = Over(ToRl(cmd.ClearColor), background);
            n++;
        }
        return n;
    }

    /// A colour laid over an opaque one as the window's blending draws it.
    private static RlColor Over(RlColor top, RlColor under)
    {
        if (top.A == 255) return top;
        var a = top.A / 255f;
        static byte Mix(byte t, byte u, float a) => (byte)MathF.Round(t * a + u * (1 - a));
        return new RlColor(Mix(top.R, under.R, a), Mix(top.G, under.G, a), Mix(top.B, under.B, a), (byte)255);
    }

    /// Brings the vertex buffer up to the list: everything when its commands changed, otherwise
    /// only the ranges the engine rewrote. Answers how many vertices were written.
    private int Prepare(DrawList list)
    {
        list.TakeChanges(out _, out var vMax, out var iMin, out var iMax);
        var count = list.IndexCount;
        var width = GetScreenWidth();
        if (!ReferenceEquals(list, _shown) || _shownWidth != width || _shownHeight != _height)
        {
            iMin = 0;
            iMax = count;
        }
        else if (vMax > 0 && iMax <= iMin)
        {
            // vertices moved without their indices: their triangles are somewhere in the list
            iMin = 0;
            iMax = count;
        }
        _shown = list;
        _shownWidth = width;
        _shownHeight = _height;
        var full = EnsureBuffer(count);
        // by the vertex buffer's size: a list that grows by a few vertices past a size it reached
        // at once does not double an array that large
        if (_glyphPage.Length < _vboCapacity / 3 + 1) Array.Resize(ref _glyphPage, _vboCapacity / 3 + 1);
        if (full)
        {
            iMin = 0;
            iMax = count;
        }
        iMax = Math.Min(iMax, count);
        if (iMax <= iMin) return 0;
        // glyphs first asked for are made before any is placed, so each atlas page is written once
        foreach (ref readonly var cmd in list.Commands)
            if (cmd.Kind == DrawCommandKind.Glyphs && Overlap(cmd, iMin, iMax, out var a, out var b)) RequestGlyphs(list, a, b);
        Fonts.Flush();
        var written = 0;
        foreach (ref readonly var cmd in list.Commands)
        {
            if (!Overlap(cmd, iMin, iMax, out var a, out var b)) continue;
            var glyphs = cmd.Kind == DrawCommandKind.Glyphs;
            if (!glyphs && cmd.Kind is not (DrawCommandKind.Triangles or DrawCommandKind.StencilPush or DrawCommandKind.StencilPop)) continue;
            // pieces start at a glyph cell, as the range does
            for (var from = a; from < b; from += StagedVertices)
            {
                var to = Math.Min(b, from + StagedVertices);
                _staged = from;
                if (glyphs) WriteGlyphs(list, from, to);
                else WriteTriangles(list, from, to);
                fixed (GpuVertex* p = _gpu)
                    Rlgl.UpdateVertexBuffer(_vbo, p, (to - from) * sizeof(GpuVertex), from * sizeof(GpuVertex));
                written += to - from;
            }
        }
        return written;
    }

    /// The part of a command's indices inside [min, max), widened to whole glyph cells.
    private static bool Overlap(in DrawCommand cmd, int min, int max, out int from, out int to)
    {
        from = Math.Max(min, cmd.IndexStart);
        to = Math.Min(max, cmd.IndexStart + cmd.IndexCount);
        if (to <= from) return false;
        // A glyph's six vertices are computed together from its cell's corners, so a partly
        // changed cell is redone whole. With IndexStart 12, the range 20 to 25 becomes 18 to 30;
        // the end never passes the command's own.
        if (cmd.Kind == DrawCommandKind.Glyphs)
        {
            from = cmd.IndexStart + (from - cmd.IndexStart) / 6 * 6;
            to = Math.Min(cmd.IndexStart + cmd.IndexCount, cmd.IndexStart + (to - cmd.IndexStart + 5) / 6 * 6);
        }
        return true;
    }

    /// Makes sure the vertex buffer holds <paramref name="count"/> vertices; true when it was made
    /// anew (so everything must be written).
    private bool EnsureBuffer(int count)
    {
        // A shorter list keeps the larger buffer; only growth beyond the capacity replaces it.
        if (_vao != 0 && _vboCapacity >= count) return false;
        if (_vao != 0)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            Rlgl.UnloadVertexArray(_vao);
        }
        // Rounded up to a power of two, and never below 4096, so replacement stays rare: 5000
        // vertices get room for 8192.
        _vboCapacity = Math.Max(4096, (int)BitOperations.RoundUpToPowerOf2((uint)count));
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _vboCapacity * sizeof(GpuVertex), true);
        // the default vertex stage's inputs: position 0, texture coordinates 1, colour 3
        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, sizeof(GpuVertex), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, sizeof(GpuVertex), 8);
        Rlgl.EnableVertexAttribute(1);
        // Normalised: bytes 0 to 255 reach the shader as 0 to 1. The layout is stored in the
        // vertex array, so enabling _vao is enough to restore it when drawing.
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, sizeof(GpuVertex), 16);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
        return true;
    }

    private void WriteTriangles(DrawList list, int from, int to)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        for (var k = from; k < to; k++)
        {
            ref readonly var v = ref vertices[indices[k]];
            ref var o = ref _gpu[k - _staged];
            o.X = v.Position.X;
            o.Y = v.Position.Y;
            o.U = v.Uv.X;
            o.V = 1f - v.Uv.Y;
            o.Color = v.Rgba;
        }
    }

    /// <summary>
    /// Reads the lower-left, upper-left and lower-right corners from a cell's six indices, and the
    /// styled codepoint from the first vertex. False for spaces, control characters and cells whose
    /// left edge is about a thousandth of a pixel or less, which could give no direction.
    /// </summary>
    private static bool Cell(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, int k, out Vector2 a, out Vector2 b, out Vector2 d, out int cp)
    {
        var va = vertices[indices[k]];
        a = va.Position;
        b = vertices[indices[k + 1]].Position;
        d = vertices[indices[k + 4]].Position;
        cp = va.Codepoint;
        var c = cp & GlyphStyle.CodepointMask;
        return c > ' ' && Vector2.DistanceSquared(a, b) > 1e-6f;
    }

    /// The atlas and key of a glyph cell, and its em in pixels.
    private bool Glyph(Vector2 a, Vector2 b, int styled, out GlyphAtlas atlas, out long key, out int face, out float em)
    {
        // The em follows from the cell's height as placed: a 24 pixel edge at 1.2 cell heights per
        // size gives 20. The atlas is picked by the rounded size, while the exact em goes to the
        // caller for scaling. When the size falls outside 1 to 512 the result is false and atlas
        // must not be touched.
        var fonts = Fonts.Fonts;
        em = Vector2.Distance(a, b) / fonts.CellHeightPerSize;
        var cp = styled & GlyphStyle.CodepointMask;
        face = fonts.FaceFor(cp, (styled & GlyphStyle.Bold) != 0, out var thicken);
        var size = (int)MathF.Round(em);
        if (size < 1 || size > 512)
        {
            atlas = null!;
            key = 0;
            return false;
        }
        atlas = Fonts.AtlasFor(size);
        key = GlyphAtlas.Key(face, cp, thicken);
        return true;
    }

    /// <summary>
    /// Called for its effect on the atlases; the looked-up slots are ignored. It applies the same
    /// Cell and Glyph tests as WriteGlyphs, so the keys asked for here are the ones looked up
    /// there.
    /// </summary>
    private void RequestGlyphs(DrawList list, int from, int to)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        for (var k = from; k + 5 < to; k += 6)
        {
            if (!Cell(vertices, indices, k, out var a, out var b, out _, out var cp)) continue;
            if (Glyph(a, b, cp, out var atlas, out var key, out _, out _)) Fonts.TryGet(atlas, key, out _);
        }
    }

    private void WriteGlyphs(DrawList list, int from, int to)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        var fonts = Fonts.Fonts;
        for (var k = from; k + 5 < to; k += 6)
        {
            var t = k / 3;
            if (!Cell(vertices, indices, k, out var a, out var b, out var d, out var cp)
                || !Glyph(a, b, cp, out var atlas, out var key, out var faceIndex, out var em)
                || !atlas.TryGet(key, out var slot) || slot.Width == 0)
            {
                // nothing to draw: a cell of no area
                _gpu.AsSpan(k - _staged, 6).Clear();
                _glyphPage[t] = _glyphPage[t + 1] = 0;
                continue;
            }
            var color = vertices[indices[k]].Rgba;
            var face = fonts.Faces[faceIndex];
            // raster pixels per font unit, as the face was rasterised (line box = raster size)
            var unitScale = slot.RasterSize / (float)(face.Ascender - face.Descender);
            var toScreen = em / (unitScale * face.UnitsPerEm);
            var left = slot.OffsetX * toScreen;
            var right = left + slot.Width * toScreen;
            var baseline = fonts.CellDescentPerSize * em;
            var top = (face.Ascender * unitScale - slot.OffsetY) * toScreen + baseline;
            var bottom = top - slot.Height * toScreen;
            var ey = Vector2.Normalize(b - a);
            var ex = Vector2.DistanceSquared(a, d) > 1e-6f ? Vector2.Normalize(d - a) : new Vector2(ey.Y, -ey.X);
            // italic leans the glyph about its baseline
            var lean = (cp & GlyphStyle.Italic) != 0 ? FontCollection.ItalicSlant : 0f;
            var topShift = (top - baseline) * lean;
            var bottomShift = (bottom - baseline) * lean;
            var p00 = a + ex * (left + bottomShift) + ey * bottom;
            var p01 = a + ex * (left + topShift) + ey * top;
            var p11 = a + ex * (right + topShift) + ey * top;
            var p10 = a + ex * (right + bottomShift) + ey * bottom;
            // the cell's indices are a, b, c, c, d, a: lower-left, upper-left, upper-right, lower-right
            Set(k, p00, slot.U0, slot.V1, color);
            Set(k + 1, p01, slot.U0, slot.V0, color);
            Set(k + 2, p11, slot.U1, slot.V0, color);
            _gpu[k + 3 - _staged] = _gpu[k + 2 - _staged];
            Set(k + 4, p10, slot.U1, slot.V1, color);
            _gpu[k + 5 - _staged] = _gpu[k - _staged];
            _glyphPage[t] = _glyphPage[t + 1] = slot.Texture;
        }
    }

    private void Set(int k, Vector2 p, float u, float v, uint color)
    {
        ref var o = ref _gpu[k - _staged];
        o.X = p.X;
        o.Y = p.Y;
        o.U = u;
        o.V = v;
        o.Color = color;
    }

    /// Draws a glyph command as one call per atlas page it uses (one, unless a page filled up
    /// inside it); cells that draw nothing join whichever run they fall in.
    private void DrawGlyphRuns(in DrawCommand cmd, ref DrawStats stats)
    {
        var first = cmd.IndexStart / 3;
        var end = first + cmd.IndexCount / 3;
        var runStart = first;
        uint page = 0;
        for (var t = first; t < end; t++)
        {
            var p = _glyphPage[t];
            if (p == 0 || p == page) continue;
            if (page != 0) Draw(cmd.Material, page, runStart * 3, (t - runStart) * 3, ref stats);
            page = p;
            Fonts.Drew(p);
            runStart = t;
        }
        if (page != 0) Draw(cmd.Material, page, runStart * 3, (end - runStart) * 3, ref stats);
    }

    private void Draw(GameHost.Engine.Rendering.Material? material, uint texture, int start, int count, ref DrawStats stats,
        Raylib_cs.Shader forced = default)
    {
        if (count <= 0) return;
        var shader = forced.Id != 0 ? forced : material?.Shader.Kind switch
        {
            ShaderKind.Grey when _grey.Shader.Id != 0 => _grey.Shader,
            ShaderKind.LightUp when _lightUp.Shader.Id != 0 => _lightUp.Shader,
            ShaderKind.Glow when Glow is { GlowShader.Id: > 0 } glow => glow.GlowShader,
            _ => default,
        };
        var id = shader.Id != 0 ? shader.Id : Rlgl.GetShaderIdDefault();
        if (id != _boundShader)
        {
            var locs = shader.Id != 0 ? shader.Locs : Rlgl.GetShaderLocsDefault();
            Rlgl.EnableShader(id);
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], _mvp);
            var white = new Vector4(1, 1, 1, 1);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
            _boundShader = id;
        }
        if (texture != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            _boundTexture = texture;
            stats.TextureBinds++;
        }
        if (_finishInPieces) DrawInPieces(start, count);
        else Rlgl.DrawVertexArray(start, count);
        stats.DrawCalls++;
    }

    /// Draws a run of whole triangles, finishing what is drawn whenever the frame reaches another
    /// <see cref="VerticesPerFinish"/> vertices.
    private void DrawInPieces(int start, int count)
    {
        while (count > 0)
        {
            var n = Math.Min(count, VerticesPerFinish - _sinceFinish);
            Rlgl.DrawVertexArray(start, n);
            start += n;
            count -= n;
            _sinceFinish += n;
            if (_sinceFinish < VerticesPerFinish) continue;
            SoftwareRasteriser.Finish();
            _sinceFinish = 0;
        }
    }

    /// <summary>
    /// Plain commands skip all this, which lets neighbours share their bindings. Each Begin needs
    /// its End, or the clip or blend mode would leak into later commands.
    /// </summary>
    private void Begin(in DrawCommand cmd)
    {
        if (cmd.HasClip || cmd.Material?.Shader.Kind is ShaderKind.Additive or ShaderKind.LightUp or ShaderKind.Glow)
        {
            SetState(cmd);
            // the window library drew its own batch on the way and left its own bindings
            Rlgl.EnableVertexArray(_vao);
            _boundShader = _boundTexture = 0;
        }
    }

    private void SetState(in DrawCommand cmd)
    {
        if (cmd.HasClip)
        {
            var r = cmd.Clip;
            var x0 = (int)MathF.Floor(r.XMin);
            var y0 = (int)MathF.Floor(_height - r.YMax);
            BeginScissorMode(x0, y0, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x0), Math.Max(0, (int)MathF.Ceiling(_height - r.YMin) - y0));
        }
        switch (cmd.Material?.Shader.Kind)
        {
            case ShaderKind.Additive:
                BeginBlendMode(BlendMode.Additive);
                break;
            case ShaderKind.Glow when Glow is { GlowShader.Id: > 0 } glow:
                glow.SetGlow(cmd.Material!.GetFloat("_Glow"));
                break;
            case ShaderKind.LightUp when _lightUp.Shader is { Id: not 0 } lightUp:
                if (_lightColorLoc == -2)
                {
                    _lightColorLoc = GetShaderLocation(lightUp, "lightColor");
                    _intensityLoc = GetShaderLocation(lightUp, "intensity");
                }
                var c = cmd.Material!.GetColor("_LightColor");
                if (c.A == 0 && c.R == 0 && c.G == 0 && c.B == 0) c = EngineColor.White;
                SetShaderValue(lightUp, _lightColorLoc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
                var intensity = cmd.Material.HasProperty("_Intensity") ? cmd.Material.GetFloat("_Intensity") : 0.3f;
                SetShaderValue(lightUp, _intensityLoc, intensity, ShaderUniformDataType.Float);
                break;
        }
    }

    /// <summary>
    /// Undoes only what has an ending: LightUp and Glow set nothing but shader values. Ending a
    /// mode makes raylib flush its batch, hence the rebinding.
    /// </summary>
    private void End(in DrawCommand cmd)
    {
        var additive = cmd.Material?.Shader.Kind == ShaderKind.Additive;
        if (!additive && !cmd.HasClip) return;
        if (additive) EndBlendMode();
        if (cmd.HasClip) EndScissorMode();
        Rlgl.EnableVertexArray(_vao);
        _boundShader = _boundTexture = 0;
    }

    internal RlTexture Upload(EngineTexture? texture)
    {
        if (texture is null) return _white;
        if (texture.BackendData is GpuTexture gpu)
        {
            if (texture.IsAlive && ReferenceEquals(gpu.Renderer, this) && gpu.Version == texture.Version) return gpu.Texture;
            gpu.Dispose();
            texture.BackendData = null;
        }
        if (!texture.IsAlive) return _white;
        Raylib_cs.Image image;
        if (texture.EncodedBytes is { } bytes)
        {
            image = LoadImageFromMemory(texture.EncodedFormat, bytes);
            if (image.Data == null)
            {
                EngineLog.Warning($"texture {texture.Name}: the {texture.EncodedFormat} image could not be decoded");
                image = GenImageColor(1, 1, new RlColor(255, 0, 255, 255));
            }
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }
        else
        {
            image = GenImageColor(texture.Width, texture.Height, RlColor.White);
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = texture.Pixels;
            var row = texture.Width * 4;
            var dst = (byte*)image.Data;
            for (var y = 0; y < texture.Height; y++)
                Marshal.Copy(pixels, (texture.Height - 1 - y) * row, (nint)(dst + y * row), row);
        }
        var uploaded = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(uploaded, TextureFilter.Bilinear);
        _uploaded[uploaded.Id] = uploaded;
        // the collector sees the managed texture only: tell it what the window's copy weighs
        GC.AddMemoryPressure(GpuBytes(uploaded));
        texture.BackendData = new GpuTexture(this, uploaded, texture.Version);
        return uploaded;
    }

    private static long GpuBytes(RlTexture t) => Math.Max(1L, (long)t.Width * t.Height * 4);

    // from any thread: the copy is unloaded on the next frame, on the window's thread
    private void Unload(RlTexture texture)
    {
        if (!_disposed) _released.Enqueue(texture);
    }

    private void ReleaseDead()
    {
        while (_released.TryDequeue(out var t))
        {
            if (!_uploaded.Remove(t.Id)) continue;
            UnloadTexture(t);
            GC.RemoveMemoryPressure(GpuBytes(t));
            NativeHeap.Freed(GpuBytes(t));
        }
    }

    private static RlColor ToRl(EngineColor c) =>
        new(ColorBytes.Of(c.R), ColorBytes.Of(c.G), ColorBytes.Of(c.B), ColorBytes.Of(c.A));

    public void Dispose()
    {
        _disposed = true;
        // a texture that outlives the window uploads again to the next one
        foreach (var t in _uploaded.Values)
        {
            UnloadTexture(t);
            GC.RemoveMemoryPressure(GpuBytes(t));
        }
        _uploaded.Clear();
        _released.Clear();
        UnloadTexture(_white);
        if (_vao != 0)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            Rlgl.UnloadVertexArray(_vao);
        }
        _grey.Dispose();
        _lightUp.Dispose();
        _masks.Dispose();
        Fonts.Dispose();
    }
}
