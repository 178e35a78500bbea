namespace Engine.UI;

/// <summary>
/// Clips the graphics below this object to its rectangle: fragments outside are discarded and graphics wholly
/// outside are not drawn. Nested masks clip to the intersection of their rectangles. Raycasts outside the
/// rectangle miss the graphics below it.
/// </summary>
[DisallowMultiple]
public sealed class RectMask : Behaviour, IHierarchyListener, IRectChangedListener, ICanvasRaycastFilter
{
    Canvas? _canvas;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Points outside the mask's rectangle do not reach the graphics it clips.</summary>
    public bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Graphics.Camera? camera) =>
        RectTransform.ContainsScreenPoint(screenPoint, camera);

    protected internal override void OnEnable()
    {
        _ = RectTransform;
        Dirty();
    }

    protected internal override void OnDisable() => Dirty();

    void Dirty()
    {
        _canvas ??= Canvas.FindFor(Transform);
        _canvas?.MarkBatchesDirty();
    }

    void IRectChangedListener.OnRectTransformDimensionsChange() => Dirty();

    void IHierarchyListener.OnHierarchyChanged()
    {
        _canvas?.MarkBatchesDirty();
        _canvas = null;
        Dirty();
    }

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _canvas = null;
    }
}
