namespace GameHost.Engine.UI;

/// Overrides the sizes layout uses for its object, or takes it out of layout; negative values
/// leave a size to the object's other elements.
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public bool IgnoreLayout;
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}
