using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Client.UI;

/// <summary>The axis a scroll view snaps along.</summary>
[ScriptFacing]
public enum AxisType
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>A code-level listener of the centred child object.</summary>
public delegate void OnCenterHandler(SceneObject centered);

/// <summary>
/// Snaps a scroll view's content so that one entry sits in the middle of the view when a drag ends or when asked
/// (<see cref="SetLocateAtIndex"/>), approaching it at <see cref="centerSpeed"/> per second. It reports the centred
/// entry (the child object, or the entry index for a recycled list), each position of the content along the axis
/// and the end of the snap. The positions are computed when it starts and on <see cref="ReSet"/>. It sits on the
/// scroll view's object and takes the same drag events.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "UICenterOnChild")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "the scripts know the event onCenter and the function OnCenter by these names")]
public sealed partial class UICenterOnChild : Behaviour, IDragHandler, IEndDragHandler
{
    public AxisType m_AxisType;
    public float centerSpeed = 40;
    [NotData] public LuaFunction? OnCenter;
    [NotData] public LuaFunction? OnScrollFinish;
    [NotData] public LuaFunction? OnScroll;
    public ScrollRect? _scrollView;
    public RectTransform? _container;
    [ScriptIgnore, NotData] public List<float> _childrenPos = new();
    [ScriptIgnore, NotData] public float _targetPos;
    [ScriptIgnore, NotData] public bool _centering;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public UICenterOnChild() { }

    /// <summary>Told the centred child object (not for a recycled list, which reports indices to <see cref="OnCenter"/> only).</summary>
    public event OnCenterHandler? onCenter;

    public void SetOnCenter(LuaFunction? func) => OnCenter = func;

    public void SetOnScroll(LuaFunction? func) => OnScroll = func;

    public void SetOnScrollFinish(LuaFunction? func) => OnScrollFinish = func;

    /// <summary>Computes the content positions that centre each entry again (the previous list stays when the view cannot be measured).</summary>
    public void ReSet()
    {
        if (_scrollView is null || !EngineObject.IsAlive(_scrollView))
        {
            Log.Error("CenterOnChild: No ScrollRect", this);
            return;
        }
        var content = Content;
        Vector2 cell, spacing, extra;
        if (content?.SceneObject.GetComponent<GridLayoutGroup>() is { } grid)
            (cell, spacing, extra) = (grid.CellSize, grid.Spacing, grid.Spacing);
        else if (content?.SceneObject.GetComponent<UIWrapContent>() is { } list)
            (cell, spacing, extra) = (list.mCellSize, list.mSpacingSize, Vector2.Zero);
        else
        {
            Log.Error("CenterOnChild: No GridLayoutGroup or UIWrapContent on the ScrollRect's content", this);
            return;
        }
        m_AxisType = _scrollView.Horizontal ? AxisType.Horizontal : AxisType.Vertical;
        _scrollView.MovementType = MovementType.Unrestricted;
        _childrenPos.Clear();
        int axis = Axis;
        var view = _scrollView.SceneObject.GetComponent<RectTransform>()?.Size ?? Vector2.Zero;
        float stride = cell[axis] + spacing[axis];
        double quotient = Math.Ceiling((extra[axis] + content!.Size[axis]) / stride);
        int n = content.Transform.ChildCount;
        if (double.IsFinite(quotient)) n = (int)Math.Max(n, Math.Min(quotient, int.MaxValue));
        n = Math.Max(1, n);
        float first = axis == 0
            ? view.X / 2 - cell.X / 2
            : content.Transform.LocalPosition.Y - (view.Y / 2 - cell.Y / 2);
        float step = axis == 0 ? -stride : stride;
        for (int i = 0; i < n; i++) _childrenPos.Add(first + step * i);
    }

    /// <summary>Snaps to entry <paramref name="index"/> and reports it at once; an index outside the list is ignored.</summary>
    public void SetLocateAtIndex(int index)
    {
        if (index < 0 || index >= _childrenPos.Count) return;
        _targetPos = _childrenPos[index];
        _centering = true;
        Report(index);
    }

    public List<float> GetChildrenPosList() => _childrenPos;

    /// <summary>A drag step stops a running snap and reports the content's position along the axis.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        _centering = false;
        if (ScriptFunctions.IsLive(OnScroll)) OnScroll!.Call(ContentPosition());
    }

    /// <summary>The end of a drag snaps to the entry closest to where the content is.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        _centering = true;
        _targetPos = FindClosestPos(ContentPosition());
    }

    protected override void Start() => ReSet();

    protected override void Update()
    {
        if (!_centering || Content is not { } content) return;
        float p = ContentPosition();
        float t = Math.Clamp(centerSpeed * World.Current.Time.DeltaTime, 0, 1);
        float next = p + (_targetPos - p) * t;
        Place(content, next);
        if (ScriptFunctions.IsLive(OnScroll)) OnScroll!.Call(next);
        if (MathF.Abs(ContentPosition() - _targetPos) >= 0.01f) return;
        _centering = false;
        _scrollView?.StopMovement();
        if (ScriptFunctions.IsLive(OnScrollFinish)) OnScrollFinish!.Call();
    }

    protected override void OnDestroy() => OnCenter = OnScroll = OnScrollFinish = null;

    RectTransform? Content => _container ?? _scrollView?.Content;

    int Axis => m_AxisType == AxisType.Horizontal ? 0 : 1;

    float ContentPosition()
    {
        var local = Content?.Transform.LocalPosition ?? Vector3.Zero;
        return Axis == 0 ? local.X : local.Y;
    }

    /// <summary>Moves the content so that its local position along the axis is <paramref name="value"/>, through its anchored position.</summary>
    void Place(RectTransform content, float value)
    {
        var anchored = content.AnchoredPosition;
        if (Axis == 0) anchored.X += value - content.Transform.LocalPosition.X;
        else anchored.Y += value - content.Transform.LocalPosition.Y;
        content.AnchoredPosition = anchored;
    }

    /// <summary>The position of the entry closest to <paramref name="currentPos"/> (the lower index on a tie), after reporting it.</summary>
    float FindClosestPos(float currentPos)
    {
        if (_childrenPos.Count == 0)
        {
            Report(0);
            return 0;
        }
        int best = 0;
        for (int i = 1; i < _childrenPos.Count; i++)
            if (MathF.Abs(_childrenPos[i] - currentPos) < MathF.Abs(_childrenPos[best] - currentPos)) best = i;
        Report(best);
        return _childrenPos[best];
    }

    void Report(int index)
    {
        var content = Content;
        if (content is null) return;
        if (content.SceneObject.GetComponent<UIWrapContent>() is not null)
        {
            if (ScriptFunctions.IsLive(OnCenter)) OnCenter!.Call(index);
            return;
        }
        if (index < 0 || index >= content.Transform.ChildCount) return;
        var child = content.Transform.GetChild(index).SceneObject;
        onCenter?.Invoke(child);
        if (ScriptFunctions.IsLive(OnCenter)) OnCenter!.Call(child);
    }
}
