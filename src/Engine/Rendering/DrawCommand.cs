using GameHost.Engine.Mathematics;
using GameHost.Engine.UI;

namespace GameHost.Engine.Rendering;

/// One step of the draw list: a run of indices drawn with the same texture, material, font and
/// clip rectangle, or a clear of a rectangle.
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public Texture2D? Texture;
    public Material? Material;
    public Font? Font;
    /// Screen pixels, y up; only drawn inside it when <see cref="HasClip"/>.
    public Rect Clip;
    public bool HasClip;
    public Color ClearColor;
    public int IndexStart;
    public int IndexCount;
    /// The camera of a world pass.
    public Camera? Camera;
}
