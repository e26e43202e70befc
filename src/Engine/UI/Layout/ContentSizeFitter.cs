namespace GameHost.Engine.UI;

/// Sizes its object's rectangle to the minimum or preferred size of its layout elements (a text,
/// an image, a layout group).
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || SceneObject.RectTransform is not { } rt) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        var current = axis == 0 ? rt.Rect.Width : rt.Rect.Height;
        if (MathF.Abs(current - size) > 1e-4f) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected internal override void OnEnable() => UISystem.Require().AddLayout(this);

    protected internal override void OnDisable() => UISystem.Current?.RemoveLayout(this);
}
