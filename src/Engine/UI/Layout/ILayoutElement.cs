namespace GameHost.Engine.UI.Layout;

/// Something that tells layout how big it wants to be; negative values say nothing.
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// When several elements of one object say something, the highest priority wins.
    int LayoutPriority { get; }
}
