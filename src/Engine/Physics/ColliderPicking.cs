using System.Numerics;
using GameHost.Engine.Rendering;

namespace GameHost.Engine.Physics;

/// Finds the collider under a screen point as the cameras show it: the cameras are asked from the
/// one drawn last (on top) down, each through its own ray and only for the layers it draws, and
/// the first camera that sees a collider there answers the nearest one it sees.
public static class ColliderPicking
{
    public static Collider? Pick(Vector2 screenPoint)
    {
        if (PhysicsWorld.Current is not { Colliders.Count: > 0 } world) return null;
        var cameras = Camera.AllCameras;
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled || !camera.PixelRect.Contains(screenPoint)) continue;
            var (origin, direction) = camera.ScreenPointToRay(new Vector3(screenPoint, 0));
            var range = camera.FarClipPlane - camera.NearClipPlane;
            Collider? nearest = null;
            var best = float.PositiveInfinity;
            foreach (var c in world.Colliders)
            {
                if (!c.IsActiveAndEnabled || c.SceneObject.IsDestroying || !camera.Draws(c.SceneObject.Layer)) continue;
                if (c.Raycast(origin, direction, out var distance) && distance <= range && distance < best)
                {
                    nearest = c;
                    best = distance;
                }
            }
            if (nearest is not null) return nearest;
        }
        return null;
    }
}
