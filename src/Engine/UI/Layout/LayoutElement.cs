/*
 * Holds hand-set layout sizes and the ignore flag for one object, and queues a rebuild when a
 * value really changes or the component is enabled or disabled. It computes nothing itself: the
 * layout reads the values through the interfaces.
 */
namespace Engine.UI;

/// <summary>
/// Sizes for the layout set by hand, over those of the object's other layout elements (priority 1): each value
/// below 0 is unset. With <see cref="IgnoreLayout"/> the layout groups above leave the object alone.
/// </summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    /// <summary>
    /// -1 stands for unset; 0 is a real value, so a minimum of 0 differs from no minimum.
    /// </summary>
    float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    bool _ignoreLayout;
    /// <summary>
    /// Above the 0 that the layout groups report, so values set here win over a group on the same
    /// object.
    /// </summary>
    int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set { if (_ignoreLayout != value) { _ignoreLayout = value; SetDirty(); } } }

    public float MinWidth { get => _minWidth; set { if (_minWidth != value) { _minWidth = value; SetDirty(); } } }

    public float MinHeight { get => _minHeight; set { if (_minHeight != value) { _minHeight = value; SetDirty(); } } }

    public float PreferredWidth { get => _preferredWidth; set { if (_preferredWidth != value) { _preferredWidth = value; SetDirty(); } } }

    public float PreferredHeight { get => _preferredHeight; set { if (_preferredHeight != value) { _preferredHeight = value; SetDirty(); } } }

    public float FlexibleWidth { get => _flexibleWidth; set { if (_flexibleWidth != value) { _flexibleWidth = value; SetDirty(); } } }

    public float FlexibleHeight { get => _flexibleHeight; set { if (_flexibleHeight != value) { _flexibleHeight = value; SetDirty(); } } }

    public int LayoutPriority { get => _layoutPriority; set { if (_layoutPriority != value) { _layoutPriority = value; SetDirty(); } } }

    /// <summary>
    /// Empty because the sizes are stored, not derived from children.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    void SetDirty()
    {
        // Unlike the layout groups, this does not add a missing RectTransform; without one, or
        // without an object, nothing is queued.
        if (SceneObject?.GetComponent<RectTransform>() is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
