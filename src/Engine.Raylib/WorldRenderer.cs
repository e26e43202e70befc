/*
 * Turns the scene's renderers into vertices worked out on the CPU and sends them through the
 * window library's batch, one camera at a time. DrawCameras paints a camera's background and calls
 * Draw; Draw has Collect refill the two shared lists, then passes the first to DrawMesh and the
 * second to DrawParticles. Vertices are sent in world space, since the projection slot holds view
 * and projection together. The batch is drawn late, so it is flushed before each change of state
 * that must not reach what is already queued. The GL context must exist from construction to
 * Dispose.
 */
using System.Numerics;
using GameHost.Engine.Particles;
using GameHost.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using ColorBytes = GameHost.Engine.Mathematics.ColorBytes;
using EngineColor = GameHost.Engine.Mathematics.Color;
using RlTexture = Raylib_cs.Texture2D;
using EngineTexture = GameHost.Engine.Rendering.Texture2D;
using Material = GameHost.Engine.Rendering.Material;
using Mesh = GameHost.Engine.Rendering.Mesh;

namespace GameHost.Engine.Raylib;

/// Draws the 3D world through one camera inside its viewport: meshes and skinned meshes lit per
/// vertex by the scene's ambient and main light, then particles as squares facing the camera,
/// back to front by sorting order. Renderers are drawn only when the camera's culling mask has
/// their layer. The camera's own depth is cleared first, so each camera sees only its own world.
internal sealed class WorldRenderer : IDisposable
{
    private const int Triangles = 0x0004;
    private const int QuadsMode = 0x0007;

    private readonly WorldShaders _shaders;
    /// <summary>
    /// Gets null from DrawMesh when a material has no texture, so it must answer null with
    /// something drawable. DrawParticles never passes null, it falls back to the spot.
    /// </summary>
    private readonly Func<EngineTexture?, RlTexture> _upload;
    private readonly RlTexture _spot;
    /// <summary>
    /// Scratch lists, cleared and refilled by Collect for each camera; their contents mean nothing
    /// between passes.
    /// </summary>
    private readonly List<Renderer> _opaque = new();
    private readonly List<ParticleSystemRenderer> _particles = new();

    public WorldRenderer(WorldShaders shaders, Func<EngineTexture?, RlTexture> upload)
    {
        _shaders = shaders;
        _upload = upload;
        _spot = MakeSpot();
    }

    /// The opaque renderers and particle renderers of the last pass, for tests of the window.
    public int LastDrawn { get; private set; }

