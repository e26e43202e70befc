using GameHost.Engine.UI.Passes;

namespace GameHost.Engine.UI.Graphics;

/// A graphic that rectangular masks above it clip.
public abstract class MaskableGraphic : Graphic
{
    [SerializeField] private bool _maskable = true;

    /// Whether masks above clip this graphic.
    public bool Maskable { get => _maskable; set { _maskable = value; UISystem.Invalidate(this); } }
}
