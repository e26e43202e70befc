/*
 * Resizes the object's own rectangle one axis at a time: both layout calls go through Fit, which
 * asks LayoutUtility for the wanted size. It is registered with the UISystem as a layout
 * controller only between OnEnable and OnDisable.
 */
using GameHost.Engine.UI.Passes;

namespace GameHost.Engine.UI.Layout;

/// Sizes its object's rectangle to the minimum or preferred size of its layout elements (a text,
/// an image, a layout group).
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    [SerializeField] private FitMode _horizontalFit = FitMode.Unconstrained;
    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; UISystem.Invalidate(this); } }
    [SerializeField] private FitMode _verticalFit = FitMode.Unconstrained;
    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; UISystem.Invalidate(this); } }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis keeps the size it has, and so does an object without a
        // RectTransform.
        if (mode == FitMode.Unconstrained || SceneObject.RectTransform is not { } rt) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        var current = axis == 0 ? rt.Rect.Width : rt.Rect.Height;
        // Differences up to 0.0001 are left alone, so rounding noise does not write the rectangle
        // again.
        if (MathF.Abs(current - size) > 1e-4f) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected internal override void OnEnable() => UISystem.For(Engine!).AddLayout(this);

    protected internal override void OnDisable() => Engine?.GetSystem<UISystem>()?.RemoveLayout(this);
}
