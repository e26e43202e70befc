using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Passes;

namespace GameHost.Host.UIExtends;

/// A graphic over its whole rectangle with a hole that follows a target every frame, or is given
/// as a rectangle normalised to the graphic's size. Taps inside the hole fall through.
[ScriptBound]
public sealed class HollowImage : MaskableGraphic, ICanvasRaycastFilter
{
    private readonly Vector3[] _corners = new Vector3[4];
    private RectTransform? _target;

    /// The hole as drawn and hit-tested, in the graphic's own space (origin at its pivot).
    public Rect graphicRect { get; private set; }

    /// The hole as fractions of the graphic's width and height from its lower-left corner.
    public Rect hollowRect { get; private set; }

    /// Makes the target's rectangle the hole, followed every frame; nil uses <c>hollowRect</c> instead.
    public void SetTarget(RectTransform? rect_target)
    {
        _target = rect_target;
        Refresh();
    }

    /// Sets the hole as fractions of the graphic's width and height from its lower-left corner (used while there is no target).
    public void SetHollowRect(Rect rect)
    {
        hollowRect = rect;
        Refresh();
    }

    /// Whether a pointer at the screen point is caught: everywhere but inside the hole.
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var p)) return true;
        var h = graphicRect;
        var inside = p.X >= h.X && p.X < h.X + h.Width && p.Y >= h.Y && p.Y < h.Y + h.Height;
        return !inside;
    }

    // After the frame's updates, tweens and layout (a window resize included), so the hole drawn
    // is where the target is drawn.
    protected override void LateUpdate()
    {
        if (_target is { IsAlive: true }) UISystem.Current?.Refresh();
        Refresh();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var outer = GetPixelAdjustedRect();
        var h = graphicRect;
        if (h.X == 0 && h.Y == 0 && h.Width == 0 && h.Height == 0) HoleMesh.BuildQuad(vh, outer, Color);
        else HoleMesh.Build(vh, outer, h, Color);
    }

    private void Refresh()
    {
        var rt = RectTransform;
        var size = rt.Size;
        var pivot = rt.Pivot;
        if (_target is not { IsAlive: true } target)
        {
            var n = hollowRect;
            var hole = new Rect(size.X * (n.X - pivot.X), size.Y * (n.Y - pivot.Y), size.X * n.Width, size.Y * n.Height);
            if (hole == graphicRect) return;
            graphicRect = hole;
            SetVerticesDirty();
            return;
        }
        target.GetWorldCorners(_corners);
        var c0 = rt.InverseTransformPoint(_corners[0]);
        var c2 = rt.InverseTransformPoint(_corners[2]);
        var fromTarget = new Rect(c0.X, c0.Y, c2.X - c0.X, c2.Y - c0.Y);
        if (fromTarget == graphicRect) return;
        graphicRect = fromTarget;
        SetVerticesDirty();
        hollowRect = size.X != 0 && size.Y != 0
            ? new Rect(pivot.X + fromTarget.X / size.X, pivot.Y + fromTarget.Y / size.Y, fromTarget.Width / size.X, fromTarget.Height / size.Y)
            : default;
    }
}
