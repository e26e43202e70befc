namespace GameHost.Engine.UI.Canvases;

/// How a canvas is drawn: over everything, by a camera over its viewport, or placed in the world.
public enum RenderMode
{
    /// Drawn over everything, filling the screen.
    ScreenSpaceOverlay,
    /// Drawn by a camera, filling its viewport.
    ScreenSpaceCamera,
    /// Placed by its own transform, in screen pixels, drawn by a camera.
    WorldSpace,
}
