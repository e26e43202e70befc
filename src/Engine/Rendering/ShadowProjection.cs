/*
 * Chooses between two shadow projection modes; an unset value means CloseFit.
 */
namespace GameHost.Engine.Rendering;

public enum ShadowProjection
{
    CloseFit = 0,
    StableFit = 1,
}