    /// A soft round spot, what particles without a texture of their own are drawn with.
    private static RlTexture MakeSpot()
    {
        const int n = 32;
        var img = GenImageColor(n, n, new Raylib_cs.Color(255, 255, 255, 0));
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Pixel centres are mapped to -1..1, which keeps the spot symmetric: x = 0 gives
                // -0.96875 and x = 31 gives 0.96875.
                var dx = (x + 0.5f) / n * 2 - 1;
                var dy = (y + 0.5f) / n * 2 - 1;
                var a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                // Squaring makes the edge fade softly: halfway out a is 0.5 and the alpha 63. The
                // colour is white even where alpha is 0, so bilinear filtering blends in no dark
                // rim.
                ImageDrawPixel(ref img, x, y, new Raylib_cs.Color(255, 255, 255, (int)(a * a * 255)));
            }
        }
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Draw(Camera camera, int screenHeight)
    {
        if (!camera.IsAlive || !camera.IsActiveAndEnabled) return;
        Collect(camera);
        if (_opaque.Count == 0 && _particles.Count == 0) return;
        var r = camera.PixelRect;
        // Rounds outwards so that partly covered pixels belong to the viewport: a rectangle from
        // 10.4 to 20.2 gives x = 10 and w = 11. An empty one still gets one pixel.
        var x = (int)MathF.Floor(r.XMin);
        var y = (int)MathF.Floor(r.YMin);
        var w = Math.Max(1, (int)MathF.Ceiling(r.XMax) - x);
        var h = Math.Max(1, (int)MathF.Ceiling(r.YMax) - y);

        // Whatever the caller has queued must be drawn now, or it would come out under this
        // camera's viewport and matrices.
        Rlgl.DrawRenderBatchActive();
        // the window library's scissor counts from the top
        BeginScissorMode(x, screenHeight - (y + h), w, h);
        // The viewport counts from the bottom, unlike the scissor: on a screen 720 high, y = 100
        // and h = 200 put the scissor's top at 420.
        Rlgl.Viewport(x, y, w, h);
        // this camera's depth only: the colour below stays
        Rlgl.ColorMask(false, false, false, false);
        // This call clears colour as well as depth, so only the colour mask protects the picture,
        // and only the scissor keeps the clear inside the viewport.
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics lays matrices out for row vectors and the window library for column
        // vectors, hence the transpose.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(camera.ViewProjectionMatrix));
        // the window library keeps one matrix stack for both modes: only the projection is pushed
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        var view = camera.WorldToCameraMatrix;
        foreach (var renderer in _opaque) DrawMesh(renderer, view);
        Rlgl.DrawRenderBatchActive();
        // Particles are still tested against the meshes' depth but write none, so overlapping
        // squares blend instead of cutting holes in each other. Depth writing must come back on
        // afterwards, or the next camera's depth clear would do nothing.
        Rlgl.DisableDepthMask();
        foreach (var p in _particles) DrawParticles(p, camera, view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        EndScissorMode();
        LastDrawn = _opaque.Count + _particles.Count;
    }

    private void Collect(Camera camera)
    {
        _opaque.Clear();
        _particles.Clear();
        var all = Renderer.All;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsVisibleTo(camera)) continue;
            if (r is ParticleSystemRenderer p) _particles.Add(p);
            else _opaque.Add(r);
        }
        // stable: equal sorting orders keep the order they were enabled in
        for (var i = 1; i < _particles.Count; i++)
        {
            // An insertion sort, because List.Sort does not keep equal items in order. Only
            // strictly greater orders move up: 2, 1, 2, 0 becomes 0, 1, 2, 2 with the two 2s as
            // they were.
            var c = _particles[i];
            var j = i - 1;
            while (j >= 0 && _particles[j].SortingOrder > c.SortingOrder)
            {
                _particles[j + 1] = _particles[j];
                j--;
            }
            _particles[j + 1] = c;
        }
    }

    private void DrawMesh(Renderer renderer, in Matrix4x4 view)
    {
        Mesh? mesh;
        ReadOnlySpan<Vector3> positions, normals;
        Matrix4x4 toWorld = Matrix4x4.Identity;
        switch (renderer)
        {
            case SkinnedMeshRenderer smr:
                mesh = smr.SharedMesh;
                if (mesh is null) return;
                // Baked positions and normals are used as world space, so toWorld is not applied
                // to them below.
                smr.Bake(out positions, out normals);
                break;
            case MeshRenderer mr:
                mesh = mr.Mesh;
                if (mesh is null) return;
                positions = mesh.Vertices;
                normals = mesh.Normals;
                toWorld = mr.Transform.LocalToWorldMatrix;
                break;
            default:
                return;
        }
        var skinned = renderer is SkinnedMeshRenderer;
        var materials = renderer.SharedMaterials;
        var tris = mesh.Triangles;
        var uvs = mesh.Uv;
        var colors = mesh.Colors;
        var ambient = RenderSettings.AmbientLight;
        var lightDir = Vector3.Normalize(RenderSettings.LightDirection);
        var light = RenderSettings.LightColor;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            // Submeshes beyond the material list reuse its last entry: with two materials, three
            // submeshes take 0, 1 and 1. An empty list gives null, drawn white.
            var material = s < materials.Length ? materials[s] : materials.Length > 0 ? materials[^1] : null;
            if (material is { IsAlive: false }) material = null;
            var (start, count) = mesh.GetSubMesh(s);
            var tint = material?.Color ?? EngineColor.White;
            var uvScale = material?.MainTextureScale ?? Vector2.One;
            var uvOffset = material?.MainTextureOffset ?? Vector2.Zero;
            var texture = _upload(material?.MainTexture);
            var additive = material?.Shader.Kind == ShaderKind.Additive;
            _shaders.Begin(material);
            if (additive) BeginBlendMode(BlendMode.Additive);
            // One or two indices left over at the end are skipped: a count of 7 draws two
            // triangles.
            for (var i = start; i + 2 < start + count; i += 3)
            {
                // Has to come before Begin: it flushes a batch without room for three more
                // vertices, so no triangle is split.
                Rlgl.CheckRenderBatchLimit(3);
                Rlgl.SetTexture(texture.Id);
                Rlgl.Begin(Triangles);
                for (var k = 0; k < 3; k++)
                {
                    var v = tris[i + k];
                    var p = skinned ? positions[v] : Vector3.Transform(positions[v], toWorld);
                    var n = v < normals.Length ? (skinned ? normals[v] : Vector3.Normalize(Vector3.TransformNormal(normals[v], toWorld))) : Vector3.UnitY;
                    // The light direction points away from the light, so it is negated: light
                    // going straight down on a normal pointing up gives 1. Faces turned away give
                    // 0 and keep the ambient part only.
                    var diffuse = MathF.Max(0, Vector3.Dot(n, -lightDir));
                    var c = (v < colors.Length ? colors[v] : EngineColor.White) * tint;
                    // With ambient 0.2, light 0.8 and diffuse 0.5 a channel is multiplied by 0.6.
                    // Alpha is not lit.
                    var lit = new EngineColor(
                        c.R * (ambient.R + light.R * diffuse),
                        c.G * (ambient.G + light.G * diffuse),
                        c.B * (ambient.B + light.B * diffuse),
                        c.A);
                    var uv = v < uvs.Length ? uvs[v] * uvScale + uvOffset : Vector2.Zero;
                    Rlgl.Color4ub(ColorBytes.Of(lit.R), ColorBytes.Of(lit.G), ColorBytes.Of(lit.B), ColorBytes.Of(lit.A));
                    Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
                    // Lighting is already in the colour, so the normal's first component carries
                    // the view-space depth instead; a shader must not read this attribute as a
                    // direction.
                    Rlgl.Normal3f(Vector3.Transform(p, view).Z, 0, 0);
                    Rlgl.Vertex3f(p.X, p.Y, p.Z);
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            // Flushes while the material's shader and blending are still set; ending either first
            // would draw these triangles without it.
            Rlgl.DrawRenderBatchActive();
            if (additive) EndBlendMode();
            _shaders.End(material);
        }
    }

    private void DrawParticles(ParticleSystemRenderer renderer, Camera camera, in Matrix4x4 view)
    {
        var system = renderer.System;
        if (system is null || !system.IsAlive || system.ParticleCount == 0) return;
        var material = renderer.SharedMaterial is { IsAlive: true } m ? m : null;
        var texture = material?.MainTexture is { } t ? _upload(t) : _spot;
        var tint = material?.Color ?? EngineColor.White;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var local = system.SimulationSpace == SimulationSpace.Local;
        var toWorld = system.Transform.LocalToWorldMatrix;
        var scale = renderer.SizeScale;
        var additive = material?.Shader.Kind == ShaderKind.Additive;
        _shaders.Begin(material);
        if (additive) BeginBlendMode(BlendMode.Additive);
        foreach (ref readonly var p in system.Particles)
        {
            var c = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            // Half the side, as corners are offset both ways from the centre: size 2 at scale 1.5
            // gives 1.5, a square 3 wide.
            var half = p.Size * scale * 0.5f;
            var col = p.Color * tint;
            var depth = Vector3.Transform(c, view).Z;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(QuadsMode);
            Rlgl.Color4ub(ColorBytes.Of(col.R), ColorBytes.Of(col.G), ColorBytes.Of(col.B), ColorBytes.Of(col.A));
            // Offsets along the camera's own right and up axes make the square face it. V is 0 at
            // the top corners here, so it needs no flip as in DrawMesh. All four corners share the
            // centre's depth.
            Corner(c - right * half + up * half, 0, 0, depth);
            Corner(c - right * half - up * half, 0, 1, depth);
            Corner(c + right * half - up * half, 1, 1, depth);
            Corner(c + right * half + up * half, 1, 0, depth);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (additive) EndBlendMode();
        _shaders.End(material);
    }

    private static void Corner(Vector3 p, float u, float v, float depth)
    {
        // Vertex3f must come last: it emits the vertex with the coordinate and normal set before
        // it.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Normal3f(depth, 0, 0);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }


    /// Without an interface there is no draw list: each camera clears its viewport and draws
    /// its world, in order of depth.
    public void DrawCameras(int screenHeight)
    {
        foreach (var camera in Camera.AllCameras)
        {
            if (!camera.IsActiveAndEnabled) continue;
            if (camera.ClearFlags == CameraClearFlags.SolidColor)
            {
                var r = camera.PixelRect;
                var c = camera.BackgroundColor;
                // Rectangles are placed from the top and the camera's from the bottom, so its
                // upper edge YMax gives the top: 720 on a screen 720 high becomes 0.
                DrawRectangle((int)r.X, (int)(screenHeight - r.YMax), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height),
                    new Raylib_cs.Color(ColorBytes.Of(c.R), ColorBytes.Of(c.G), ColorBytes.Of(c.B), ColorBytes.Of(c.A)));
            }
            Draw(camera, screenHeight);
        }
    }

    /// <summary>
    /// Frees only the spot made here; the shaders and the textures from the upload function are
    /// left to whoever supplied them.
    /// </summary>
    public void Dispose() => UnloadTexture(_spot);
}
