using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Passes;
using GameHost.Host.UIExtends;

namespace GameHost.Host;

/// A darkening mask over its whole rectangle with a hole around a target: the target's bounds
/// grown by two margins, taken once per <see cref="SetTarget"/> and again when the window is
/// resized. Taps on the target fall through
/// the mask; taps anywhere else, the margins included, are caught. A companion frame image is
/// moved onto the hole.
[ScriptBound]
public sealed class MaskImage : MaskableGraphic, ICanvasRaycastFilter
{
    private const float SameBoxSqr = 1e-10f;

    private RectTransform? _target;
    private Vector3 _targetMin, _targetMax, _tarCenter, _tarSize;
    private bool _canRefresh = true;
    private RectTransform? _cacheTrans;
    private (int Width, int Height) _screen;

    /// The companion frame image; the image of the child "MaskImage" when none is set.
    public Image? _maskImg;

    /// The margin by which the hole reaches left and right of the target.
    public float offsetX = 10f;
    /// The margin by which the hole reaches below and above the target.
    public float offsetY = 10f;

    /// The frozen copy of a replaced target; destroyed with the mask.
    public SceneObject? clone { get; private set; }

    /// The lower corner of the box around the target in the mask's own space.
    public Vector3 TargetMin => _targetMin;
    /// The upper corner of the box around the target in the mask's own space.
    public Vector3 TargetMax => _targetMax;

    /// Makes <paramref name="target"/>'s bounds the hole. With <paramref name="replaceTarget"/> a
    /// frozen copy of the target's placement is taken, so the hole stays where the target is now.
    public void SetTarget(RectTransform? target, bool replaceTarget)
    {
        _canRefresh = true;
        if (replaceTarget && target is not null)
        {
            if (clone is { IsAlive: true } old) Destroy(old);
            var copy = SceneObject.Scene!.Create($"{target.Name}(mask)", rect: true);
            var rt = copy.RectTransform!;
            // Placed without keeping its world placement: the copy keeps the target's own local
            // rotation and scale, so the hole has the target's size under a scaled canvas.
            rt.SetParent(target.Parent, worldPositionStays: false);
            rt.AnchorMin = target.AnchorMin;
            rt.AnchorMax = target.AnchorMax;
            rt.Pivot = target.Pivot;
            rt.LocalRotation = target.LocalRotation;
            rt.LocalScale = target.LocalScale;
            rt.AnchoredPosition = target.AnchoredPosition;
            rt.LocalPosition = rt.LocalPosition with { Z = target.LocalPosition.Z };
            rt.SizeDelta = target.SizeDelta;
            clone = copy;
            _target = rt;
        }
        else
        {
            _target = target;
        }
        Refresh();
    }

    /// Whether a pointer at the screen point is caught by the mask: everywhere but on the target (everywhere without one).
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (_target is not { IsAlive: true } t) return true;
        return !RectTransformUtility.RectangleContainsScreenPoint(t, screenPoint, eventCamera);
    }

    protected override void Awake()
    {
        base.Awake();
        _cacheTrans = SceneObject.RectTransform;
        FindFrame();
    }

    // The frame child may be added after the mask; without one, the frame is skipped.
    private void FindFrame()
    {
        if (_maskImg is null && Transform.Find("MaskImage") is { } child) _maskImg = child.SceneObject.GetComponent<Image>();
    }

    // A window resize lays the interface out anew and moves the target with it: the hole is taken
    // again once the frame's moves are done, in the new layout. Other moves leave it where it was.
    protected override void LateUpdate()
    {
        var screen = (Screen.Width, Screen.Height);
        if (screen == _screen) return;
        _screen = screen;
        if (_target is null) return;
        UISystem.Current?.Refresh();
        _canRefresh = true;
        Refresh();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var outer = GetPixelAdjustedRect();
        if (SameVector(_targetMin, Vector3.Zero) && SameVector(_targetMax, Vector3.Zero))
        {
            HoleMesh.BuildQuad(vh, outer, Color);
            return;
        }
        var hole = Rect.MinMax(_targetMin.X - offsetX, _targetMin.Y - offsetY, _targetMax.X + offsetX, _targetMax.Y + offsetY);
        HoleMesh.Build(vh, outer, hole, Color);
    }

    protected override void OnDestroy()
    {
        if (clone is { IsAlive: true } c) Destroy(c);
        clone = null;
        base.OnDestroy();
    }

    private void Refresh()
    {
        if (!_canRefresh) return;
        _canRefresh = false;
        _screen = (Screen.Width, Screen.Height);
        if (_target is not { IsAlive: true } target)
        {
            SetBox(Vector3.Zero, Vector3.Zero);
            SetVerticesDirty();
            return;
        }
        var (min, max) = RectTransformUtility.CalculateRelativeRectTransformBounds(_cacheTrans ?? RectTransform, target);
        SetBox(min, max);
        FindFrame();
        _tarCenter = (min + max) / 2;
        _tarSize = max - min;
        if (_maskImg is { IsAlive: true } frame && frame.SceneObject.RectTransform is { } fr)
        {
            fr.AnchoredPosition = new Vector2(_tarCenter.X, _tarCenter.Y);
            fr.LocalPosition = fr.LocalPosition with { Z = _tarCenter.Z };
            // The frame always takes the bounds' size, so it frames the hole that is drawn.
            fr.SizeDelta = new Vector2(_tarSize.X + 2 * offsetX, _tarSize.Y + 2 * offsetY);
        }
    }

    private void SetBox(Vector3 min, Vector3 max)
    {
        if (SameVector(min, _targetMin) && SameVector(max, _targetMax)) return;
        _targetMin = min;
        _targetMax = max;
        SetVerticesDirty();
    }

    private static bool SameVector(Vector3 a, Vector3 b) => (a - b).LengthSquared() < SameBoxSqr;
}
