/*
 * Places children in equal cells and reports the space the grid needs. The two
 * CalculateLayoutInput methods turn the child count and constraint into column and row counts,
 * then into sizes. The two SetLayout methods both run SetCells, which works out the whole grid but
 * writes positions and sizes on one axis only. Widths have to be applied before the vertical input
 * is calculated, because a flexible grid derives its rows from the current width.
 */
using System.Numerics;

namespace Gorsel.Engine.UI.Layout;

/// <summary>
/// Lays children out in cells of one size with spacing, filling rows (or columns) from a start corner. Without a
/// constraint the number of columns is what fits the width; a constraint fixes the columns or the rows.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>The corner the first cell is at.</summary>
    public enum Corner
    {
        /// <summary>
        /// The numbers matter: SetCells reads value % 2 as right and value / 2 as lower, so
        /// LowerRight = 3 gives (1, 1).
        /// </summary>
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    /// <summary>Whether cells fill rows first or columns first.</summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>What fixes the grid's shape.</summary>
    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    private Corner _startCorner;
    private Axis _startAxis;
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Constraint _constraint;
    private int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set => Set(ref _startCorner, value); }
    public Axis StartAxis { get => _startAxis; set => Set(ref _startAxis, value); }
    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public Constraint ConstraintKind { get => _constraint; set => Set(ref _constraint, value); }
    /// <summary>
    /// Kept at 1 or more because it is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        if (_constraint == Constraint.FixedColumnCount)
        {
            minColumns = preferredColumns = _constraintCount;
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            // Rounds up so that leftover children get a column: 7 children in 2 rows give 3.5, so
            // 4 columns. The small subtraction stops float error from pushing an exact quotient up
            // to one more.
            minColumns = preferredColumns = (int)MathF.Ceiling(RectChildren.Count / (float)_constraintCount - 0.001f);
        }
        else
        {
            minColumns = 1;
            // Prefers a roughly square grid: 7 children give a root of about 2.65, so 3 columns.
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(RectChildren.Count));
        }
        // Each column counts one spacing and the last one is taken off again: 3 columns of 100
        // with spacing 10 need 110 * 3 - 10 = 320, plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        if (_constraint == Constraint.FixedColumnCount)
        {
            minRows = (int)MathF.Ceiling(RectChildren.Count / (float)_constraintCount - 0.001f);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            minRows = _constraintCount;
        }
        else
        {
            float width = RectTransform.Rect.Width;
            // Adding one spacing to the width makes up for the last column having none: (320 + 10)
            // / 110 gives 3 columns without padding. The 0.001 keeps an exact fit from being
            // floored to one fewer, and at least one column is used.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = (int)MathF.Ceiling(RectChildren.Count / (float)cellCountX);
        }
        float minSpace = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        // Minimum and preferred height are the same, as the row count is already settled by this
        // point.
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    /// <summary>
    /// Called once per axis. Both passes must reach the same grid shape, since a child's column and
    /// row come from the same index.
    /// </summary>
    private void SetCells(int axis)
    {
        var rect = RectTransform.Rect;
        int count = RectChildren.Count;
        int cellsX, cellsY;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellsX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns give 2 full rows and 1 partial,
            // so 3.
            cellsY = count > cellsX ? (count / cellsX) + (count % cellsX > 0 ? 1 : 0) : 1;
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellsY = _constraintCount;
            cellsX = count > cellsY ? (count / cellsY) + (count % cellsY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A cell plus spacing of zero or less cannot be divided by, so the count becomes
            // unlimited here and is limited by the child count further down.
            cellsX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((rect.Width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellsY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((rect.Height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int primaryCount, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            // primaryCount is how many cells are filled before moving to the next row or column.
            // The actual counts cover only cells in use: 2 children where 5 columns fit give
            // actualX = 2.
            primaryCount = cellsX;
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(count / (float)primaryCount));
        }
        else
        {
            primaryCount = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(count / (float)primaryCount));
        }
        // Size of the used block, without trailing spacing, so the start offset aligns the
        // occupied cells and not the empty ones: 2 columns of 100 with spacing 10 take 210.
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int px, py;
            if (_startAxis == Axis.Horizontal)
            {
                // With 3 cells per row, child 4 lands in column 1, row 1.
                px = i % primaryCount;
                py = i / primaryCount;
            }
            else
            {
                px = i / primaryCount;
                py = i % primaryCount;
            }
            // Starting from the right or bottom mirrors the index inside the used block: with 3
            // columns, column 0 becomes 2.
            if (cornerX == 1)
                px = actualX - 1 - px;
            if (cornerY == 1)
                py = actualY - 1 - py;
            if (axis == 0)
                SetChildAlongAxis(RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            else
                SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}
