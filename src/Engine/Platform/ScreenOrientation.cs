namespace GameHost.Engine.Platform;

/// Which way up the screen is held.
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}
