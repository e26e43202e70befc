namespace GameHost.Engine.UI;

/// Clips everything below its object to the rectangle of its graphic; the graphic itself is drawn
/// only when <see cref="ShowMaskGraphic"/>.
public sealed class Mask : RectMask2D
{
    [SerializeField] private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic { get => _showMaskGraphic; set { _showMaskGraphic = value; UISystem.Invalidate(); } }
}
