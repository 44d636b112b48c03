/*
 * Arranges children in equal cells, row by row. The inherited layout pass first calls Measure,
 * which counts the active children and stores the column and row numbers, and then Place, which
 * turns each child's index into a cell with the stored column number. Place also reads the
 * preferred size that came out of Measure, so it depends on Measure having run over the same
 * children. Every setter marks the layout dirty, so a change shows at the next pass.
 */
using System.Numerics;

namespace Fendal.Engine;

/// <summary>Children in cells of one size, filled row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;
    private int _columns = 1;
    private int _rows;

    public Vector2 CellSize
    {
        get => _cellSize;
        set
        {
            _cellSize = value;
            SetDirty();
        }
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            SetDirty();
        }
    }

    public GridConstraint Constraint
    {
        get => _constraint;
        set
        {
            _constraint = value;
            SetDirty();
        }
    }

    /// <summary>The fixed number of columns or rows; at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set
        {
            _constraintCount = Math.Max(1, value);
            SetDirty();
        }
    }

    protected override Vector2 Measure(RectTransform rect)
    {
        var count = 0;
        for (var i = 0; i < ChildCount; i++)
        {
            if (LaidOutChild(i) is not null)
            {
                count++;
            }
        }

        var p = Padding;
        // Each branch yields at least 1, which the divisions below and in Place rely on. A fixed
        // row count rounds the columns up: 7 children in 3 rows give (7 + 3 - 1) / 3 = 3 columns.
        _columns = _constraint switch
        {
            GridConstraint.FixedColumnCount => _constraintCount,
            GridConstraint.FixedRowCount => Math.Max(1, (count + _constraintCount - 1) / _constraintCount),
            _ => FlexibleColumns(rect.Size.X - p.Left - p.Right),
        };
        _rows = count == 0 ? 0 : (count + _columns - 1) / _columns;
        if (_constraint == GridConstraint.FixedRowCount)
        {
            _rows = Math.Min(_rows, _constraintCount);
        }

        // Asks only for columns that hold a child: 2 children in a 5-column grid need the width of
        // 2 cells.
        var usedColumns = Math.Min(_columns, count);
        return new Vector2(
            p.Left + p.Right + Span(usedColumns, _cellSize.X, _spacing.X),
            p.Top + p.Bottom + Span(_rows, _cellSize.Y, _spacing.Y));
    }

    protected override void Place(Vector2 size)
    {
        var p = Padding;
        var needed = PreferredSize;
        var x0 = p.Left + ((size.X - needed.X) * AlignX);
        var y0 = p.Top + ((size.Y - needed.Y) * AlignY);
        var index = 0;
        for (var i = 0; i < ChildCount; i++)
        {
            if (LaidOutChild(i) is not { } child)
            {
                continue;
            }

            // The index counts laid-out children only, so a hidden one leaves no gap. With 3
            // columns, index 5 lands in column 2, row 1.
            var column = index % _columns;
            var row = index / _columns;
            PlaceChild(child, x0 + (column * (_cellSize.X + _spacing.X)), y0 + (row * (_cellSize.Y + _spacing.Y)), _cellSize);
            index++;
        }
    }

    private static float Span(int cells, float cell, float spacing) => cells <= 0 ? 0f : (cells * cell) + ((cells - 1) * spacing);

    private int FlexibleColumns(float width)
    {
        var step = _cellSize.X + _spacing.X;
        // The last column has no gap after it, so one spacing is added before dividing: width 320
        // with cells of 100 and spacing 10 gives 330 / 110 = 3. A step of zero or less cannot be
        // divided by sensibly and gives one column.
        return step <= 0f ? 1 : Math.Max(1, (int)MathF.Floor((width + _spacing.X) / step));
    }
}
