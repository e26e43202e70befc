namespace GameHost.Engine.UI.Canvases;

/// Lets the event system hit the graphics of the canvas on its object.
public sealed class GraphicRaycaster : Behaviour
{
    /// Whether graphics facing away from the viewer are skipped.
    public bool IgnoreReversedGraphics = true;
}
