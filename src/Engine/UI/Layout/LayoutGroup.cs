using System.Numerics;
using GameHost.Engine.UI.Passes;
using GameHost.Engine.UI.Typography;

namespace GameHost.Engine.UI.Layout;

/// Base of layout groups: places the active children of its object (those not ignoring layout)
/// inside its rectangle less the padding, and reports the size they need.
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    [SerializeField] private RectOffset _padding;
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private readonly List<RectTransform> _children = new();
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset Padding { get => _padding; set { _padding = value; UISystem.Invalidate(this); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; UISystem.Invalidate(this); } }

    protected RectTransform RectTransform => SceneObject.RectTransform!;

    /// Whether the children's sizes decide where they go (so a child's new preferred size asks
    /// this group to lay out again).
    internal virtual bool UsesChildSizes => true;

    /// The children laid out, as found by the last layout input pass.
    protected List<RectTransform> RectChildren => _children;

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        var kids = Transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            if (kids[i] is RectTransform rt && rt.SceneObject.ActiveSelf && rt.IsAlive && !LayoutUtility.Ignores(rt)) _children.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _totalMin.X = min; _totalPreferred.X = preferred; _totalFlexible.X = flexible; }
        else { _totalMin.Y = min; _totalPreferred.Y = preferred; _totalFlexible.Y = flexible; }
    }

    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// Where the children start along an axis for a block of the given size.
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// Places a child along an axis, measured from the group's left or top edge.
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        var sizeDelta = child.SizeDelta;
        var s = size ?? (axis == 0 ? sizeDelta.X : sizeDelta.Y);
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        var pivot = child.Pivot;
        var anchored = child.AnchoredPosition;
        if (axis == 0)
        {
            aMin.X = 0; aMax.X = 0;
            sizeDelta.X = s;
            anchored.X = pos + s * pivot.X;
        }
        else
        {
            aMin.Y = 1; aMax.Y = 1;
            sizeDelta.Y = s;
            anchored.Y = -pos - s * (1 - pivot.Y);
        }
        if (child.AnchorMin != aMin) child.AnchorMin = aMin;
        if (child.AnchorMax != aMax) child.AnchorMax = aMax;
        if (child.SizeDelta != sizeDelta) child.SizeDelta = sizeDelta;
        if (child.AnchoredPosition != anchored) child.AnchoredPosition = anchored;
    }

    protected internal override void OnEnable() => UISystem.For(Engine!).AddLayout(this);

    protected internal override void OnDisable() => Engine?.GetSystem<UISystem>()?.RemoveLayout(this);
}
