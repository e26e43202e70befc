using System.Numerics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Passes;

namespace GameHost.Engine.UI.Canvases;

/// Fades, disables or lets pointers through everything below its object.
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    [SerializeField] private float _alpha = 1f;

    /// Multiplies the alpha of every graphic below (0 to 1).
    public float Alpha { get => _alpha; set { var v = Math.Clamp(value, 0f, 1f); if (v == _alpha) return; _alpha = v; UISystem.MarkPlacementDirty(Transform); } }

    /// Whether controls below can be used.
    public bool Interactable = true;

    /// Whether graphics below can be hit by pointers.
    public bool BlocksRaycasts = true;

    /// Whether the groups above this one are ignored.
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { _ignoreParentGroups = value; UISystem.Invalidate(this); } }

    [SerializeField] private bool _ignoreParentGroups;

    protected internal override void OnEnable() => UISystem.Invalidate(this);

    protected internal override void OnDisable() => UISystem.Invalidate(this);

    /// Whether pointers can hit the graphics below: <c>BlocksRaycasts</c>.
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => BlocksRaycasts;

    /// Whether the groups at and above an object allow its controls to be used.
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
