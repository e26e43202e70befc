using GameHost.Engine.UI.Passes;

namespace GameHost.Engine.UI.Canvases;

/// Clips everything below its object to the shape of its graphic: the graphic's triangles (where
/// its texture is not transparent) go into the stencil, and what lies below draws only there;
/// masks inside masks draw where all of them are. Taps outside the shape miss what lies below.
/// The graphic's screen rectangle also clips as a rectangle, so what lies wholly outside is
/// neither drawn nor hit; a mask without a graphic, or on a text, clips to the rectangle only.
/// The graphic itself is drawn only when <see cref="ShowMaskGraphic"/>.
public sealed class Mask : RectMask2D
{
    [SerializeField] private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic { get => _showMaskGraphic; set { _showMaskGraphic = value; UISystem.Invalidate(this); } }
}
