/*
 * Resizes the object's own rectangle along each axis to the size LayoutUtility reports for it,
 * leaving an axis set to Unconstrained untouched. A changed mode, enabling, disabling or a change
 * of the rectangle only queues a rebuild; the size itself is written when SetLayoutHorizontal and
 * SetLayoutVertical are called.
 */
namespace Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the minimum or preferred size its layout elements ask for (such as a text's).</summary>
[DisallowMultiple]
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController, IRectChangedListener
{
    FitMode _horizontalFit;
    FitMode _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; SetDirty(); } } }

    public FitMode VerticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; SetDirty(); } } }

    /// <summary>
    /// Reading this adds a RectTransform when the object has none, so it needs a SceneObject;
    /// SetDirty checks for one first.
    /// </summary>
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    void SetDirty()
    {
        if (SceneObject is not null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    void IRectChangedListener.OnRectTransformDimensionsChange()
    {
        // A disabled fitter ignores the change; OnEnable queues a rebuild when it comes back.
        if (IsActiveAndEnabled) SetDirty();
    }
}
