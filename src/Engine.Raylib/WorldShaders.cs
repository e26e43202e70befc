using System.Numerics;
using GameHost.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = GameHost.Engine.Mathematics.Color;
using RlShader = Raylib_cs.Shader;
using Material = GameHost.Engine.Rendering.Material;

namespace GameHost.Engine.Raylib;

/// The GLSL programs of the 3D world: the default look (texture × vertex colour, fogged), grey
/// (its luminance) and glow (brightened by "_Glow" towards a halo where the texture is opaque).
/// Lighting is done per vertex on the CPU; the vertex stage hands the view depth through to the
/// fragment stage for the fog, in the normal's x (the immediate mode has no spare attribute).
internal sealed unsafe class WorldShaders : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragDepth;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragDepth = vertexNormal.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // fogParams: mode (0 none, 1 linear, 2 exponential, 3 squared), density, start, end
    private const string Fog = """
        uniform vec4 fogParams;
        uniform vec4 fogColor;
        vec3 fogged(vec3 c, float d) {
            float f = 1.0;
            if (fogParams.x > 2.5) { float e = fogParams.y * d; f = exp(-e * e); }
            else if (fogParams.x > 1.5) f = exp(-fogParams.y * d);
            else if (fogParams.x > 0.5) f = (fogParams.w - d) / max(fogParams.w - fogParams.z, 0.0001);
            return mix(fogColor.rgb, c, clamp(f, 0.0, 1.0));
        }
        """;

    // what every fragment stage starts with: the inputs of the vertex stage, the texture and
    // the material colour, and the fog; each look adds its main()
    private const string FragmentHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragDepth;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float glow;
        out vec4 finalColor;
        """;

    private const string DefaultMain = """
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (c.a < 0.004) discard;
            finalColor = vec4(fogged(c.rgb, fragDepth), c.a);
        }
        """;

    private const string GreyMain = """
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (c.a < 0.004) discard;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(fogged(vec3(g), fragDepth), c.a);
        }
        """;

    // "_Glow" 0..3: the colour brightened, and a soft rim where the texture's alpha falls off
    private const string GlowMain = """
        void main() {
            vec4 t = texture(texture0, fragTexCoord);
            vec4 c = t * fragColor * colDiffuse;
            float rim = smoothstep(0.0, 1.0, t.a) * (1.0 - smoothstep(0.5, 1.0, t.a));
            vec3 lit = c.rgb * (1.0 + glow * 0.35) + vec3(rim * glow * 0.25);
            if (c.a < 0.004 && rim * glow <= 0.0) discard;
            finalColor = vec4(fogged(min(lit, vec3(1.0)), fragDepth), max(c.a, rim * glow / 3.0));
        }
        """;

    // compiled the first time each look is drawn (most scenes draw none of them)
    private static readonly string[] Mains = [DefaultMain, GreyMain, GlowMain];
    private readonly Program?[] _programs = new Program?[Mains.Length];

    private readonly struct Program(RlShader shader)
    {
        public readonly RlShader Shader = shader;
        public readonly int FogParams = GetShaderLocation(shader, "fogParams");
        public readonly int FogColor = GetShaderLocation(shader, "fogColor");
        public readonly int Glow = GetShaderLocation(shader, "glow");
    }

    private Program Get(int look) => _programs[look] ??= new Program(Load(Mains[look]));

    private static int LookOf(Material? material) =>
        (material?.Shader.Kind ?? ShaderKind.Default) switch { ShaderKind.Grey => 1, ShaderKind.Glow => 2, _ => 0 };

    /// The glow program on its own, for the interface's glowing images.
    public RlShader GlowShader => Get(2).Shader;

    public int GlowLocation => Get(2).Glow;

    private static RlShader Load(string main)
    {
        var vs = System.Text.Encoding.UTF8.GetBytes(Vertex + "\0");
        var fs = System.Text.Encoding.UTF8.GetBytes(FragmentHead + "\n" + Fog + "\n" + main + "\0");
        RlShader shader;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            shader = LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
        // a program that does not compile comes back as the window library's default one
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            Foundation.Logging.EngineLog.Warning("a 3D world shader did not compile: that look draws with the default shader");
        return shader;
    }

    /// Starts drawing with the program for a material's look, its fog and glow set.
    public void Begin(Material? material)
    {
        var p = Get(LookOf(material));
        if (p.Shader.Id == 0) return;
        var mode = RenderSettings.Fog ? (float)(int)RenderSettings.FogMode : 0f;
        SetShaderValue(p.Shader, p.FogParams, new Vector4(mode, RenderSettings.FogDensity, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance), ShaderUniformDataType.Vec4);
        var fc = RenderSettings.FogColor;
        SetShaderValue(p.Shader, p.FogColor, new Vector4(fc.R, fc.G, fc.B, fc.A), ShaderUniformDataType.Vec4);
        if (p.Glow >= 0) SetShaderValue(p.Shader, p.Glow, Math.Clamp(material?.GetFloat("_Glow") ?? 0f, 0f, 3f), ShaderUniformDataType.Float);
        BeginShaderMode(p.Shader);
    }

    public void End(Material? material)
    {
        var p = Get(LookOf(material));
        if (p.Shader.Id != 0) EndShaderMode();
    }

    /// Sets the glow of the interface's glow program before an image is drawn with it.
    public void SetGlow(float glow)
    {
        var p = Get(2);
        SetShaderValue(p.Shader, p.Glow, Math.Clamp(glow, 0f, 3f), ShaderUniformDataType.Float);
        SetShaderValue(p.Shader, p.FogParams, Vector4.Zero, ShaderUniformDataType.Vec4);
    }

    public static Vector4 ToVector(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var p in _programs)
            if (p is { Shader.Id: not 0 } loaded) UnloadShader(loaded.Shader);
        Array.Clear(_programs);
    }
}
