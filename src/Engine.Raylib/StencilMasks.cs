using System.Runtime.InteropServices;
using GameHost.Engine.Rendering;
using GameHost.Foundation.Logging;
using static Raylib_cs.Raylib;

namespace GameHost.Engine.Raylib;

/// The window's stencil for shaped interface masks. A mask's triangles raise the stencil by one
/// level where they cover the level below (and its texture is not transparent), without touching
/// the colours; what the mask holds draws only where the stencil is at its level; the same
/// triangles lower the stencil again afterwards. The window library's low-level layer has no
/// stencil calls, so the few fixed-function ones come from the system's GL library, which holds
/// the context the window library draws with.
internal sealed partial class StencilMasks : IDisposable
{
    private const int GlStencilTest = 0x0B90;
    private const int GlEqual = 0x0202;
    private const int GlKeep = 0x1E00;
    private const int GlIncr = 0x1E02;
    private const int GlDecr = 0x1E03;
    private const int GlStencilBufferBit = 0x0400;

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void GlEnable(int cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlDisable(int cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilFunc")]
    private static partial void GlStencilFunc(int func, int reference, uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilOp")]
    private static partial void GlStencilOp(int fail, int depthFail, int pass);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilMask")]
    private static partial void GlStencilMask(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glColorMask")]
    private static partial void GlColorMask(byte r, byte g, byte b, byte a);

    [LibraryImport("libGL.so.1", EntryPoint = "glClearStencil")]
    private static partial void GlClearStencil(int s);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(int mask);

    // the shape is the triangles where the texture is not transparent; the colour plays no part
    private const string ShapeShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            if (texture(texture0, fragTexCoord).a < 0.01) discard;
            finalColor = vec4(1.0);
        }
        """;

    private readonly bool _glLibrary;
    // compiled when a list first holds a mask
    private readonly LazyShader _shape = new(LoadShape);
    private int _level = -1;

    public StencilMasks()
    {
        try
        {
            GlDisable(GlStencilTest);
            _glLibrary = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Warning($"shaped masks: the system's GL library is not there ({e.Message}); masks clip to their rectangles only");
        }
    }

    /// The shader a mask's shape is drawn with.
    public Raylib_cs.Shader Shader => _shape.Shader;

    private static unsafe Raylib_cs.Shader LoadShape()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(ShapeShader + "\0");
        fixed (byte* fs = bytes) return LoadShaderFromMemory((sbyte*)null, (sbyte*)fs);
    }

    /// Starts a frame: the stencil is empty and nothing is tested.
    public void BeginFrame(DrawList list)
    {
        _level = -1;
        if (!_glLibrary) return;
        var any = false;
        foreach (ref readonly var cmd in list.Commands)
            if (cmd.Kind == DrawCommandKind.StencilPush) { any = true; break; }
        if (!any || !Available) return;
        GlStencilMask(0xFF);
        GlClearStencil(0);
        GlClear(GlStencilBufferBit);
        Test(0);
    }

    /// What follows draws only where the stencil is at <paramref name="level"/> (0: everywhere).
    public void Test(int level)
    {
        if (!_glLibrary || level == _level || (level != 0 && !Available)) return;
        _level = level;
        if (level == 0)
        {
            GlDisable(GlStencilTest);
            return;
        }
        GlEnable(GlStencilTest);
        GlStencilMask(0);
        GlStencilOp(GlKeep, GlKeep, GlKeep);
        GlStencilFunc(GlEqual, level, 0xFF);
    }

    /// Whether shapes can be drawn into the stencil; when not, their commands are skipped.
    public bool Available => _glLibrary && Shader.Id != 0;

    /// What follows writes a mask's shape into the stencil (or out of it again).
    public void BeginShape(in DrawCommand cmd)
    {
        _level = -1;
        GlEnable(GlStencilTest);
        GlStencilMask(0xFF);
        var push = cmd.Kind == DrawCommandKind.StencilPush;
        GlStencilFunc(GlEqual, push ? cmd.StencilLevel - 1 : cmd.StencilLevel, 0xFF);
        GlStencilOp(GlKeep, GlKeep, push ? GlIncr : GlDecr);
        GlColorMask(0, 0, 0, 0);
    }

    public void EndShape() => GlColorMask(1, 1, 1, 1);

    /// Leaves the stencil off for whatever the window library draws next.
    public void EndFrame()
    {
        if (_glLibrary && _level != 0) GlDisable(GlStencilTest);
        _level = 0;
    }

    public void Dispose()
    {
        _shape.Dispose();
    }
}
