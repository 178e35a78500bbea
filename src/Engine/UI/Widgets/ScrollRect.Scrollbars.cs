namespace Engine.UI;

/// <summary>When a scroll view shows a scroll bar.</summary>
public enum ScrollbarVisibility
{
    /// <summary>Always.</summary>
    Permanent,
    /// <summary>Only while the content is larger than the viewport along the bar's axis.</summary>
    AutoHide,
}

// The scroll bars: each frame they show the part of the content in view (size) and the scroll position (value);
// a bar moved by the user moves the content. The link is the bar's own, not one of its event's listeners.
public sealed partial class ScrollRect
{
    Scrollbar? _horizontalScrollbar, _verticalScrollbar;

    [DataField(Name = "horizontalScrollbar")]
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set => Link(ref _horizontalScrollbar, value, 0);
    }

    [DataField(Name = "verticalScrollbar")]
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set => Link(ref _verticalScrollbar, value, 1);
    }

    [DataField(Name = "horizontalScrollbarVisibility")]
    public ScrollbarVisibility HorizontalScrollbarVisibility { get; set; }

    [DataField(Name = "verticalScrollbarVisibility")]
    public ScrollbarVisibility VerticalScrollbarVisibility { get; set; }

    /// <summary>A bar of this view was moved to <paramref name="value"/> by the user.</summary>
    internal void ScrollbarMoved(int axis, float value)
    {
        if (!IsActiveAndEnabled) return;
        SetNormalized(value, axis);
    }

    void Link(ref Scrollbar? slot, Scrollbar? bar, int axis)
    {
        if (ReferenceEquals(slot, bar)) return;
        if (slot is not null && ReferenceEquals(slot.View, this)) slot.View = null;
        slot = bar;
        if (bar is null) return;
        bar.View = this;
        bar.ViewAxis = axis;
    }

    /// <summary>Sets each bar's size from the share of the content in view (less what is pulled past an edge) and its value from the position.</summary>
    void UpdateScrollbars(System.Numerics.Vector2 offset)
    {
        UpdateScrollbar(_horizontalScrollbar, HorizontalScrollbarVisibility, 0, offset.X);
        UpdateScrollbar(_verticalScrollbar, VerticalScrollbarVisibility, 1, offset.Y);
    }

    void UpdateScrollbar(Scrollbar? bar, ScrollbarVisibility visibility, int axis, float offset)
    {
        if (bar is null || !EngineObject.IsAlive(bar)) return;
        float content = _contentBounds.Size[axis], view = _viewBounds.Size[axis];
        if (visibility == ScrollbarVisibility.AutoHide)
        {
            bool show = content > view + 0.01f;
            if (bar.SceneObject.ActiveSelf != show) bar.SceneObject.SetActive(show);
        }
        bar.Size = content > 0 ? Math.Clamp((view - MathF.Abs(offset)) / content, 0, 1) : 1;
        bar.SetValueWithoutNotify(Normalized(axis));
    }
}
