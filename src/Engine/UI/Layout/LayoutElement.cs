/*
 * Holds layout sizes set by hand, which LayoutUtility reads along with those of the object's other
 * elements. Setters, enabling and disabling all go through UISystem.Invalidate, because each can
 * change the result.
 */
using GameHost.Engine.UI.Passes;

namespace GameHost.Engine.UI.Layout;

/// Overrides the sizes layout uses for its object, or takes it out of layout; negative values
/// leave a size to the object's other elements.
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// Has two effects while the element is enabled: the parent's LayoutGroup leaves the object out
    /// of its children, and LayoutUtility skips the sizes given here.
    /// </summary>
    [SerializeField] private bool _ignoreLayout;
    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; UISystem.Invalidate(this); } }
    /// <summary>
    /// Only negative values count as unset; 0 is a real size and can override another element's.
    /// </summary>
    [SerializeField] private float _minWidth = -1;
    public float MinWidth { get => _minWidth; set { _minWidth = value; UISystem.Invalidate(this); } }
    [SerializeField] private float _minHeight = -1;
    public float MinHeight { get => _minHeight; set { _minHeight = value; UISystem.Invalidate(this); } }
    [SerializeField] private float _preferredWidth = -1;
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; UISystem.Invalidate(this); } }
    [SerializeField] private float _preferredHeight = -1;
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; UISystem.Invalidate(this); } }
    [SerializeField] private float _flexibleWidth = -1;
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; UISystem.Invalidate(this); } }
    [SerializeField] private float _flexibleHeight = -1;
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; UISystem.Invalidate(this); } }
    /// <summary>
    /// One above the 0 of a LayoutGroup, so a size set here beats that of a group on the same
    /// object.
    /// </summary>
    [SerializeField] private int _layoutPriority = 1;
    public int LayoutPriority { get => _layoutPriority; set { _layoutPriority = value; UISystem.Invalidate(this); } }
    /// <summary>
    /// Nothing to compute, as the sizes are plain stored values.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => UISystem.Invalidate(this);

    protected internal override void OnDisable() => UISystem.Invalidate(this);
}
