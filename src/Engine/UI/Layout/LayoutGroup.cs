/*
 * Measures and places children in one line, with the same code serving rows and columns: axis 0 is
 * x, axis 1 is y, and Across tells whether an axis runs along the line or over it.
 * CalculateLayoutInputHorizontal must come first, since it gathers the children; each
 * CalcAlongAxis stores totals that SetChildrenAlongAxis later uses for the same axis. Widths are
 * set before heights are measured, so a child's height can depend on its width. Setters and
 * rectangle changes only queue a new pass. The two sealed classes at the end choose the direction.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places the active, not ignored child rectangles of its object in a row (horizontal) or column (vertical),
/// inside <see cref="Padding"/> and <see cref="Spacing"/> apart, aligned by <see cref="ChildAlignment"/>. With
/// child size control it sizes them between their minimum and preferred sizes and shares leftover space by
/// their flexible sizes; force-expand gives every child a flexible share of at least 1. As a layout element it
/// asks for the sum (along) or the largest (across) of its children's sizes plus padding.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Behaviour, ILayoutGroup, ILayoutElement, IRectChangedListener
{
    /// <summary>
    /// Filled by CollectChildren and shared by the later steps of a pass. It is not readonly
    /// because ResetEngineState assigns a new list.
    /// </summary>
    List<RectTransform> _children = new();
    /// <summary>
    /// Totals per axis, padding included in the minimum and preferred ones but not in the flexible
    /// one.
    /// </summary>
    Vector2 _totalMin, _totalPreferred, _totalFlexible;
    float _spacing;
    Vector4 _padding;
    TextAnchor _childAlignment;
    bool _controlWidth = true, _controlHeight = true, _expandWidth = true, _expandHeight = true;

    protected abstract bool IsVertical { get; }

    /// <summary>Inner margins: x left, y right, z top, w bottom.</summary>
    public Vector4 Padding { get => _padding; set { if (_padding != value) { _padding = value; SetDirty(); } } }

    public float Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; SetDirty(); } } }

    public TextAnchor ChildAlignment { get => _childAlignment; set { if (_childAlignment != value) { _childAlignment = value; SetDirty(); } } }

    public bool ChildControlWidth { get => _controlWidth; set { if (_controlWidth != value) { _controlWidth = value; SetDirty(); } } }

    public bool ChildControlHeight { get => _controlHeight; set { if (_controlHeight != value) { _controlHeight = value; SetDirty(); } } }

    public bool ChildForceExpandWidth { get => _expandWidth; set { if (_expandWidth != value) { _expandWidth = value; SetDirty(); } } }

    public bool ChildForceExpandHeight { get => _expandHeight; set { if (_expandHeight != value) { _expandHeight = value; SetDirty(); } } }

    /// <summary>
    /// Adds a RectTransform when the object has none, so reading it can change the object.
    /// </summary>
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
        CollectChildren();
        CalcAlongAxis(0);
    }

    public void CalculateLayoutInputVertical() => CalcAlongAxis(1);

    public void SetLayoutHorizontal() => SetChildrenAlongAxis(0);

    public void SetLayoutVertical() => SetChildrenAlongAxis(1);

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    /// <summary>Queues this group's layout for the next layout pass.</summary>
    public void SetDirty()
    {
        if (SceneObject is not null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    void IRectChangedListener.OnRectTransformDimensionsChange()
    {
        if (IsActiveAndEnabled) SetDirty();
    }

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        // Swaps in a new list rather than clearing the old one, so the old list's contents are
        // left as they were.
        _children = new List<RectTransform>();
    }

    void CollectChildren()
    {
        _children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            // The skipped children take no space and no spacing, and their rectangles are not
            // touched by this group.
            if (!child.ActiveInHierarchy || child.GetComponent<RectTransform>() is not { } rt || LayoutUtility.IsIgnored(rt)) continue;
            _children.Add(rt);
        }
    }

    float PaddingOn(int axis) => axis == 0 ? _padding.X + _padding.Y : _padding.Z + _padding.W;

    float PaddingStart(int axis) => axis == 0 ? _padding.X : _padding.Z;

    bool Controls(int axis) => axis == 0 ? _controlWidth : _controlHeight;

    bool Expands(int axis) => axis == 0 ? _expandWidth : _expandHeight;

    /// <summary>
    /// Turns the anchor's number into 0, 0.5 or 1: the remainder by 3 is the horizontal part, the
    /// integer quotient the vertical one. 7 gives 0.5 in x and 1 in y.
    /// </summary>
    float AlignmentOn(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Whether <paramref name="axis"/> runs across the row or column rather than along it.</summary>
    bool Across(int axis) => IsVertical ^ (axis == 1);

    void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (!Controls(axis))
        {
            // An uncontrolled child counts with its present SizeDelta as both minimum and
            // preferred size, so it neither shrinks nor grows.
            min = child.SizeDelta[axis];
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows while their own size stays, and
        // alignment places them inside it.
        if (Expands(axis)) flexible = MathF.Max(flexible, 1);
    }

    void CalcAlongAxis(int axis)
    {
        float padding = PaddingOn(axis);
        // Starting from the padding means a group without children still asks for its padding.
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        bool across = Across(axis);
        foreach (var child in _children)
        {
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            if (across)
            {
                // Across the line children lie side by side, so the largest one decides rather
                // than the sum.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a spacing after every child, so the last one is taken off: padding 10,
        // children 50 and 30 and spacing 5 give 10 + 55 + 35 - 5 = 95.
        if (!across && _children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred at or above minimum, which the interpolation in SetChildrenAlongAxis
        // depends on.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        if (axis == 0)
        {
            _totalMin.X = totalMin;
            _totalPreferred.X = totalPreferred;
            _totalFlexible.X = totalFlexible;
        }
        else
        {
            _totalMin.Y = totalMin;
            _totalPreferred.Y = totalPreferred;
            _totalFlexible.Y = totalFlexible;
        }
    }

    void SetChildrenAlongAxis(int axis)
    {
        float size = RectTransform.Size[axis];
        float alignment = AlignmentOn(axis);
        if (Across(axis))
        {
            float inner = size - PaddingOn(axis);
            foreach (var child in _children)
            {
                ChildSizes(child, axis, out float min, out float preferred, out float flexible);
                // The child fills the inner size within its limits: with inner 200, minimum 50 and
                // preferred 120 it gets 120, or 200 if it is flexible.
                float required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = StartOffset(axis, required);
                if (Controls(axis)) Place(child, axis, start, required);
                else Place(child, axis, start + (required - child.SizeDelta[axis]) * alignment, null);
            }
            return;
        }
        float pos = PaddingStart(axis);
        float flexibleShare = 0;
        // Space beyond the preferred total. If no child is flexible the whole line is moved by the
        // alignment; otherwise it is shared out: size 300, preferred 200 and a flexible total of 2
        // give 50 per unit.
        float surplus = size - _totalPreferred[axis];
        if (surplus > 0)
        {
            // The total already contains the padding, and StartOffset adds it again, so it is
            // taken off here.
            if (_totalFlexible[axis] == 0) pos = StartOffset(axis, _totalPreferred[axis] - PaddingOn(axis));
            else flexibleShare = surplus / _totalFlexible[axis];
        }
        float lerp = 0;
        // How far the group is from its minimum to its preferred size: 150 between 100 and 200
        // gives 0.5. Equal totals are skipped to avoid dividing by zero; below the minimum it
        // stays 0, so children keep their minimum and overflow.
        if (_totalMin[axis] != _totalPreferred[axis])
            lerp = Math.Clamp((size - _totalMin[axis]) / (_totalPreferred[axis] - _totalMin[axis]), 0, 1);
        foreach (var child in _children)
        {
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            // At most one of the last two terms is at work: a share exists only with a surplus,
            // and then the child is already at its preferred size.
            float childSize = min + (preferred - min) * lerp + flexible * flexibleShare;
            if (Controls(axis)) Place(child, axis, pos, childSize);
            else Place(child, axis, pos + (childSize - child.SizeDelta[axis]) * alignment, null);
            // Moves on by the slot, not by the child's own size, so uncontrolled children keep
            // their even shares.
            pos += childSize + _spacing;
        }
    }

    float StartOffset(int axis, float requiredWithoutPadding)
    {
        // With size 300, padding 10 on both sides, 180 required and centre alignment, the surplus
        // is 100 and the start 60. A negative surplus moves the start before the padding.
        float surplus = RectTransform.Size[axis] - (requiredWithoutPadding + PaddingOn(axis));
        return PaddingStart(axis) + surplus * AlignmentOn(axis);
    }

    /// <summary>Puts a child <paramref name="pos"/> from the group's left (x) or top (y) edge, sized when <paramref name="size"/> is given.</summary>
    static void Place(RectTransform child, int axis, float pos, float? size)
    {
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        // Both anchors go to the left or top edge, which makes SizeDelta the real size on this
        // axis, as ChildSizes assumes for uncontrolled children.
        anchorMin[axis] = anchorMax[axis] = axis == 0 ? 0 : 1;
        var delta = child.SizeDelta;
        if (size is { } s) delta[axis] = s;
        var position = child.AnchoredPosition;
        float pivot = child.Pivot[axis];
        // Uses delta, so a child without a given size is placed by the one it has. Positions refer
        // to the pivot and y grows upwards, hence the minus signs.
        position[axis] = axis == 0 ? pos + delta[axis] * pivot : -pos - delta[axis] * (1 - pivot);
        child.Set(anchorMin, anchorMax, child.Pivot, position, delta);
    }
}

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Widths are summed and shared along the row; heights are fitted one by one.
    /// </summary>
    protected override bool IsVertical => false;
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Heights are summed and shared along the column; widths are fitted one by one.
    /// </summary>
    protected override bool IsVertical => true;
}
