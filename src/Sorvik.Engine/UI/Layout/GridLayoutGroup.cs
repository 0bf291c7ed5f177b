// Places the children of its object in a grid of equal cells.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// Arranges children in equal cells, with nearly all placement done in the vertical half of a
/// layout pass. The horizontal calculation collects the children and estimates the width from a
/// column count; the horizontal set step only gives each child its anchors and size. The vertical
/// calculation then turns the width the group really received into a row count, so it has to follow
/// the horizontal step. The vertical set step counts the cells again from the final rect and writes
/// both coordinates of every child.
/// </summary>
public enum GridCorner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

public enum GridAxis { Horizontal = 0, Vertical = 1 }

public enum GridConstraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

/// <summary>
/// Every child gets <see cref="CellSize"/>; cells are <see cref="Spacing"/> apart inside the padding, filled from
/// <see cref="StartCorner"/> along <see cref="StartAxis"/>; the number of columns (or rows) is fixed by
/// <see cref="Constraint"/> or follows from the group's width (height). The block of cells is placed by the child alignment.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Read only under a fixed constraint, where values below 1 count as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        // The base call refills RectChildren, which the later steps of the pass read without
        // collecting again.
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count, minColumns, preferredColumns;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            minColumns = preferredColumns = Math.Max(1, ConstraintCount);
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            // Rounds up to whole columns; the 0.001 keeps float error from adding one. Seven
            // children in 3 rows give 3 columns, six give 2.
            minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f);
        }
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Each column brings one spacing and the last is taken off again: 3 columns of 100 with
        // spacing 10 need 320 plus padding. The flexible size of -1 means no opinion, as
        // LayoutUtility skips negative values.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count, minRows;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            minRows = (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f);
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            minRows = Math.Max(1, ConstraintCount);
        }
        else
        {
            float width = RectTransformSelf.Rect.Width;
            // One spacing is added to the width because the last column has none after it: 320
            // wide without padding, cells of 100 and spacing 10 give 330 / 110 = 3 columns.
            int cellsX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellsX);
        }
        float space = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        // Positions wait for the vertical step, since they depend on the final height as well as
        // the width.
        if (axis == 0)
        {
            foreach (var c in children)
            {
                c.AnchorMin = Vector2.UnitY;
                c.AnchorMax = Vector2.UnitY;
                c.SizeDelta = CellSize;
            }
            return;
        }
        int n = children.Count;
        // Math.Clamp below throws when its upper bound n is less than 1, so an empty group must
        // leave here.
        if (n == 0) return;
        float width = RectTransformSelf.Rect.Width, height = RectTransformSelf.Rect.Height;
        int cellsX = 1, cellsY = 1;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = Math.Max(1, ConstraintCount);
            // Integer division rounded up: 7 children in 3 columns make 2 + 1 = 3 rows.
            if (n > cellsX) cellsY = n / cellsX + (n % cellsX > 0 ? 1 : 0);
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            cellsY = Math.Max(1, ConstraintCount);
            if (n > cellsY) cellsX = n / cellsY + (n % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // A cell step of zero or less would fit without limit, so the count becomes
            // int.MaxValue, and the clamps below cut it to what n children use.
            cellsX = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellsY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        // The enum values encode the corner: odd means right, 2 and above means lower, so
        // LowerRight (3) gives 1 and 1.
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        int perMainAxis, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            perMainAxis = cellsX;
            // The block covers only the cells in use, so alignment ignores empty ones: 5 children
            // with room for 3 by 4 cells give a block of 3 by 2.
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        float requiredX = actualX * CellSize.X + (actualX - 1) * Spacing.X;
        float requiredY = actualY * CellSize.Y + (actualY - 1) * Spacing.Y;
        float startX = GetStartOffset(0, requiredX), startY = GetStartOffset(1, requiredY);
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // The remainder runs along the start axis and the quotient across it: with 3 per row,
            // child 4 lands in column 1, row 1.
            if (StartAxis == GridAxis.Horizontal) { px = i % perMainAxis; py = i / perMainAxis; }
            else { px = i / perMainAxis; py = i % perMainAxis; }
            // Mirrors within the used block, not the available cells: in a block 3 wide, column 0
            // becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(children[i], 0, startX + (CellSize.X + Spacing.X) * px, CellSize.X);
            SetChildAlongAxis(children[i], 1, startY + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}
