using GameHost.Engine.Mathematics;
using GameHost.Engine.UI.Typography;

namespace GameHost.Engine.Rendering;

/// One step of the draw list: a run of indices drawn with the same texture, material, font and
/// clip rectangle and stencil level, a mask's shape written into or out of the stencil, or a
/// clear of a rectangle.
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public Texture2D? Texture;
    public Material? Material;
    public Font? Font;
    /// Screen pixels, y up; only drawn inside it when <see cref="HasClip"/>.
    public Rect Clip;
    public bool HasClip;
    /// Drawn only where the stencil holds this level (0: everywhere): the number of shaped masks
    /// around what is drawn. For a stencil push or pop, the level the mask makes.
    public int StencilLevel;
    public Color ClearColor;
    public int IndexStart;
    public int IndexCount;
    /// The camera of a world pass.
    public Camera? Camera;
}
