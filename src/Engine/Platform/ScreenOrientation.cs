namespace GameHost.Engine.Platform;

/// Which way up the screen is held.
public enum ScreenOrientation
{
    /// Upright, taller than wide.
    Portrait = 1,
    /// Upside down, taller than wide.
    PortraitUpsideDown = 2,
    /// On its side, wider than tall (what a screen at least as wide as tall reports).
    LandscapeLeft = 3,
    /// On its other side, wider than tall.
    LandscapeRight = 4,
}
