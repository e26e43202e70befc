using System.Numerics;
using GameHost.Engine.Rendering;

namespace GameHost.Engine.UI.Graphics;

/// A component that decides whether a pointer at a screen point hits the graphics of its object
/// and of the objects below it.
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
