using System.Numerics;
using System.Runtime.InteropServices;
using GameHost.Engine.Logging;
using GameHost.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = GameHost.Engine.Mathematics.Color;
using EngineTexture = GameHost.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace GameHost.Engine.Raylib;

/// Executes the engine's draw list in the window: clears, textured triangles with the built-in
/// shaders and blend modes, glyph cells from the font atlases, and scissor clipping. Textures are
/// uploaded the first time they are drawn and again when they change. The engine's coordinates
/// are y up; here, once, they become the window's y down.
internal sealed unsafe class RaylibRenderer : IDisposable
{
    // everything is drawn as quads (a triangle repeats its last corner), the mode the window
    // library's own drawing uses, so switching between them never loses the bound texture
    private const int Quads = 0x0007;

    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public int Version;
        public EngineTexture? Owner;
    }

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

    private readonly List<GpuTexture> _uploaded = new();
    private readonly RlTexture _white;
    private readonly Raylib_cs.Shader _grey;
    private readonly Raylib_cs.Shader _lightUp;
    private readonly int _lightColorLoc;
    private readonly int _intensityLoc;
    private int _height;

    public RaylibRenderer(FontLibrary fonts)
    {
        Fonts = fonts;
        var img = GenImageColor(1, 1, RlColor.White);
        _white = LoadTextureFromImage(img);
        UnloadImage(img);
        _grey = LoadFragmentShader(GreyShader);
        _lightUp = LoadFragmentShader(LightUpShader);
        _lightColorLoc = GetShaderLocation(_lightUp, "lightColor");
        _intensityLoc = GetShaderLocation(_lightUp, "intensity");
    }

    public FontLibrary Fonts { get; }

    /// Draws the 3D world of a camera where the draw list asks for it.
    public Action<Camera>? World { get; set; }

    /// The program of glowing images, and the setting of their glow.
    public WorldShaders? Glow { get; set; }

    /// A shader of the default vertex stage and the given fragment stage.
    private static Raylib_cs.Shader LoadFragmentShader(string fragment)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* fs = bytes) return LoadShaderFromMemory((sbyte*)null, (sbyte*)fs);
    }

    /// Draws the list into the current frame.
    public void Execute(DrawList? list)
    {
        ReleaseDead();
        if (list is null || list.CommandCount == 0) return;
        _height = GetScreenHeight();
        PrepareGlyphs(list);
        // mirrored interface elements turn their triangles around: draw both faces
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var vertices = list.Vertices;
        var indices = list.Indices;
        foreach (ref readonly var cmd in list.Commands)
        {
            switch (cmd.Kind)
            {
                case DrawCommandKind.Clear:
                {
                    var r = cmd.Clip;
                    DrawRectangle((int)r.X, (int)(_height - r.YMax), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), ToRl(cmd.ClearColor));
                    break;
                }
                case DrawCommandKind.Triangles:
                    Begin(cmd);
                    DrawTriangles(Upload(cmd.Texture), vertices, indices.Slice(cmd.IndexStart, cmd.IndexCount));
                    End(cmd);
                    break;
                case DrawCommandKind.World:
                    World?.Invoke(cmd.Camera!);
                    break;
                case DrawCommandKind.Glyphs:
                    Begin(cmd);
                    DrawGlyphs(vertices, indices.Slice(cmd.IndexStart, cmd.IndexCount));
                    End(cmd);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void Begin(in DrawCommand cmd)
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
            case ShaderKind.Grey when _grey.Id != 0:
                BeginShaderMode(_grey);
                break;
            case ShaderKind.Glow when Glow is { GlowShader.Id: > 0 } glow:
                glow.SetGlow(cmd.Material!.GetFloat("_Glow"));
                BeginShaderMode(glow.GlowShader);
                break;
            case ShaderKind.LightUp when _lightUp.Id != 0:
                var c = cmd.Material!.GetColor("_LightColor");
                if (c.A == 0 && c.R == 0 && c.G == 0 && c.B == 0) c = EngineColor.White;
                SetShaderValue(_lightUp, _lightColorLoc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
                var intensity = cmd.Material.HasProperty("_Intensity") ? cmd.Material.GetFloat("_Intensity") : 0.3f;
                SetShaderValue(_lightUp, _intensityLoc, intensity, ShaderUniformDataType.Float);
                BeginShaderMode(_lightUp);
                break;
        }
    }

    private void End(in DrawCommand cmd)
    {
        switch (cmd.Material?.Shader.Kind)
        {
            case ShaderKind.Additive: EndBlendMode(); break;
            case ShaderKind.Grey when _grey.Id != 0: EndShaderMode(); break;
            case ShaderKind.Glow when Glow is { GlowShader.Id: > 0 }: EndShaderMode(); break;
            case ShaderKind.LightUp when _lightUp.Id != 0: EndShaderMode(); break;
        }
        if (cmd.HasClip) EndScissorMode();
    }

    private void DrawTriangles(RlTexture texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        const int chunk = 3 * 500;
        for (var start = 0; start < indices.Length; start += chunk)
        {
            var n = Math.Min(chunk, indices.Length - start);
            n -= n % 3;
            if (n <= 0) break;
            Rlgl.CheckRenderBatchLimit(n / 3 * 4);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(Quads);
            for (var i = start; i < start + n; i += 3)
            {
                Vertex(vertices[indices[i]]);
                Vertex(vertices[indices[i + 1]]);
                Vertex(vertices[indices[i + 2]]);
                Vertex(vertices[indices[i + 2]]);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void Vertex(in DrawVertex v)
    {
        Rlgl.Color4ub(To8(v.Color.R), To8(v.Color.G), To8(v.Color.B), To8(v.Color.A));
        Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, _height - v.Position.Y);
    }

    /// Asks the atlases for every glyph of the frame, so each atlas is made again at most once.
    private void PrepareGlyphs(DrawList list)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        foreach (ref readonly var cmd in list.Commands)
        {
            if (cmd.Kind != DrawCommandKind.Glyphs) continue;
            for (var k = cmd.IndexStart; k + 5 < cmd.IndexStart + cmd.IndexCount; k += 6)
            {
                if (!Cell(vertices, indices, k, out var a, out var b, out _, out var cp)) continue;
                var face = Fonts.FaceFor(cp);
                var em = Vector2.Distance(a, b) / Fonts.CellHeightPerSize;
                Fonts.Request(Fonts.Get(face, Fonts.BucketFor(face, em)), cp);
            }
        }
        Fonts.Flush();
    }

    private static bool Cell(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, int k, out Vector2 a, out Vector2 b, out Vector2 d, out int cp)
    {
        var va = vertices[indices[k]];
        a = va.Position;
        b = vertices[indices[k + 1]].Position;
        d = vertices[indices[k + 4]].Position;
        cp = va.Codepoint;
        return cp > ' ' && Vector2.DistanceSquared(a, b) > 1e-6f;
    }

    private void DrawGlyphs(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        for (var k = 0; k + 5 < indices.Length; k += 6)
        {
            if (!Cell(vertices, indices, k, out var a, out var b, out var d, out var cp)) continue;
            var color = vertices[indices[k]].Color;
            var cellHeight = Vector2.Distance(a, b);
            var em = cellHeight / Fonts.CellHeightPerSize;
            var faceIndex = Fonts.FaceFor(cp);
            var atlas = Fonts.Get(faceIndex, Fonts.BucketFor(faceIndex, em));
            if (!atlas.Loaded || !atlas.Slots.TryGetValue(cp, out var slot) || slot.Width == 0) continue;
            var face = Fonts.Face(faceIndex);
            // atlas pixels per font unit, as the atlas was rasterised (line box = atlas size)
            var unitScale = atlas.Size / (float)(face.Ascender - face.Descender);
            var toScreen = em / (unitScale * face.UnitsPerEm);
            var left = slot.OffsetX * toScreen;
            var right = left + slot.Width * toScreen;
            var top = (face.Ascender * unitScale - slot.OffsetY) * toScreen + Fonts.CellDescentPerSize * em;
            var bottom = top - slot.Height * toScreen;
            var ey = Vector2.Normalize(b - a);
            var ex = Vector2.DistanceSquared(a, d) > 1e-6f ? Vector2.Normalize(d - a) : new Vector2(ey.Y, -ey.X);
            var p00 = a + ex * left + ey * bottom;
            var p01 = a + ex * left + ey * top;
            var p11 = a + ex * right + ey * top;
            var p10 = a + ex * right + ey * bottom;
            var tw = (float)atlas.Texture.Width;
            var th = (float)atlas.Texture.Height;
            var u0 = slot.X / tw;
            var u1 = (slot.X + slot.Width) / tw;
            var v0 = slot.Y / th;
            var v1 = (slot.Y + slot.Height) / th;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(atlas.Texture.Id);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(To8(color.R), To8(color.G), To8(color.B), To8(color.A));
            Vertex(p01, u0, v0); Vertex(p00, u0, v1); Vertex(p10, u1, v1); Vertex(p11, u1, v0);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, _height - p.Y);
    }

    internal RlTexture Upload(EngineTexture? texture)
    {
        if (texture is null || !texture.IsAlive) return _white;
        if (texture.BackendData is GpuTexture gpu && gpu.Version == texture.Version) return gpu.Texture;
        if (texture.BackendData is GpuTexture old)
        {
            UnloadTexture(old.Texture);
            _uploaded.Remove(old);
            texture.BackendData = null;
        }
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
        var entry = new GpuTexture { Texture = uploaded, Version = texture.Version, Owner = texture };
        texture.BackendData = entry;
        _uploaded.Add(entry);
        return uploaded;
    }

    private void ReleaseDead()
    {
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            var g = _uploaded[i];
            if (g.Owner is { IsAlive: true }) continue;
            UnloadTexture(g.Texture);
            _uploaded.RemoveAt(i);
        }
    }

    private static byte To8(float c) => (byte)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);

    private static RlColor ToRl(EngineColor c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    public void Dispose()
    {
        foreach (var g in _uploaded)
        {
            UnloadTexture(g.Texture);
            if (g.Owner is not null) g.Owner.BackendData = null;
        }
        _uploaded.Clear();
        UnloadTexture(_white);
        if (_grey.Id != 0) UnloadShader(_grey);
        if (_lightUp.Id != 0) UnloadShader(_lightUp);
        Fonts.Dispose();
    }
}
