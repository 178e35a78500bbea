/*
 * Lays out child rectangles in equal cells and reports the size those cells need. A pass must run
 * in order: CalculateLayoutInputHorizontal gathers the children into the list that the later steps
 * share, SetLayoutHorizontal places them in x, CalculateLayoutInputVertical derives the height,
 * and SetLayoutVertical places them in y. Both placing steps go through SetCells, which works out
 * the whole grid but writes one axis. Property changes and rectangle changes only queue a new pass
 * through SetDirty.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>The corner of a grid where its first cell is.</summary>
public enum GridCorner
{
    /// <summary>
    /// SetCells relies on this numeric order: value % 2 is 1 for the right corners and value / 2 is
    /// 1 for the lower ones, so reordering would move the first cell.
    /// </summary>
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

/// <summary>Whether a grid fills rows or columns first.</summary>
public enum GridAxis
{
    Horizontal,
    Vertical,
}

/// <summary>What fixes a grid's count of columns or rows.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Places the active, not ignored child rectangles of its object in a grid of cells of <see cref="CellSize"/>,
/// <see cref="Spacing"/> apart inside <see cref="Padding"/>, starting at <see cref="StartCorner"/> and filling
/// along <see cref="StartAxis"/> first; the block of cells is aligned by <see cref="ChildAlignment"/>. Every
/// child is sized to the cell. As a layout element it asks for the size its cells need.
/// </summary>
[DataComponent(Name = "Engine.UI.GridLayoutGroup")]
public sealed partial class GridLayoutGroup : Behaviour, ILayoutGroup, ILayoutElement, IRectChangedListener
{
    /// <summary>
    /// Refilled by CalculateLayoutInputHorizontal and reused until the next one, so a child added
    /// in between is not placed before then.
    /// </summary>
    readonly List<RectTransform> _children = new();
    Vector2 _cellSize = new(100, 100), _spacing, _min, _preferred;
    Vector4 _padding;
    GridCorner _startCorner;
    GridAxis _startAxis;
    GridConstraint _constraint;
    int _constraintCount = 2;
    TextAnchor _childAlignment;

    [DataField(Name = "cellSize")]
    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }

    [DataField(Name = "spacing")]
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }

    /// <summary>Inner margins: x left, y right, z top, w bottom.</summary>
    [DataField(Name = "padding")]
    public Vector4 Padding { get => _padding; set { _padding = value; SetDirty(); } }

    [DataField(Name = "startCorner")]
    public GridCorner StartCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }

    [DataField(Name = "startAxis")]
    public GridAxis StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }

    [DataField(Name = "constraint")]
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }

    /// <summary>The fixed count of columns or rows (at least 1).</summary>
    [DataField(Name = "constraintCount")]
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    [DataField(Name = "childAlignment")]
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public float MinWidth => _min.X;
    public float PreferredWidth => _preferred.X;
    /// <summary>
    /// Negative means no opinion, so the grid itself asks for no share of leftover space.
    /// </summary>
    public float FlexibleWidth => -1;
    public float MinHeight => _min.Y;
    public float PreferredHeight => _preferred.Y;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
        CollectChildren();
        int minColumns, preferredColumns;
        // With fixed rows the columns follow from the child count: 7 children in 3 rows need 3
        // columns.
        if (_constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = CeilDiv(_children.Count, _constraintCount);
        else
        {
            // A flexible grid can shrink to one column but prefers a roughly square block: 10
            // children give a root of 3.16, hence 4 columns.
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(_children.Count));
        }
        _min.X = _padding.X + _padding.Y + Span(minColumns, 0);
        _preferred.X = _padding.X + _padding.Y + Span(preferredColumns, 0);
    }

    public void CalculateLayoutInputVertical()
    {
        // The flexible case reads the current width through ColumnsThatFit, so the width must
        // already be set for this pass. Minimum and preferred height are the same.
        int rows = _constraint switch
        {
            GridConstraint.FixedColumnCount => CeilDiv(_children.Count, _constraintCount),
            GridConstraint.FixedRowCount => _constraintCount,
            _ => CeilDiv(_children.Count, ColumnsThatFit()),
        };
        _min.Y = _preferred.Y = _padding.Z + _padding.W + Span(rows, 1);
    }

    public void SetLayoutHorizontal() => SetCells(0);

    public void SetLayoutVertical() => SetCells(1);

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    /// <summary>Queues this grid's layout for the next layout pass.</summary>
    public void SetDirty()
    {
        if (SceneObject is not null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    void IRectChangedListener.OnRectTransformDimensionsChange()
    {
        if (IsActiveAndEnabled) SetDirty();
    }

    /// <summary>
    /// Integer division rounded up: 7 items by 3 is (7 + 2) / 3 = 3. A divisor of 0 or less gives 0
    /// instead of an exception.
    /// </summary>
    static int CeilDiv(int a, int b) => b <= 0 ? 0 : (a + b - 1) / b;

    /// <summary>
    /// Spacing lies only between cells: 3 cells of 100 with spacing 10 take 320. No cells take 0,
    /// not a negative spacing.
    /// </summary>
    float Span(int cells, int axis) => cells <= 0 ? 0 : cells * _cellSize[axis] + (cells - 1) * _spacing[axis];

    int ColumnsThatFit()
    {
        float width = RectTransform.Size.X - _padding.X - _padding.Y;
        // n cells need n - 1 gaps, so adding one spacing makes every cell cost cell plus spacing:
        // width 320 with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps rounding
        // from losing a column that fits exactly, and at least one column is kept however narrow
        // the grid is.
        return Math.Max(1, (int)MathF.Floor((width + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
    }

    void CollectChildren()
    {
        _children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy || child.GetComponent<RectTransform>() is not { } rt || LayoutUtility.IsIgnored(rt)) continue;
            _children.Add(rt);
        }
    }

    void SetCells(int axis)
    {
        int count = _children.Count;
        if (count == 0) return;
        var size = RectTransform.Size;
        int columns, rows;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            // Capped at the child count, so that alignment and corner flipping work on the columns
            // in use, not on empty ones.
            columns = Math.Min(_constraintCount, count);
            rows = CeilDiv(count, columns);
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            rows = Math.Min(_constraintCount, count);
            columns = CeilDiv(count, rows);
        }
        else
        {
            columns = Math.Min(ColumnsThatFit(), count);
            float height = size.Y - _padding.Z - _padding.W;
            int fitRows = Math.Max(1, (int)MathF.Floor((height + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
            // Filling downwards takes the row count from the height and derives the columns from
            // it, replacing the count that fits the width.
            if (_startAxis == GridAxis.Vertical)
            {
                rows = Math.Min(fitRows, count);
                columns = CeilDiv(count, rows);
            }
            else rows = CeilDiv(count, columns);
        }
        int cellsPerMainLine = _startAxis == GridAxis.Horizontal ? columns : rows;
        // Splits the corner into two flags: cornerX is 1 for right, cornerY is 1 for lower.
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        var required = new Vector2(Span(columns, 0), Span(rows, 1));
        // The anchor's number is read as row * 3 + column, each 0 to 2, and halved to a fraction:
        // 5 gives alignX 1 and alignY 0.5. The division by 3 must stay an integer one.
        float alignX = (int)_childAlignment % 3 * 0.5f, alignY = (int)_childAlignment / 3 * 0.5f;
        // The free space is split by the fraction. When the block is larger than the space this is
        // negative, so a centred block overflows both sides equally.
        float startX = _padding.X + (size.X - _padding.X - _padding.Y - required.X) * alignX;
        float startY = _padding.Z + (size.Y - _padding.Z - _padding.W - required.Y) * alignY;
        for (int i = 0; i < count; i++)
        {
            // Remainder is the place within a line and quotient the line: with 3 columns filled by
            // rows, child 3 is at x 0, y 1. The flips below then mirror it, so a right corner
            // moves it to x 2.
            int x = _startAxis == GridAxis.Horizontal ? i % cellsPerMainLine : i / cellsPerMainLine;
            int y = _startAxis == GridAxis.Horizontal ? i / cellsPerMainLine : i % cellsPerMainLine;
            if (cornerX == 1) x = columns - 1 - x;
            if (cornerY == 1) y = rows - 1 - y;
            float pos = axis == 0 ? startX + x * (_cellSize.X + _spacing.X) : startY + y * (_cellSize.Y + _spacing.Y);
            Place(_children[i], axis, pos, _cellSize[axis]);
        }
    }

    /// <summary>Puts a child <paramref name="pos"/> from the grid's left (x) or top (y) edge with the given size.</summary>
    static void Place(RectTransform child, int axis, float pos, float size)
    {
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        // Both anchors meet at the left or top edge, so SizeDelta on this axis is the child's size
        // itself.
        anchorMin[axis] = anchorMax[axis] = axis == 0 ? 0 : 1;
        var delta = child.SizeDelta;
        delta[axis] = size;
        var position = child.AnchoredPosition;
        float pivot = child.Pivot[axis];
        // The position is that of the pivot, and y grows upwards: pos 20, size 100 and pivot 0.5
        // give 70 in x but -70 in y.
        position[axis] = axis == 0 ? pos + size * pivot : -pos - size * (1 - pivot);
        child.Set(anchorMin, anchorMax, child.Pivot, position, delta);
    }
}
