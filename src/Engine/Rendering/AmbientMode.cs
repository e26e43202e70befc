namespace GameHost.Engine.Rendering;

/// Where the scene's ambient light comes from.
public enum AmbientMode
{
    Skybox = 0,
    Trilight = 1,
    Flat = 3,
    Custom = 4,
}
