using System.Numerics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Engine.UI.Events;

/// One graphic under the pointer.
public struct RaycastResult
{
    public SceneObject? GameObject;
    public Graphic? Graphic;
    /// Drawing order of the graphic (higher is drawn later, on top).
    public int Depth;
    public int SortingOrder;
    public Vector2 ScreenPosition;
    /// Place among the results of its raycast, 0 being topmost.
    public int Index;
    public float Distance;
    public Camera? EventCamera;

    public readonly bool IsValid => GameObject is not null;
}
