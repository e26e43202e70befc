namespace GameHost.Engine.UI;

/// Clips everything below its object to the rectangle of its graphic; the graphic itself is drawn
/// only when <see cref="ShowMaskGraphic"/>.
public sealed class Mask : RectMask2D
{
    public bool ShowMaskGraphic = true;
}
