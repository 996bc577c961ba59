using System.Numerics;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// Lays its children out in cells of <see cref="CellSize"/>, filling from <see cref="StartCorner"/>
/// along <see cref="StartAxis"/> first; every child is sized to the cell. The block of used cells sits
/// in the rect by the child alignment. With a flexible constraint it reports one column as its minimum
/// width and a square-ish block as its preferred width, and as many rows as its width then needs.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [Serialized] private Vector2 _cellSize = new(100f, 100f);
    [Serialized] private Vector2 _spacing;
    [Serialized] private GridCorner _startCorner;
    [Serialized] private RectAxis _startAxis;
    [Serialized] private GridConstraint _constraint;
    [Serialized] private int _constraintCount = 2;

    public Vector2 CellSize
    {
        get => _cellSize;
        set => Set(ref _cellSize, new Vector2(NonNegative(value.X), NonNegative(value.Y)));
    }

    /// <summary>Canvas units between columns (x) and rows (y).</summary>
    public Vector2 Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, new Vector2(float.IsFinite(value.X) ? value.X : 0f, float.IsFinite(value.Y) ? value.Y : 0f));
    }

    public GridCorner StartCorner
    {
        get => _startCorner;
        set => Set(ref _startCorner, value);
    }

    /// <summary>Horizontal fills a row before the next; vertical fills a column before the next.</summary>
    public RectAxis StartAxis
    {
        get => _startAxis;
        set => Set(ref _startAxis, value);
    }

    public GridConstraint Constraint
    {
        get => _constraint;
        set => Set(ref _constraint, value);
    }

    /// <summary>The fixed number of columns or rows (at least 1).</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set => Set(ref _constraintCount, Math.Max(1, value));
    }

    private protected override void CalculateInput(int axis)
    {
        int count = RectChildren.Count;
        int constraint = Math.Max(1, _constraintCount);
        if (axis == 0)
        {
            int minColumns, preferredColumns;
            switch (_constraint)
            {
                case GridConstraint.FixedColumnCount:
                    minColumns = preferredColumns = constraint;
                    break;
                case GridConstraint.FixedRowCount:
                    minColumns = preferredColumns = CeilDiv(count, constraint);
                    break;
                default:
                    minColumns = 1;
                    preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                    break;
            }
            SetLayoutInput(Extent(minColumns, 0), Extent(preferredColumns, 0), 0f, 0);
        }
        else
        {
            int rows = _constraint switch
            {
                GridConstraint.FixedColumnCount => CeilDiv(count, constraint),
                GridConstraint.FixedRowCount => constraint,
                _ => CeilDiv(count, ColumnsThatFit()),
            };
            float height = Extent(rows, 1);
            SetLayoutInput(height, height, 0f, 1);
        }
    }

    private protected override void SetChildren(int axis)
    {
        var children = RectChildren;
        // Widths first, so the children's own layouts see them; every place is set with the heights,
        // once the group's own height is known.
        if (axis == 0)
        {
            for (int i = 0; i < children.Count; i++) children[i].SetSizeWithCurrentAnchors(RectAxis.Horizontal, _cellSize.X);
            return;
        }
        int count = children.Count;
        if (count == 0) return;
        CellCounts(out int columns, out int rows);
        int perLine = _startAxis == RectAxis.Horizontal ? columns : rows;
        int usedColumns, usedRows;
        if (_startAxis == RectAxis.Horizontal)
        {
            usedColumns = Math.Clamp(columns, 1, count);
            usedRows = Math.Clamp(rows, 1, CeilDiv(count, perLine));
        }
        else
        {
            usedRows = Math.Clamp(rows, 1, count);
            usedColumns = Math.Clamp(columns, 1, CeilDiv(count, perLine));
        }
        float startX = GetStartOffset(0, usedColumns * _cellSize.X + (usedColumns - 1) * _spacing.X);
        float startY = GetStartOffset(1, usedRows * _cellSize.Y + (usedRows - 1) * _spacing.Y);
        bool fromRight = _startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool fromBottom = _startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < count; i++)
        {
            int column, row;
            if (_startAxis == RectAxis.Horizontal)
            {
                column = i % perLine;
                row = i / perLine;
            }
            else
            {
                column = i / perLine;
                row = i % perLine;
            }
            if (fromRight) column = usedColumns - 1 - column;
            if (fromBottom) row = usedRows - 1 - row;
            var child = children[i];
            SetChildAlongAxis(child, 0, startX + (_cellSize.X + _spacing.X) * column, _cellSize.X);
            SetChildAlongAxis(child, 1, startY + (_cellSize.Y + _spacing.Y) * row, _cellSize.Y);
        }
    }

    /// <summary>Columns and rows of the whole grid: the fixed count and what the children need, or what fits the rect.</summary>
    private void CellCounts(out int columns, out int rows)
    {
        int count = RectChildren.Count;
        int constraint = Math.Max(1, _constraintCount);
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = constraint;
                rows = CeilDiv(count, columns);
                break;
            case GridConstraint.FixedRowCount:
                rows = constraint;
                columns = CeilDiv(count, rows);
                break;
            default:
                columns = ColumnsThatFit();
                rows = RowsThatFit();
                break;
        }
    }

    private int ColumnsThatFit() => Fit(RectTransform.Rect.Width - PaddingTotal(0), _cellSize.X, _spacing.X);

    private int RowsThatFit() => Fit(RectTransform.Rect.Height - PaddingTotal(1), _cellSize.Y, _spacing.Y);

    // A small allowance keeps a rect sized exactly for n cells from losing one to rounding.
    private static int Fit(float space, float cell, float spacing) =>
        cell + spacing <= 0f ? int.MaxValue / 4 : Math.Max(1, (int)MathF.Floor((space + spacing + 0.001f) / (cell + spacing)));

    /// <summary>The group's size on an axis for <paramref name="cells"/> cells, padding included.</summary>
    private float Extent(int cells, int axis)
    {
        float cell = axis == 0 ? _cellSize.X : _cellSize.Y;
        float spacing = axis == 0 ? _spacing.X : _spacing.Y;
        return PaddingTotal(axis) + cell * cells + spacing * Math.Max(0, cells - 1);
    }

    private static int CeilDiv(int a, int b) => b <= 0 ? a : (a + b - 1) / b;

    private static float NonNegative(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
}
