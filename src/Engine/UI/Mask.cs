namespace Engine.UI;

/// <summary>
/// Clips the graphics below this object to the shape of this object's graphic (where its pixels have alpha),
/// through the stencil buffer; masks nest. The mask graphic itself is drawn only with <see cref="ShowMaskGraphic"/>.
/// Without an enabled graphic on its object the mask does nothing.
/// </summary>
[DisallowMultiple]
public sealed class Mask : Behaviour, IHierarchyListener, ICanvasRaycastFilter
{
    bool _showMaskGraphic = true;
    Canvas? _canvas;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set { if (_showMaskGraphic != value) { _showMaskGraphic = value; Dirty(); } }
    }

    /// <summary>The graphic giving the mask its shape, or null.</summary>
    public Graphic? Graphic => SceneObject.GetComponent<Graphic>();

    /// <summary>Whether the mask clips: enabled, with an enabled graphic.</summary>
    public bool MaskEnabled => IsActiveAndEnabled && Graphic is { IsActiveAndEnabled: true };

    /// <summary>Points outside the mask graphic's rectangle (or refused by its own filters) do not reach the graphics it clips.</summary>
    public bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Graphics.Camera? camera)
    {
        if (!MaskEnabled) return true;
        var graphic = Graphic!;
        if (!graphic.RectTransform.ContainsScreenPoint(screenPoint, camera)) return false;
        return graphic is not ICanvasRaycastFilter own || own.IsRaycastLocationValid(screenPoint, camera);
    }

    protected internal override void OnEnable() => Dirty();

    protected internal override void OnDisable() => Dirty();

    void Dirty()
    {
        _canvas ??= Canvas.FindFor(Transform);
        _canvas?.MarkBatchesDirty();
    }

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
