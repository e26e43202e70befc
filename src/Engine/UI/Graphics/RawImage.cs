using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;

namespace GameHost.Engine.UI.Graphics;

/// Draws a texture, or part of it given by <see cref="UvRect"/>, over the rectangle.
public sealed class RawImage : MaskableGraphic
{
    [SerializeField] private Texture2D? _texture;
    [SerializeField] private Rect _uvRect = new(0, 0, 1, 1);

    /// The texture drawn; nil draws a plain rectangle in the colour.
    public Texture2D? Texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }

    /// The part of the texture shown, in texture coordinates (x, y, width, height; y up).
    public Rect UvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }

    /// The texture drawn, or nil.
    public override Texture2D? MainTexture => _texture;

    /// Sizes the rectangle to the shown part of the texture, its anchors joined.
    public override void SetNativeSize()
    {
        if (_texture is null || SceneObject.RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    internal override bool MeshIsCheap => true;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.AddRect(GetPixelAdjustedRect(), new Vector4(_uvRect.XMin, _uvRect.YMin, _uvRect.XMax, _uvRect.YMax), Color);
    }
}
