namespace GameHost.Engine.Rendering;

/// What a camera does to its viewport before drawing.
public enum CameraClearFlags
{
    /// Fills the viewport with the background colour.
    SolidColor = 2,
    /// Keeps the colour, only starts a new depth.
    Depth = 3,
    /// Keeps everything.
    Nothing = 4,
}
