namespace GameHost.Engine.Rendering;

/// How fog thickens with distance.
public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}
