/*
 * Works out a grid from one cell size and a column and row count, and never asks the children for
 * sizes. The horizontal input pass collects the children through the base class and reports a
 * width; the vertical input pass turns the child count into rows and reports a height. In flexible
 * mode that height depends on the group's current width, so the width has to be set before the
 * vertical input pass runs. Final positions on both axes are written by SetLayoutVertical, and
 * SetLayoutHorizontal only sets widths.
 */
using System.Numerics;
using GameHost.Engine.UI.Passes;

namespace GameHost.Engine.UI.Layout;

/// Lays the children out in cells of one size, row by row or column by column from a corner,
/// with as many columns as fit or a fixed number of columns or rows.
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: SetLayoutVertical reads value % 2 as right and value / 2 as lower, so
    /// LowerRight = 3 gives 1 and 1.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    [SerializeField] private Corner _startCorner = Corner.UpperLeft;
    public Corner StartCorner { get => _startCorner; set { _startCorner = value; UISystem.Invalidate(this); } }
    [SerializeField] private Axis _startAxis = Axis.Horizontal;
    public Axis StartAxis { get => _startAxis; set { _startAxis = value; UISystem.Invalidate(this); } }
    [SerializeField] private Vector2 _cellSize = new(100, 100);
    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; UISystem.Invalidate(this); } }
    [SerializeField] private Vector2 _spacing;
    public Vector2 Spacing { get => _spacing; set { _spacing = value; UISystem.Invalidate(this); } }
    [SerializeField] private Constraint _constraintKind = Constraint.Flexible;
    public Constraint ConstraintKind { get => _constraintKind; set { _constraintKind = value; UISystem.Invalidate(this); } }
    [SerializeField] private int _constraintCount = 2;
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = value; UISystem.Invalidate(this); } }

    // every cell has the size of the grid's, whatever the child prefers
    internal override bool UsesChildSizes => false;

    public override void CalculateLayoutInputHorizontal()
    {
        // Must come first, since the base call refills RectChildren, which the count below and the
        // later passes read.
        base.CalculateLayoutInputHorizontal();
        var count = RectChildren.Count;
        int minColumns, preferredColumns;
        // A count of zero or less acts as 1, which also keeps the divisions by k valid.
        var k = Math.Max(1, ConstraintCount);
        switch (ConstraintKind)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = k;
                break;
            case Constraint.FixedRowCount:
                // Rounds up to whole columns, with 0.001 taken off so that a float error just
                // above a whole number adds no column: 7 children in 3 rows give 2.333 and so 3
                // columns, 6 give 2.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)k - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a grid close to square, so 7 children (root about 2.65) ask for 3
                // columns, while the minimum stays at one.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // n columns hold n cells but n - 1 gaps, hence the one spacing taken off: 3 cells of 100
        // with spacing 10 need 110 * 3 - 10 = 320 plus padding. The flexible size of -1 says
        // nothing, as LayoutUtility skips negative values.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = RectChildren.Count;
        var k = Math.Max(1, ConstraintCount);
        int minRows;
        switch (ConstraintKind)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)k - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = k;
                break;
            default:
                var width = RectTransform.Rect.Width;
                // Adding one spacing makes up for the last column having no gap after it, and
                // 0.001 lets an exact fit count: an inner width of 320 with cells of 100 and
                // spacing 10 gives 330.001 / 110, so 3 columns. At least one column is used
                // however narrow the group is.
                var cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)cellCountX);
                break;
        }
        var minSpace = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        // Minimum and preferred height are the same, because the rows follow from the columns
        // already decided.
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal()
    {
        // Position 0 is only provisional; SetLayoutVertical overwrites it once the column and row
        // counts are known.
        foreach (var child in RectChildren) SetChildAlongAxis(child, 0, 0, CellSize.X);
    }

    public override void SetLayoutVertical()
    {
        var children = RectChildren;
        var count = children.Count;
        var rect = RectTransform.Rect;
        int cellCountX = 1, cellCountY = 1;
        var k = Math.Max(1, ConstraintCount);
        switch (ConstraintKind)
        {
            case Constraint.FixedColumnCount:
                cellCountX = k;
                // Whole-number division rounded up: 7 children in 3 columns give 2 + 1 = 3 rows.
                // With no more children than columns the single row set above stands.
                if (count > cellCountX) cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
                break;
            case Constraint.FixedRowCount:
                cellCountY = k;
                if (count > cellCountY) cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
                break;
            default:
                // A cell plus spacing of zero or less would make the division meaningless, so the
                // count becomes unlimited and is cut down to the number of children below.
                cellCountX = CellSize.X + Spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((rect.Width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                cellCountY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((rect.Height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                break;
        }
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int perMain, actualX, actualY;
        if (StartAxis == Axis.Horizontal)
        {
            // perMain is how many children go on a line before it wraps. The actual counts cover
            // only cells in use, so alignment works on the occupied block: 2 children where 5
            // columns fit give actualX = 2, not 5.
            perMain = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)perMain)));
        }
        else
        {
            perMain = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)perMain)));
        }
        // Size of the block without padding, which GetStartOffset adds itself.
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (StartAxis == Axis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            // Counts from the far side when starting at the right or bottom: with 3 columns, x = 0
            // becomes 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (CellSize.X + Spacing.X) * x, CellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }
}
