/*
 * Computes row and column layout with the same two methods, which take the axis and whether the
 * group is vertical. CalcAlongAxis measures the children and stores the group's totals through
 * SetLayoutInputForAxis; SetChildrenAlongAxis reads those totals back to share out the real size,
 * so it has to run after it for the same axis. Both get child sizes from GetChildSizes with the
 * same control and expand settings, which keeps the totals in step with what is placed.
 */
using GameHost.Engine.UI.Passes;

namespace GameHost.Engine.UI.Layout;

/// Lays the children out in a row or a column with spacing, optionally sizing them from their
/// layout sizes and sharing the space left over among the flexible ones.
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] private float _spacing;
    public float Spacing { get => _spacing; set { _spacing = value; UISystem.Invalidate(this); } }
    [SerializeField] private bool _childForceExpandWidth = true;
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; UISystem.Invalidate(this); } }
    [SerializeField] private bool _childForceExpandHeight = true;
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; UISystem.Invalidate(this); } }
    [SerializeField] private bool _childControlWidth = true;
    public bool ChildControlWidth { get => _childControlWidth; set { _childControlWidth = value; UISystem.Invalidate(this); } }
    [SerializeField] private bool _childControlHeight = true;
    public bool ChildControlHeight { get => _childControlHeight; set { _childControlHeight = value; UISystem.Invalidate(this); } }
    [SerializeField] private bool _reverseArrangement;
    public bool ReverseArrangement { get => _reverseArrangement; set { _reverseArrangement = value; UISystem.Invalidate(this); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        // Starting from the padding means a group without children still reports its padding as
        // its size.
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True on the axis across the children: axis 0 of a column or axis 1 of a row. There the
        // largest child decides the size, while along the stacking axis sizes add up.
        var alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOther && children.Count > 0)
        {
            // The loop added a spacing after the last child too: three children of 50 with spacing
            // 10 sum to 180, and 170 is what they need.
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rect = RectTransform.Rect;
        var size = axis == 0 ? rect.Width : rect.Height;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        var count = children.Count;
        if (alongOther)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // A flexible child may fill the inner size, another stops at its preferred size:
                // with 200 inside and 120 preferred, the first gets 200 and the second 120.
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // A child whose size is not controlled keeps it and is aligned within its
                    // slot: 50 wide in a slot of 200, centred, it moves in by 150 * 0.5 = 75.
                    var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        var pos = (float)(axis == 0 ? Padding.Left : Padding.Top);
        var flexMultiplier = 0f;
        // Space beyond the preferred total. With no flexible child the whole block is shifted by
        // the alignment; otherwise each flexible unit gets an equal part, so 100 spare over
        // flexible sizes 1 and 3 adds 25 and 75.
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // The stored total includes padding and GetStartOffset adds it again, so it is taken
            // off here.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        var lerp = 0f;
        // How far the group is from its minimum (0) to its preferred size (1). At 250 between 200
        // and 300 it is 0.5, so a child with minimum 50 and preferred 100 gets 75. Below the
        // minimum it stays 0 and the children overflow. Equal totals would divide by zero, and 0
        // is then right as minimum and preferred agree.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            lerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (var n = 0; n < count; n++)
        {
            // Reversing changes only the order in which children are taken; positions still grow
            // from the left or top.
            var child = children[ReverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not by the child's own size, so an uncontrolled child still
            // uses up its whole share.
            pos += childSize + Spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        // Without control the child's present size is both minimum and preferred, so shrinking the
        // group never squeezes its slot.
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        }
        // Applies to uncontrolled children as well: their slot grows while they keep their size. A
        // flexible size above 1 is kept.
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}
