/*
 * Reports a grid's size range and then places its children, one axis per call (0 for width, 1 for
 * height). CalculateLayout turns the child count into a number of columns or rows and hands their
 * extent to SetTotals; SetLayout works the columns out again and passes each child's offset and
 * size to PlaceChild. In flexible mode both read the node's current width, so the width must be
 * settled before the height is calculated.
 */
using System.Numerics;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Layout;

/// <summary>How a grid decides its number of columns.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit in the grid's width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Lays its children out in cells of one size, filling each row left to right from the top-left
/// corner, and gives every child the cell size.
/// </summary>
public class GridLayout : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { if (_cellSize != value) { _cellSize = value; Changed(); } } }
    public Vector2 Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; Changed(); } } }
    public GridConstraint Constraint { get => _constraint; set { if (_constraint != value) { _constraint = value; Changed(); } } }

    /// <summary>The fixed number of columns or rows (at least 1).</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        // Clamped before the comparison, so setting 0 when the count is already 1 triggers no
        // change.
        set { value = Math.Max(1, value); if (_constraintCount != value) { _constraintCount = value; Changed(); } }
    }

    public override void CalculateLayout(int axis)
    {
        int count = LayoutChildren.Count;
        int minLines, preferredLines;
        // A flexible grid can shrink to one column but prefers a near-square shape: 10 children
        // give ceil(sqrt(10)) = 4 columns.
        if (axis == 0)
        {
            (minLines, preferredLines) = _constraint switch
            {
                GridConstraint.FixedColumnCount => (_constraintCount, _constraintCount),
                GridConstraint.FixedRowCount => (CeilDiv(count, _constraintCount), CeilDiv(count, _constraintCount)),
                _ => (1, (int)MathF.Ceiling(MathF.Sqrt(count))),
            };
        }
        else
        {
            minLines = _constraint switch
            {
                GridConstraint.FixedColumnCount => CeilDiv(count, _constraintCount),
                GridConstraint.FixedRowCount => _constraintCount,
                _ => CeilDiv(count, ColumnsThatFit()),
            };
            preferredLines = minLines;
        }
        SetTotals(axis, Extent(axis, minLines), Extent(axis, preferredLines), 0);
    }

    public override void SetLayout(int axis)
    {
        var children = LayoutChildren;
        int count = children.Count;
        // Math.Clamp below would throw with an upper bound of 0.
        if (count == 0) return;
        int columns = _constraint switch
        {
            GridConstraint.FixedColumnCount => _constraintCount,
            GridConstraint.FixedRowCount => CeilDiv(count, _constraintCount),
            _ => ColumnsThatFit(),
        };
        // Columns beyond the child count would widen the block that StartOffset positions; the cap
        // also tames the int.MaxValue from ColumnsThatFit.
        columns = Math.Clamp(columns, 1, count);
        int rows = CeilDiv(count, columns);
        int lines = axis == 0 ? columns : rows;
        float start = StartOffset(axis, lines * _cellSize[axis] + (lines - 1) * _spacing[axis]);
        for (int i = 0; i < count; i++)
        {
            // Row by row: with 3 columns, index 5 lands in column 2, row 1.
            int line = axis == 0 ? i % columns : i / columns;
            PlaceChild(children[i], axis, start + line * (_cellSize[axis] + _spacing[axis]), _cellSize[axis]);
        }
    }

    private int ColumnsThatFit()
    {
        float step = _cellSize.X + _spacing.X;
        if (step <= 0) return int.MaxValue;
        // The last column needs no gap after it, so one spacing is added: width 320, cells 100,
        // spacing 10 gives 330 / 110 = 3. The 0.001 keeps rounding from losing a column that fits
        // exactly.
        float width = Node.Size.X - Padding.Horizontal + _spacing.X + 0.001f;
        return Math.Max(1, (int)MathF.Floor(width / step));
    }

    private float Extent(int axis, int lines)
        => Padding.Along(axis) + lines * _cellSize[axis] + Math.Max(0, lines - 1) * _spacing[axis];

    private static int CeilDiv(int a, int b) => b <= 0 ? a : (a + b - 1) / b;
}
